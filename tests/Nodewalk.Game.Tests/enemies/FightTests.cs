/*
 * Sets a mixed crowd of enemies on a moving player for 40 s and checks after every frame that no
 * node has two holders. LoopRunner provides the player's movement: it sits on the rig's player
 * object and jumps it from node to node, carrying its reservation along through GridManager. The
 * test frees the node that the rig reserved for the player, so that the runner's Start can take it
 * over, and then samples the controllers' reserved nodes in the Run callback. The closing checks
 * on steps, walking frames and hits make sure a real chase took place.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;

/// <summary>Steps round a loop of nodes, one node every 0.4 s when the next is free, moving its reservation.</summary>
public sealed class LoopRunner : Behaviour
{
    /// <summary>
    /// Must be filled before Start runs, because Go indexes it at once and an empty loop would
    /// throw.
    /// </summary>
    public (int x, int y)[] loop = [];
    public int steps;
    private int at;
    private float wait;
    /// <summary>
    /// Starts detached so that the first Go has a node to hand to FreeNode.
    /// </summary>
    private Node held = Node.Detached();

    protected override void Start() => Go();

    protected override void Update()
    {
        wait -= Time.DeltaTime;
        if (wait > 0) return;
        // The modulo closes the ring: in a loop of 12 nodes, index 11 is followed by 0.
        var (x, y) = loop[(at + 1) % loop.Length];
        // When the next node is taken, index and reservation stay as they are and the same node is
        // tried again 0.4 s later.
        if (GridManager.GetNode(x, y).walkable)
        {
            at = (at + 1) % loop.Length;
            Go();
            steps++;
        }
        wait = 0.4f;
    }

    private void Go()
    {
        var node = GridManager.GetNode(loop[at].x, loop[at].y);
        Transform.Position = node.worldPosition;
        GridManager.FreeNode(held);
        held = GridManager.ReserveNode(node);
    }
}

public class FightTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_crowd_of_every_kind_chases_a_running_player_without_ever_sharing_a_node(int seed)
    {
        var map = new[]
        {
            "...............",
            "...............",
            "...............",
            "....#.....#....",
            "...............",
            ".......#.......",
            "...............",
            "....#.....#....",
            "...............",
            "...............",
            "...............",
        };
        var enemies = new List<GameObject>();
        LoopRunner runner = null!;
        using var rig = new EnemyRig(map, r =>
        {
            void Add(EnemyKind kind, int x, int y) => enemies.Add(EnemyTemplates.Create(kind, new EnemySettings { position = r.At(x, y), sightRange = 40f }));
            Add(EnemyKind.Walker, 1, 1); Add(EnemyKind.Walker, 13, 1); Add(EnemyKind.Walker, 1, 9); Add(EnemyKind.Walker, 13, 9);
            Add(EnemyKind.Archer, 7, 1); Add(EnemyKind.Archer, 7, 9); Add(EnemyKind.Caster, 13, 5);
            Add(EnemyKind.Turret, 3, 2); Add(EnemyKind.Turret, 11, 8);
        }, player: (5, 5), seed: seed);
        // The rig's player holds (5, 5); the runner takes over its reservation from here.
        GridManager.FreeNode(rig.PlayerNode);
        runner = rig.Player!.AddComponent<LoopRunner>();
        // Twelve adjoining nodes in a ring round the wall at (7, 5), beginning where the player
        // already stands.
        runner.loop = [(5, 5), (5, 6), (6, 6), (7, 6), (8, 6), (9, 6), (9, 5), (9, 4), (8, 4), (7, 4), (6, 4), (5, 4)];

        var controllers = enemies.Select(e => e.GetComponent<Controller>()!).ToList();
        var attacks = new Dictionary<GameObject, int>();
        int walkedFrames = 0;
        rig.Run(40f, () =>
        {
            // Arrows hurt enemies too: one shot down by a friend holds nothing.
            var held = controllers.Select(c => c.ReservedNode).Where(n => n.gridX >= 0).ToList();
            Assert.Equal(held.Count, held.Distinct().Count());
            Assert.All(held, n => Assert.False(n.walkable));
            // Worked out from the player's position, so the check does not depend on the runner's
            // own record of what it holds.
            var under = GridManager.NodeFromWorldPoint(rig.Player.Transform.Position);
            int who = held.IndexOf(under);
            Assert.True(who < 0, who < 0 ? "" : $"t={rig.Now} {enemies[who].Name} holds the player's {under} at {enemies[who].Transform.Position} moving={controllers[who].unit?.IsMoving} steps={runner.steps}");
            if (controllers.Any(c => c.unit is { IsMoving: true })) walkedFrames++;
        });
        // One step per 0.4 s allows about 100 steps in 40 s; the low bar of 10 leaves room for
        // waits behind enemies.
        Assert.True(runner.steps > 10, $"the player was hemmed in after {runner.steps} steps");
        Assert.True(walkedFrames > 300);
        Assert.True(rig.PlayerHealth!.Hits.Count > 20, $"{rig.PlayerHealth.Hits.Count} hits");
        Assert.False(rig.H.Log.Contains(Controller.OUT_OF_RANGE_LOG));
    }
}
