namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using System.Text.RegularExpressions;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Tests.level;

/// <summary>A health that records what it is given and stands where its object stands.</summary>
public class TargetHealth : Health
{
    public readonly List<int> Hits = new();
    public override void SetInputValue(int value) => Hits.Add(value);
    public override void UpdateObservers() { }
    public override void AddObserver(IObserver I) { }
    public override void RemoveObserver(IObserver I) { }
}

/// <summary>An attack behaviour that notes the time and target of every attack.</summary>
public class RecordingAttack : Behaviour, IAttackBehavior
{
    public readonly List<(float at, Health target)> Attacks = new();
    public readonly List<Vector3> From = new();
    public int damage;
    public void Attack(Health target)
    {
        Attacks.Add((Time.TimeSinceStart, target));
        From.Add(Transform.Position);
    }
    public void SetDamage(int d) => damage = d;
    public int GetDamage() => damage;
}

/// <summary>Notes every payload with the time it came.</summary>
public sealed class Notes : IObserver
{
    public readonly List<(float at, object what)> Got = new();
    public void UpdateData(object o) => Got.Add((Time.TimeSinceStart, o));
}

/// <summary>One walking enemy of the rig and its parts.</summary>
public sealed record Walker(GameObject Go, UnitStats Stats, Unit Unit, EnemyUnit Events, EnemyBrainless Brain, RecordingAttack Attack, EnemyHealth Health, Animator Anim, MeshRenderer Model)
{
    public (int, int) Cell => (Brain.ReservedNode.gridX, Brain.ReservedNode.gridY);
    public Vector3 Position => Go.Transform.Position;
}

/// <summary>
/// A level of 3-unit nodes drawn in rows (top row first; '#' a wall on the unwalkable layer, tagged "Wall",
/// anything else free) with the grid, path requests and search on one object, an optional player (tagged
/// "Unit", a recording health, holding its node) and the enemies added by <c>dress</c>. Time 0 is the moment
/// the level's start steps have run; stats arrive 0.1 s later. There is no main scene: without a player,
/// <see cref="GridRig.Player"/> stays null.
/// </summary>
internal sealed class EnemyRig : GridRig
{
    public TargetHealth? PlayerHealth;
    public Node PlayerNode = Node.Detached();
    public readonly List<Walker> Walkers = new();

    public EnemyRig(string[] map, Action<EnemyRig> dress, (int x, int y)? player = null, int seed = 12345) : base(map, seed)
    {
        H.Register("1x1", _ =>
        {
            for (int row = 0; row < Height; row++)
                for (int x = 0; x < map[row].Length; x++)
                    if (map[row][x] == '#') Wall(x, Height - 1 - row);
            if (player is { } p) PlayerHealth = StandIn<TargetHealth>(p.x, p.y);
            dress(this);
            Grid = LevelRigParts.AddGrid(Width, Height, NodeSize, pathRequests: true);
        });
        H.Load("1x1");
        if (Player is not null) PlayerNode = GridManager.ReserveNode(Player.Transform.Position);
    }

    public static Node N(int x, int y) => GridManager.GetNode(x, y);

    public static (int, int) CellOf(Vector3 p)
    {
        var n = GridManager.NodeFromWorldPoint(p);
        return (n.gridX, n.gridY);
    }

    public float Now => Time.TimeSinceStart;

    public GameObject Wall(int x, int y)
    {
        var go = new GameObject($"Wall{x}_{y}") { Tag = "Wall", Layer = GridLayers.UNWALKABLE_LAYER };
        go.Transform.Position = At(x, y) + new Vector3(0, 1.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(NodeSize, NodeSize, NodeSize);
        return go;
    }

    /// <summary>Steps the player to a node as its movement would: the reservation moves at once.</summary>
    public void MovePlayer(int x, int y)
    {
        Player!.Transform.Position = At(x, y);
        GridManager.FreeNode(PlayerNode);
        PlayerNode = GridManager.ReserveNode(N(x, y));
    }

    public Walker AddWalker(int x, int y, float speed = 6f, float reach = 3.5f, float reflex = 1f, float sight = 0f, int hp = 50)
    {
        var go = new GameObject($"Enemy{Walkers.Count}") { Tag = "Enemy" };
        go.Transform.Position = At(x, y);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1.6f, 2, 1.6f);
        var model = new GameObject("Model", go.Transform);
        var body = new GameObject("Body", model.Transform);
        var mesh = new GameObject("Mesh", body.Transform).AddComponent<MeshRenderer>();
        var stats = go.AddComponent<UnitStats>();
        stats.base_movementSpeed = speed;
        stats.base_attackDistance = reach;
        stats.base_reflexDelay = reflex;
        stats.base_maxHP = hp;
        stats.base_damage = 10;
        var anim = go.AddComponent<Animator>();
        var unit = go.AddComponent<Unit>();
        var events = go.AddComponent<EnemyUnit>();
        var brain = go.AddComponent<EnemyBrainless>();
        brain.sightRange = sight;
        var attack = go.AddComponent<RecordingAttack>();
        var health = go.AddComponent<EnemyHealth>();
        var w = new Walker(go, stats, unit, events, brain, attack, health, anim, mesh);
        Walkers.Add(w);
        return w;
    }

    public (GameObject Go, EnemyTurret Turret, RecordingAttack Attack) AddTurret(int x, int y, float reach = 7f, float reflex = 1f)
    {
        var go = new GameObject("Turret") { Tag = "Enemy" };
        go.Transform.Position = At(x, y);
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var stats = go.AddComponent<UnitStats>();
        stats.base_attackDistance = reach;
        stats.base_reflexDelay = reflex;
        stats.base_maxHP = 30;
        var turret = go.AddComponent<EnemyTurret>();
        var attack = go.AddComponent<RecordingAttack>();
        return (go, turret, attack);
    }

    /// <summary>A see-through pane standing across the middle of the edge between two nodes (it blocks no node).</summary>
    public GameObject Pane(int x, int y, int layer)
    {
        var go = new GameObject("Pane") { Layer = layer };
        go.Transform.Position = At(x, y) + new Vector3(NodeSize / 2f, 1f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, NodeSize);
        return go;
    }

    /// <summary>Past the stats' hand-out, before any idle search.</summary>
    public EnemyRig Ready()
    {
        H.RunFor(0.2f);
        return this;
    }

    /// <summary>Steps frame by frame, calling <paramref name="each"/> after every frame.</summary>
    public void Run(float seconds, Action each)
    {
        int frames = (int)Math.Ceiling(seconds * H.Fps - 1e-4);
        for (int i = 0; i < frames; i++)
        {
            H.Step();
            each();
        }
    }

    private static readonly Regex Fault = new(@"^\w+Exception in ", RegexOptions.Compiled);

    public override void Dispose()
    {
        var faults = H.Log.Lines.Where(l => Fault.IsMatch(l)).ToList();
        H.Dispose();
        Assert.Empty(faults);
    }
}
