using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Plays a boss level with the keyboard: the solver's route up to the fight, then the fight as a careful player
/// would (step off every warned node once it has seen the warning for a moment, go next to the boss or the
/// helper nearest by, turn to it and strike), then the secrets still lying about and the exit. The solver takes
/// the boss as beaten, so its route ends the moment the boss wakes; what follows is walked by shortest ways.
/// </summary>
public sealed class FightDriver : IInputSource
{
    /// <summary>How long a warning shows before the player reacts to it.</summary>
    public const float ReactionSeconds = 0.35f;
    /// <summary>The longest fight played before giving up (the recording then shows a lost fight).</summary>
    public const float MaxFightSeconds = 300f;

    private enum Phase { Route, Fight, Leave, Done }

    private static readonly (Vector3 Step, KeyboardKey Key)[] Steps =
    [
        (Vector3.UnitZ * PlayerMovement.STEP_LENGTH, KeyboardKey.Up),
        (Vector3.UnitX * PlayerMovement.STEP_LENGTH, KeyboardKey.Right),
        (-Vector3.UnitZ * PlayerMovement.STEP_LENGTH, KeyboardKey.Down),
        (-Vector3.UnitX * PlayerMovement.STEP_LENGTH, KeyboardKey.Left),
    ];

    private readonly LevelModel model;
    private readonly SolveDriver route;
    private readonly RawInput state = new();
    private readonly Dictionary<Node, long> firstSeen = new();
    private readonly HashSet<BossHealth> asleepAtStart = new();
    private Phase phase = Phase.Route;
    private bool started;
    private BossHealth? boss;
    private long fightFrom;
    private KeyboardKey held = KeyboardKey.Null;
    private long releaseAt = -1, readyAt;
    private bool strikeNext;
    private long lastSeen;

    public FightDriver(LevelModel model, LevelSolver.Plan plan)
    {
        this.model = model;
        route = new SolveDriver(model, plan);
    }

    public bool Done => phase == Phase.Done && held == KeyboardKey.Null;

    /// <summary>The frame the last step was pressed and played out (meaningful once <see cref="Done"/>).</summary>
    public long FinishedAt { get; private set; }

    /// <summary>The frames from the boss's waking to its death; 0 until it falls.</summary>
    public long FightFrames { get; private set; }

    /// <summary>Why the play stopped short, or null.</summary>
    public string? Failure { get; private set; }

    public void Sample(long frame, RawInput raw)
    {
        if (phase == Phase.Route)
        {
            NoteBossesAtStart();
            // The route's key goes up before the fight takes over, so no press is left hanging.
            if (started && Woken() is { } b && !route.Holding)
            {
                boss = b;
                fightFrom = frame;
                lastSeen = frame;
                phase = Phase.Fight;
                state.Wheel = 0f;
                readyAt = frame;
            }
            else
            {
                route.Sample(frame, raw);
                if (route.Done) Stop(frame, "the route ended before any boss woke");
                return;
            }
        }

        state.Wheel = 0f;
        if (held != KeyboardKey.Null && frame >= releaseAt)
        {
            state.Keys[(int)held] = false;
            held = KeyboardKey.Null;
        }
        if (held == KeyboardKey.Null && frame >= readyAt && phase != Phase.Done && !Moving())
        {
            if (phase == Phase.Fight) Fight(frame);
            else if (phase == Phase.Leave) Leave(frame);
        }
        state.CopyTo(raw);
    }

    private void Stop(long frame, string? why)
    {
        Failure ??= why;
        FinishedAt = frame;
        phase = Phase.Done;
    }

    // ------------------------------------------------------------------ the fight

