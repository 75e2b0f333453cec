/*
 * Checks how enemies walk a path node by node: timing, waiting at a taken node, breaking off,
 * failed searches, death before the answer, and planning again when the target moves. A test
 * builds an EnemyRig, gives a walker's Brain a ReqMove or lets its idle search find the player,
 * and steps the clock. Notes observers on the walker's Events record each node reached with its
 * time. The thread through the tests is the reservation: a walker's ReservedNode is not walkable
 * for others, and the nodes it leaves behind become walkable again.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Enemies;
using static Nodewalk.Game.Tests.enemies.EnemyRig;

public class PathFollowingTests
{
    /// <summary>
    /// One frame at 60 frames a second, the unit in which the timing checks state their tolerance.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static readonly string[] Open5 = [".....", ".....", ".....", ".....", "....."];

    /// <summary>
    /// Turns the payloads into grid cells in order of arrival; the cast throws if an observer was
    /// sent anything but a Node.
    /// </summary>
    private static (int, int)[] NodesReached(Notes n) => n.Got.Select(g => { var node = (Node)g.what; return (node.gridX, node.gridY); }).ToArray();

    [Fact]
    public void Three_waypoints_at_speed_6_take_half_a_second_each_and_end_holding_the_last_node()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open5, r => w = r.AddWalker(0, 0)).Ready();
        var nodes = new Notes();
        var done = new Notes();
        w.Events.AddObserver(nodes);
        float asked = rig.Now;
        w.Brain.AddAction(new ReqMove(rig.At(3, 0)));
        w.Brain.ChooseAction(new ReqStateObservator(done));
        rig.H.RunFor(2f);

        Assert.Equal(new[] { (1, 0), (2, 0), (3, 0) }, NodesReached(nodes));
        var at = nodes.Got.Select(g => g.at).ToArray();
        // The answer comes at the end of the next frame; then 0.5 s of walking per node.
        Assert.InRange(at[0] - asked, 0.5f, 0.5f + 2.5f * Frame);
        // A 3-unit node at speed 6 takes 0.5 s, and 1.5 frames either way allow 0.475 to 0.525 s.
        Assert.InRange(at[1] - at[0], 0.5f - 1.5f * Frame, 0.5f + 1.5f * Frame);
        Assert.InRange(at[2] - at[1], 0.5f - 1.5f * Frame, 0.5f + 1.5f * Frame);
        // The walk's end finished the move exactly once, on arrival at the last node.
        Assert.Single(done.Got);
        // Exact equality holds because both notes come in the same frame and are stamped with the
        // same clock.
        Assert.Equal(at[2], done.Got[0].at);
        Assert.Same(w.Brain, done.Got[0].what);
        Assert.Equal((3, 0), w.Cell);
        Assert.False(N(3, 0).walkable);
        // Nodes behind the walker are released on the way, its starting node included, so the last
        // one is the only one it still blocks.
        Assert.True(N(0, 0).walkable && N(1, 0).walkable && N(2, 0).walkable);
        Assert.False(w.Unit.IsMoving);
        Assert.False(w.Anim.GetBool("Moving"));
    }

    /// <summary>
    /// The walker reaches (1, 2) after about 0.5 s and then waits 1 s. The blocker on (2, 2) is
    /// either released about half a second into that wait or stays for the whole test.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taken_node_costs_a_second_then_the_walk_goes_on_or_is_planned_around_it(bool freedDuringTheWait)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open5, r => w = r.AddWalker(0, 2)).Ready();
        var nodes = new Notes();
        w.Events.AddObserver(nodes);
        w.Brain.ChooseAction(new ReqMove(rig.At(4, 2)));
        rig.H.Frames(3);
        Assert.True(w.Unit.IsMoving);
        // Taken while the walker is still on its way to (1, 2), so the path it already has runs
        // through a node that is no longer free.
        var blocker = GridManager.ReserveNode(N(2, 2));

        bool enteredBlocked = false;
        rig.Run(0.6f, () => { });
        Assert.Equal((1, 2), NodesReached(nodes).Single());
        float arrived = nodes.Got[0].at;
        if (freedDuringTheWait)
        {
            rig.H.RunFor(0.4f);
            GridManager.FreeNode(blocker);
        }
        rig.Run(0.3f, () => { });
        // Standing still at (1, 2), holding it, while the next node is taken.
        Assert.Equal(rig.At(1, 2), w.Position);
        Assert.Equal((1, 2), w.Cell);

        // Sampled after every frame, since looking at the end alone would miss a walker that cut
        // through the blocked node.
        rig.Run(4f, () => { if (!freedDuringTheWait && CellOf(w.Position) == (2, 2)) enteredBlocked = true; });
        var reached = NodesReached(nodes);
        if (freedDuringTheWait)
        {
            Assert.Equal(new[] { (1, 2), (2, 2), (3, 2), (4, 2) }, reached);
            // 1 s of waiting plus 0.5 s of walking: freeing the node early does not shorten the
            // wait.
            Assert.InRange(nodes.Got[1].at - arrived, 1.5f - 2 * Frame, 1.5f + 2 * Frame);
        }
        else
        {
            Assert.False(enteredBlocked);
            Assert.DoesNotContain((2, 2), reached);
            Assert.Equal((4, 2), reached[^1]);
            // The walker must not release a reservation that belongs to someone else.
            Assert.False(blocker.walkable);
        }
        Assert.Equal((4, 2), w.Cell);
        Assert.Equal(rig.At(4, 2), w.Position);
        Assert.False(w.Unit.IsMoving);
    }

    /// <summary>
    /// The edge is 3 units long with its middle at 1.5: after 1 unit the start node (0, 0) is
    /// nearer and is kept, after 2 units (1, 0) is kept and the start is freed.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1)]
    [InlineData(2f, 1, 0)]
    public void Breaking_a_walk_keeps_the_nearer_node_and_frees_the_other(float moved, int kept, int freed)
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open5, r => w = r.AddWalker(0, 0)).Ready();
        w.Brain.ChooseAction(new ReqMove(rig.At(2, 0)));
        // The small allowance absorbs rounding in a position that adds up over many frames.
        Assert.True(rig.H.RunUntil(() => w.Position.X - rig.At(0, 0).X >= moved - 1e-4f, 2f));

        w.Unit.BreakFollowPath();

        Assert.Equal((kept, 0), w.Cell);
        Assert.False(N(kept, 0).walkable);
        Assert.True(N(freed, 0).walkable);
        Assert.True(N(2, 0).walkable);
        Assert.False(w.Unit.IsMoving);
        Assert.False(w.Anim.GetBool("Moving"));
        // The walk does not go on by itself.
        var at = w.Position;
        rig.H.RunFor(0.5f);
        // The walker stays where it was broken off, between two nodes, and is not pulled onto the
        // node it keeps.
        Assert.Equal(at, w.Position);
    }

    [Fact]
    public void Walkers_crossing_and_converging_never_hold_one_node()
    {
        var map = new[] { ".......", ".......", ".......", ".......", "......." };
        using var rig = new EnemyRig(map, r =>
        {
            r.AddWalker(0, 2);
            r.AddWalker(6, 2);
            r.AddWalker(0, 0);
            r.AddWalker(6, 4);
            r.AddWalker(3, 0);
        }).Ready();
        var ws = rig.Walkers;
        // Two swap ends of the middle row; the rest all head for the same node.
        ws[0].Brain.ChooseAction(new ReqMove(rig.At(6, 2)));
        ws[1].Brain.ChooseAction(new ReqMove(rig.At(0, 2)));
        // Three walkers want (3, 2) but one at most can hold it, so the others have to end
        // somewhere else.
        for (int i = 2; i < ws.Count; i++) ws[i].Brain.ChooseAction(new ReqMove(rig.At(3, 2)));

        int frames = 0;
        rig.Run(8f, () =>
        {
            frames++;
            var held = ws.Select(w => w.Brain.ReservedNode).ToList();
            Assert.Equal(held.Count, held.Distinct().Count());
            Assert.All(held, n => Assert.False(n.walkable));
        });

        Assert.All(ws, w => Assert.False(w.Unit.IsMoving));
        // Everyone stands on the node it holds, and no two stand together.
        Assert.All(ws, w => Assert.Equal(w.Brain.ReservedNode.worldPosition, w.Position));
        Assert.Equal(ws.Count, ws.Select(w => w.Cell).Distinct().Count());
        // Counts blocked nodes over the whole 7 by 5 map, which has no walls: five walkers must
        // leave exactly five, so a reservation forgotten on the way would show up here.
        Assert.Equal(ws.Count, Enumerable.Range(0, 7).SelectMany(x => Enumerable.Range(0, 5).Select(y => N(x, y))).Count(n => !n.walkable));
    }

    [Fact]
    public void A_first_node_taken_between_the_search_and_its_answer_is_waited_for_not_shared()
    {
        Walker a = null!, b = null!;
        using var rig = new EnemyRig(Open5, r => { a = r.AddWalker(0, 0); b = r.AddWalker(1, 1); }).Ready();
        // a's path runs through (1, 0); b claims (1, 0) as its destination before a's answer arrives.
        a.Brain.ChooseAction(new ReqMove(rig.At(2, 0)));
        b.Brain.ChooseAction(new ReqMove(rig.At(1, 0)));
        // Compared after every frame, because a node shared for a moment would be gone again by
        // the end of the run.
        rig.Run(4f, () => Assert.NotSame(a.Brain.ReservedNode, b.Brain.ReservedNode));
        Assert.Equal((1, 0), b.Cell);
        Assert.NotEqual((1, 0), CellOf(a.Position));
        Assert.Equal(a.Brain.ReservedNode.worldPosition, a.Position);
    }

    /// <summary>
    /// Timeline after the failed search: a pause to 1 s, a step of 0.5 s to a neighbour, a pause to
    /// about 2.5 s, then another failed search that starts the same round again.
    /// </summary>
    [Fact]
    public void A_failed_search_pauses_a_second_steps_to_a_free_neighbour_pauses_and_tries_again()
    {
        // A wall splits the level; the player is out of reach on the far side.
        var map = new[] { "...#...", "...#...", "...#...", "...#...", "...#..." };
        Walker w = null!;
        using var rig = new EnemyRig(map, r => w = r.AddWalker(0, 0, sight: 100f), player: (5, 2));
        rig.H.RunFor(3.05f);
        Assert.False(w.Brain.IdleActions);
        float failed = rig.Now;

        rig.H.RunFor(0.9f);
        Assert.Equal(rig.At(0, 0), w.Position);
        Assert.Equal((0, 0), w.Cell);

        rig.H.RunFor(0.75f);
        var aside = CellOf(w.Position);
        // From the corner (0, 0) these are the two straight neighbours; a diagonal step to (1, 1)
        // would fail the check.
        Assert.Contains(aside, new[] { (0, 1), (1, 0) });
        Assert.Equal(aside, w.Cell);
        Assert.Equal(w.Brain.ReservedNode.worldPosition, w.Position);
        Assert.True(N(0, 0).walkable);

        // The next try fails too, and it steps on again after its pauses.
        rig.H.RunFor(0.7f);
        Assert.Equal(aside, CellOf(w.Position));
        // About 4.35 s after the failure, when the second step aside, due to end near 4 s, is
        // over.
        rig.H.RunFor(2f);
        Assert.NotEqual(aside, CellOf(w.Position));
        Assert.Empty(w.Attack.Attacks);
    }

    [Fact]
    public void A_dead_enemy_does_not_start_the_walk_it_asked_for()
    {
        Walker w = null!;
        using var rig = new EnemyRig(Open5, r => w = r.AddWalker(0, 0)).Ready();
        w.Brain.ChooseAction(new ReqMove(rig.At(4, 0)));
        // Killed before another frame runs, so the path it asked for has not been answered yet.
        w.Health.SetInputValue(1000);
        rig.H.RunFor(1f);
        Assert.Equal(rig.At(0, 0), w.Position);
        // The whole bottom row is free: the dead walker gave up its own node and reserved none
        // along the path.
        Assert.All(Enumerable.Range(0, 5), x => Assert.True(N(x, 0).walkable));
    }

    /// <summary>
    /// Reach is 4.5. From a walk ending at (7, 2), a player at (8, 3) is about 4.2 units away and
    /// the plan stands, while one at (5, 3) is about 6.7 away and forces a new plan.
    /// </summary>
    [Theory]
    [InlineData(8, 3, false)]
    [InlineData(5, 3, true)]
    public void On_each_node_the_walk_is_planned_again_only_if_the_target_left_reach_of_its_end(int px, int py, bool replans)
    {
        // Away from the edges: the free node nearest the player is searched in rings around it.
        var map = Enumerable.Repeat("..........", 5).ToArray();
        Walker w = null!;
        using var rig = new EnemyRig(map, r => w = r.AddWalker(0, 2, reach: 4.5f, sight: 100f), player: (8, 2));
        rig.H.RunFor(3.05f);
        Assert.True(w.Unit.IsMoving);
        // The walk is under way, and the one entry left in the queue is the attack that follows
        // it.
        Assert.Equal(1, w.Brain.QueueCount);

        rig.MovePlayer(px, py);
        var nodes = new Notes();
        w.Events.AddObserver(nodes);
        // The decision is made on reaching a node, so the test waits for the next one; 1 s is
        // ample for an edge of 0.5 s.
        Assert.True(rig.H.RunUntil(() => nodes.Got.Count > 0, 1f));

        var p = rig.At(px, py);
        if (replans)
        {
            // Walk-then-attack put in front of the attack that was waiting.
            Assert.Equal(2, w.Brain.QueueCount);
            Assert.Equal(p, w.Events.targetPreviousPos);
        }
        else
        {
            Assert.Equal(1, w.Brain.QueueCount);
            // The remembered target position moves along even when the walk is kept.
            Assert.Equal(p, w.Events.targetPreviousPos);
        }
        Assert.True(rig.H.RunUntil(() => w.Attack.Attacks.Count > 0, 6f));
        Assert.False(w.Unit.IsMoving);
        Assert.InRange(Vector3.Distance(w.Position, p), 0f, 4.5f);
        Assert.Same(rig.PlayerHealth, w.Attack.Attacks[0].target);
    }
}
