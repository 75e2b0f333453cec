namespace Nodewalk.Game.Tests.bosses;

using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>A player's health that notes every value it is given.</summary>
public class NotingHealth : Health
{
    /// <summary>
    /// Values are only noted, never subtracted, so the player cannot die here however often it is
    /// hit.
    /// </summary>
    public readonly List<int> Hits = new();
    public override void SetInputValue(int value) => Hits.Add(value);
    public override void UpdateObservers() { }
    public override void AddObserver(IObserver I) { }
    public override void RemoveObserver(IObserver I) { }
}

/// <summary>Notes every hit-points payload.</summary>
public sealed class HealthNotes : IObserver
{
    public readonly List<HealthData> Got = new();
    /// <summary>
    /// The cast makes a payload of another type throw instead of being skipped.
    /// </summary>
    public void UpdateData(object o) => Got.Add((HealthData)o);
}

/// <summary>
/// An open floor of 3-unit nodes (rows top first, '#' a wall) with its grid and path requests, a player tagged
/// "Unit" with a noting health at <c>player</c>, and the boss <c>dress</c> builds. Time 0 is after the start steps.
/// </summary>
internal sealed class BossRig : GridRig
{
    public NotingHealth PlayerHealth = null!;
    /// <summary>
    /// A detached node stands in until the scene is loaded, because reserving a real one needs the
    /// grid.
    /// </summary>
    public Node PlayerNode = Node.Detached();
    public GameObject Boss = null!;

    /// <summary>
    /// With walls given, width and height are not read and the rows set the size. Otherwise the
    /// floor is built from height rows of width dots.
    /// </summary>
    public BossRig(int width, int height, (int x, int y) player, Action<BossRig> dress, string[]? walls = null)
        : base(walls ?? [.. Enumerable.Repeat(new string('.', width), height)])
    {
        var map = walls;
        H.Register("1x1", _ =>
        {
            if (map is not null)
                LevelRigParts.EachCell(map, Width, (x, y, c) => { if (c == '#') Wall(x, y); });
            PlayerHealth = StandIn<NotingHealth>(player.x, player.y);
            // Runs while the scene is being built, after the player and before the grid: dress can
            // use At and PlayerHealth, but not the grid.
            dress(this);
            Grid = LevelRigParts.AddGrid(Width, Height, NodeSize, pathRequests: true);
            Grid.GameObject.AddComponent<Pathfinding>();
        });
        H.Load("1x1");
        PlayerNode = GridManager.ReserveNode(Player.Transform.Position);
    }

    public GameObject Wall(int x, int y, Transform? parent = null)
    {
        var go = new GameObject($"Wall{x}_{y}", parent) { Tag = "Wall", Layer = GridLayers.UNWALKABLE_LAYER };
        // Lifted by half of the 3-unit cube, so that the wall stands on the floor instead of being
        // sunk into it.
        go.Transform.Position = At(x, y) + new Vector3(0, 1.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(NodeSize, NodeSize, NodeSize);
        return go;
    }

    public void MovePlayer(int x, int y)
    {
        Player.Transform.Position = At(x, y);
        // The old node is freed before the new one is reserved. In the other order, a move to the
        // same node would end with it free under the player.
        GridManager.FreeNode(PlayerNode);
        PlayerNode = GridManager.ReserveNode(GridManager.GetNode(x, y));
    }

    public EnemyBrainless Brain => Boss.GetComponent<EnemyBrainless>()!;
    public BossHealth BossHealth => Boss.GetComponent<BossHealth>()!;
    public Animator Anim => Boss.GetComponent<Animator>()!;
    public float Now => Time.TimeSinceStart;

    /// <summary>Past the stats' hand-out.</summary>
    public BossRig Ready()
    {
        // Call this before reading health: the maximum reaches BossHealth only once the stats are
        // handed out.
        H.RunFor(0.2f);
        return this;
    }

    /// <summary>What one step queues, read before any of it runs.</summary>
    public List<string> Queued(Action step)
    {
        var brain = Brain;
        bool running = brain.isActionRunning;
        // Pretending that an action is running keeps the brain from starting the first request, so
        // the whole list stays in the queue to be read. Requests queued before the call are
        // dropped, and those from the step never run; the flag is put back at the end.
        brain.isActionRunning = true;
        brain.ClearQueue();
        step();
        var list = brain.actionsQueue.Select(Describe).ToList();
        brain.ClearQueue();
        brain.isActionRunning = running;
        return list;
    }

    /// <summary>
    /// Turns requests into short texts that tests can compare. The invariant culture keeps a wait
    /// of 1.5 seconds as "Wait 1.5" on any machine, and a type not listed falls back to its debug
    /// name.
    /// </summary>
    public static string Describe(IRequest r) => r switch
    {
        ReqWaitForSeconds w => "Wait " + w.time.ToString(CultureInfo.InvariantCulture),
        ReqMove m => $"Move {P(m.pos)}",
        ReqRotateTo t => $"Turn {P(t.target)}",
        ReqPlayAnim a => "Anim " + a.name,
        ReqDepool d => $"Drop {P(d.position)} {P(d.eulerRotation)}",
        ReqCast c => "Cast " + c.spellObject.Name,
        ReqMoveToAttack => "Chase",
        ReqAttackOnce => "Strike",
        ReqStateObservator => "Observe",
        _ => r.GetDebugName(),
    };

    /// <summary>
    /// Rounds to at most one decimal, which hides small float errors: (3, 0.04, 4.5) becomes
    /// "(3,0,4.5)".
    /// </summary>
    public static string P(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#},{v.Y:0.#},{v.Z:0.#})");

    /// <summary>The triggers set on the boss's animation since the start, in order.</summary>
    public List<string> Triggers() => Anim.History.Where(e => e.Kind == AnimatorEventKind.Trigger).Select(e => e.Name).ToList();

    /// <summary>(time, trigger) of every trigger set.</summary>
    public List<(float at, string name)> TimedTriggers() => Anim.History.Where(e => e.Kind == AnimatorEventKind.Trigger).Select(e => (e.Frame / H.Fps, e.Name)).ToList();

    private static readonly Regex Fault = new(@"^\w+Exception in ", RegexOptions.Compiled);

    public override void Dispose()
    {
        // ToList reads the log before the base class is disposed, and the assertion comes last so
        // that the clean-up happens even when it fails.
        var faults = H.Log.Lines.Where(l => Fault.IsMatch(l)).ToList();
        base.Dispose();
        Assert.Empty(faults);
    }
}