    private void Fight(long frame)
    {
        var player = Player();
        if (player is null || !player.ActiveInHierarchy)
        {
            // Away for a moment (a teleporter) is not a fall; gone for seconds is.
            if (frame - lastSeen > 180) Stop(frame, "the character fell in the fight");
            return;
        }
        lastSeen = frame;
        if (!boss!.alive)
        {
            FightFrames = frame - fightFrom;
            phase = Phase.Leave;
            Leave(frame);
            return;
        }
        if (frame - fightFrom > MaxFightSeconds * 60f) { Stop(frame, "the fight went on too long"); return; }

        var here = Here(player);
        var danger = DangerNodes(frame);
        strikeNext &= !danger.Contains(here);
        if (danger.Contains(here))
        {
            if (FirstStep(here, n => !danger.Contains(n), []) is { } away) Press(away, frame, SolveDriver.HoldFrames);
            return;
        }
        var aim = Target(here);
        if (aim is null) return;
        if (Adjacent(here, aim))
        {
            if (strikeNext)
            {
                Press(KeyboardKey.E, frame, SolveDriver.HoldFrames);
                strikeNext = false;
            }
            else
            {
                // Towards a taken node the character only turns to face it.
                Press(KeyOf(aim.worldPosition - here.worldPosition), frame, SolveDriver.HoldFrames);
                strikeNext = true;
            }
            return;
        }
        strikeNext = false;
        if (FirstStep(here, n => Adjacent(n, aim), danger) is { } next) Press(next, frame, SolveDriver.HoldFrames);
    }

    /// <summary>A helper of the boss close by first (it would strike from behind), else the boss.</summary>
    private Node? Target(Node here)
    {
        foreach (var e in Find<EnemyHealth>())
        {
            if (e.CurrentHP < 1) continue;
            var n = e.controller.ReservedNode;
            if (n.gridX >= 0 && Math.Abs(n.gridX - here.gridX) + Math.Abs(n.gridY - here.gridY) <= 2) return n;
        }
        return boss!.GameObject.ActiveInHierarchy ? GridManager.NodeFromWorldPoint(boss.Transform.Position) : null;
    }

    /// <summary>The nodes warned about long enough for a person to have seen it.</summary>
    private HashSet<Node> DangerNodes(long frame)
    {
        var now = new HashSet<Node>();
        foreach (var p in Dangers()) now.Add(GridManager.NodeFromWorldPoint(p));
        foreach (var n in firstSeen.Keys.ToList()) if (!now.Contains(n)) firstSeen.Remove(n);
        var seen = new HashSet<Node>();
        foreach (var n in now)
        {
            if (!firstSeen.TryGetValue(n, out long at)) firstSeen[n] = at = frame;
            if ((frame - at) / 60f >= ReactionSeconds) seen.Add(n);
        }
        return seen;
    }

    /// <summary>Drop rings, frost marks and spikes, and the way ahead of every missile in flight.</summary>
    private static IEnumerable<Vector3> Dangers()
    {
        foreach (var d in Find<DropMarker>())
            if (d.marker.ActiveSelf) yield return d.marker.Transform.Position;
        foreach (var f in Find<FrostBurst>())
        {
            foreach (var m in f.marks) yield return m.Transform.Position;
            foreach (var s in f.spikes) yield return s.Transform.Position;
        }
        foreach (var bolt in Find<BoltPoolElement>())
        {
            if (!bolt.IsActived() || bolt.GetComponent<DropMarker>() is not null) continue;
            var t = bolt.Transform;
            float ahead = bolt.GetComponent<BoltHoming>() is null ? 6f : 4.5f;
            yield return t.Position;
            for (float d = 1.5f; d <= ahead; d += 1.5f) yield return t.Position + t.Forward * d;
        }
    }

    // ------------------------------------------------------------------ after the fight

