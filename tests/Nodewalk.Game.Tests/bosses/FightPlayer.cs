namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.flow;

/// <summary>
/// A scripted player on a real boss level, with the keys a player has: steps and the use/strike button. It walks
/// by the shortest way over free nodes, steps off any node a marker warns about, and strikes what stands next to
/// it: a robot first, else the boss.
/// </summary>
internal sealed class FightPlayer
{
    private readonly GameFlow g;
    public readonly LevelModel Level;

    public FightPlayer(GameFlow g, LevelModel level)
    {
        this.g = g;
        Level = level;
    }

    public PlayerMovement Movement => g.Player.GetComponent<PlayerMovement>()!;
    private bool Moving => Movement.moveTo is { IsRunning: true };
    public Node Here => GridManager.NodeFromWorldPoint(g.Player.Transform.Position);
    public float Elapsed;

    /// <summary>Whatever hurts in the next moment: drop rings, frost, the missiles in flight along the floor.</summary>
    public Func<IEnumerable<Vector3>> Danger = () => [];

    /// <summary>Every node within <paramref name="reach"/> of a point.</summary>
    public static IEnumerable<Vector3> Around(Vector3 p, float reach)
    {
        for (float dx = -reach; dx <= reach + 0.01f; dx += 3f)
            for (float dz = -reach; dz <= reach + 0.01f; dz += 3f)
                yield return p + new Vector3(dx, 0f, dz);
    }

    /// <summary>How long the player takes to notice a warning, as a person would.</summary>
    public float Reaction = 0.35f;
    /// <summary>How long it takes to notice that its target moved.</summary>
    public float Retarget;
    /// <summary>The share of strikes that land; the others are swung at the air.</summary>
    public float Aim = 1f;
    /// <summary>A person's pause between two presses of the strike button, give or take half of it.</summary>
    public float PressGap;
    // The person's own luck: the game's shared random numbers are not touched.
    public Random luck = new(7);
    private float nextPress;
    private Node? aimed;
    private float aimedSince;
    public int Strikes, Swings;
    private readonly Dictionary<Node, float> firstSeen = new();

    private HashSet<Node> DangerNodes()
    {
        var now = new HashSet<Node>();
        foreach (var p in Danger()) now.Add(GridManager.NodeFromWorldPoint(p));
        foreach (var n in firstSeen.Keys.ToList()) if (!now.Contains(n)) firstSeen.Remove(n);
        var seen = new HashSet<Node>();
        foreach (var n in now)
        {
            if (!firstSeen.TryGetValue(n, out var t)) firstSeen[n] = t = Elapsed;
            if (Elapsed - t >= Reaction) seen.Add(n);
        }
        return seen;
    }

    private static readonly Vector3[] Steps = [Vector3.UnitZ * 3f, Vector3.UnitX * 3f, -Vector3.UnitZ * 3f, -Vector3.UnitX * 3f];

    private bool Free(Node n, Node start) => n == start || n.walkable;

    /// <summary>First step of a shortest way from here to any node <paramref name="goal"/> accepts, or null.</summary>
    private Vector3? FirstStep(Func<Node, bool> goal, HashSet<Node> avoid)
    {
        var start = Here;
        if (goal(start)) return null;
        var from = new Dictionary<Node, Node>();
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        from[start] = start;
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var s in Steps)
            {
                var m = GridManager.NodeFromWorldPoint(n.worldPosition + s);
                if (m == n || from.ContainsKey(m) || !Free(m, start) || avoid.Contains(m)) continue;
                if (Level.GroundAt(CellOf(m)) is Ground.Hole or Ground.Nothing) continue;
                from[m] = n;
                if (goal(m))
                {
                    var at = m;
                    while (from[at] != start) at = from[at];
                    return at.worldPosition;
                }
                queue.Enqueue(m);
            }
        }
        return null;
    }

    private Cell CellOf(Node n) => new(n.gridX, Level.Rows - 1 - n.gridY);

    private void StepTo(Vector3 p) => Movement.Translation(p with { Y = g.Player.Transform.Position.Y });

    /// <summary>Walks to a cell; false if it cannot be reached in time.</summary>
    public bool WalkTo(Cell c, float max = 30f, Func<bool>? until = null)
    {
        var goal = GridManager.NodeFromWorldPoint(Level.WorldOf(c));
        return Run(() =>
        {
            if ((Here == goal || until?.Invoke() == true) && !Moving) return true;
            if (!Moving && FirstStep(n => n == goal, []) is { } next) StepTo(next);
            return false;
        }, max);
    }

    /// <summary>Fights until <paramref name="done"/> or the player falls; true when done.</summary>
    public bool Fight(Func<Health?> target, Func<bool> done, float max)
        => Run(() =>
        {
            if (done()) return true;
            if (!g.Player.ActiveSelf) return true;
            if (Moving) return false;
            var danger = DangerNodes();
            var here = Here;
            if (danger.Contains(here))
            {
                if (FirstStep(n => !danger.Contains(n), []) is { } away) StepTo(away);
                return false;
            }
            var t = target();
            if (t is null) return false;
            var aim = t is EnemyHealth eh ? eh.controller.ReservedNode : GridManager.NodeFromWorldPoint(t.Transform.Position);
            if (aim != aimed)
            {
                aimed = aim;
                aimedSince = Elapsed;
            }
            if (Elapsed - aimedSince < Retarget) return false;
            if (Adjacent(here, aim))
            {
                if (Elapsed < nextPress) return false;
                nextPress = Elapsed + PressGap * (0.5f + (float)luck.NextDouble());
                Swings++;
                if (luck.NextDouble() >= Aim) return false;
                Strikes++;
                StepTo(aim.worldPosition); // refused: it only turns to face it
                g.Player.GetComponent<ButtonA>()!.OnClick();
                return false;
            }
            if (FirstStep(n => Adjacent(n, aim), danger) is { } next) StepTo(next);
            return false;
        }, max) && done();

    private static bool Adjacent(Node a, Node b) => Math.Abs(a.gridX - b.gridX) + Math.Abs(a.gridY - b.gridY) == 1;

    /// <summary>Called every frame the player plays, before its move.</summary>
    public Action? EveryFrame;

    private bool Run(Func<bool> tick, float max)
    {
        float start = Time.TimeSinceStart;
        while (Time.TimeSinceStart - start < max)
        {
            EveryFrame?.Invoke();
            if (tick()) return true;
            g.H.Step();
            Elapsed += g.H.FrameSeconds;
        }
        return false;
    }
}