    /// <summary>Every secret still on the floor, nearest first, then the exit.</summary>
    private void Leave(long frame)
    {
        var player = Player();
        if (player is null || !player.ActiveInHierarchy) { Stop(frame, null); return; }
        var here = Here(player);
        var goals = new HashSet<Node>();
        foreach (var c in Find<Collectable>())
            if (c.Transform.ChildCount > 0 && c.Transform.GetChild(0).GameObject.ActiveSelf)
                goals.Add(GridManager.NodeFromWorldPoint(c.Transform.Position));
        var exit = GridManager.NodeFromWorldPoint(model.WorldOf(model.OfKind(PieceKind.Exit).First().Cell));
        bool last = goals.Count == 0;
        if (last) goals.Add(exit);
        if (FirstStep(here, goals.Contains, []) is { } next)
        {
            Press(next, frame, SolveDriver.StepFrames);
            if (last && GridManager.NodeFromWorldPoint(player.Transform.Position + StepOf(next)) == exit) Stop(frame + SolveDriver.StepFrames, null);
        }
        else if (!goals.Contains(here))
        {
            Stop(frame, last ? "no way to the exit after the fight" : "a secret cannot be reached after the fight");
        }
    }

    // ------------------------------------------------------------------ moving about

    private static Vector3 StepOf(KeyboardKey key) => Steps.First(s => s.Key == key).Step;

    private static KeyboardKey KeyOf(Vector3 d)
        => MathF.Abs(d.X) > MathF.Abs(d.Z) ? (d.X > 0 ? KeyboardKey.Right : KeyboardKey.Left) : (d.Z > 0 ? KeyboardKey.Up : KeyboardKey.Down);

    /// <summary>The key of the first step of a shortest way over free floor to a node <paramref name="goal"/> accepts.</summary>
    private KeyboardKey? FirstStep(Node start, Func<Node, bool> goal, HashSet<Node> avoid)
    {
        if (goal(start)) return null;
        var from = new Dictionary<Node, (Node Node, KeyboardKey Key)>();
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        from[start] = (start, KeyboardKey.Null);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var (step, key) in Steps)
            {
                var m = GridManager.NodeFromWorldPoint(n.worldPosition + step);
                if (m == n || from.ContainsKey(m) || !m.walkable || avoid.Contains(m)) continue;
                if (model.GroundAt(new Cell(m.gridX, model.Rows - 1 - m.gridY)) is Ground.Hole or Ground.Nothing) continue;
                from[m] = (n, key);
                if (goal(m))
                {
                    var at = m;
                    while (from[at].Node != start) at = from[at].Node;
                    return from[at].Key;
                }
                queue.Enqueue(m);
            }
        }
        return null;
    }

    private static bool Adjacent(Node a, Node b) => Math.Abs(a.gridX - b.gridX) + Math.Abs(a.gridY - b.gridY) == 1;

    private void Press(KeyboardKey key, long frame, int waitFrames)
    {
        held = key;
        state.Keys[(int)key] = true;
        releaseAt = frame + SolveDriver.HoldFrames;
        readyAt = frame + Math.Max(waitFrames, SolveDriver.HoldFrames + 1);
    }

    // ------------------------------------------------------------------ the world as the player sees it

    private void NoteBossesAtStart()
    {
        if (started || World.Current.Scenes.GetSceneByName(model.Name) is null || SceneSettings.currentSceneSettings is null) return;
        if (Player() is not { ActiveInHierarchy: true } p || p.GetComponent<PlayerMovement>() is not { Enabled: true }) return;
        started = true;
        // The arena's sector may still be switched off: its sleeping boss counts too.
        foreach (var b in Find<BossHealth>(includeInactive: true)) asleepAtStart.Add(b);
    }

    /// <summary>A boss that has woken: out of its sleep, or come in since the level began (it may still be shielded).</summary>
    private BossHealth? Woken()
    {
        foreach (var b in Find<BossHealth>())
            if (b.alive && (!b.godMode || !asleepAtStart.Contains(b))) return b;
        return null;
    }

    private static GameObject? Player() => World.Current is null ? null : GameObject.FindWithTag(Pickupable.PlayerTag);

    private static Node Here(GameObject player) => GridManager.NodeFromWorldPoint(player.Transform.Position);

    private static bool Moving() => Player()?.GetComponent<PlayerMovement>()?.moveTo is { IsRunning: true };

    private static List<T> Find<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        var roots = new List<GameObject>();
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var r in roots) r.GetComponentsInChildren(found, includeInactive);
        }
        return found;
    }
}
