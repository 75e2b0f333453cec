/*
 * Checks the cooling machine's three attacks, the crate areas that move as it loses health, and
 * the frost burst it casts. Attack tests wake the boss, stop its brain and read the actions that a
 * step or a spawn method queues. Crate tests compare positions with the marks and with the grid,
 * since a crate area has to block the nodes under it and free them on leaving. The frost tests
 * leave the steps aside: they create a burst directly, once by Instantiate and once through the
 * template pool, and follow it through warning, spikes and end.
 */
namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;

/// <summary>The cooling machine: missile rows, frost, homing missiles, and crate areas that move by lost quarters.</summary>
public class PeltierBossTests
{
    private sealed class Props
    {
        public Transform First = null!, Second = null!, FirstMarks = null!, SecondMarks = null!;
    }

    /// <summary>
    /// Each crate area starts on a cell that is not one of the marks, (3, 4) and (13, 4), so a move
    /// is sure to change its position. The Props fields are filled while the rig is built and may
    /// be read once it is returned.
    /// </summary>
    private static BossRig Rig(out Props props)
    {
        var p = new Props();
        var rig = new BossRig(17, 13, (8, 1), r =>
        {
            p.First = BossFactory.Crates(r.At(3, 4), [Vector3.Zero], GridLayers.UNWALKABLE_LAYER, name: "CratesA").Transform;
            p.Second = BossFactory.Crates(r.At(13, 4), [Vector3.Zero], GridLayers.UNWALKABLE_LAYER, name: "CratesB").Transform;
            p.FirstMarks = Marks("MarksA", r.At(2, 3), r.At(4, 3), r.At(3, 2));
            p.SecondMarks = Marks("MarksB", r.At(12, 3), r.At(14, 3), r.At(13, 2));
            r.Boss = BossFactory.CoolingMachine(r.At(8, 6), 180f, p.First, p.Second, p.FirstMarks, p.SecondMarks, hp: 100);
        }).Ready();
        props = p;
        return rig;
    }

    /// <summary>
    /// Children are added in the order given, so the last position passed becomes the parent's last
    /// mark, here (3, 2) for the first parent and (13, 2) for the second.
    /// </summary>
    private static Transform Marks(string name, params Vector3[] at)
    {
        var parent = new GameObject(name).Transform;
        foreach (var p in at) new GameObject("Mark", parent).Transform.Position = p;
        return parent;
    }

    private static PeltierBossBehavior Cooler(BossRig rig) => rig.Boss.GetComponent<PeltierBossBehavior>()!;

    /// <summary>
    /// The first row runs from x - 15 to x + 15 in steps of 3 at z + 12, facing 180, and the second
    /// runs back the other way at z - 12, facing 0. The 1.5 s pause stands between the rows and
    /// none follows the second.
    /// </summary>
    [Fact]
    public void The_rows_are_eleven_missiles_each_along_both_sides_and_the_homing_ones_come_from_four_corners()
    {
        using var rig = Rig(out _);
        var c = Cooler(rig);
        c.Active(rig.Player);
        rig.Brain.StopAll();
        var b = rig.Boss.Transform.Position;
        var rows = rig.Queued(c.SpawnManyMissles);
        var expected = new List<string>();
        for (int n = 0; n <= 10; n++) expected.AddRange([$"Drop {BossRig.P(new Vector3(b.X - 15 + 3 * n, 0, b.Z + 12))} (0,180,0)", "Wait 0.5"]);
        expected.Add("Wait 1.5");
        for (int n = 0; n <= 10; n++) expected.AddRange([$"Drop {BossRig.P(new Vector3(b.X + 15 - 3 * n, 0, b.Z - 12))} (0,0,0)", "Wait 0.5"]);
        Assert.Equal(expected, rows);

        var homing = rig.Queued(c.SpawnHomingMissles);
        Assert.Equal(new[] { (-15, 9), (15, 9), (-15, -9), (15, -9) }.SelectMany(o => new[] { $"Drop {BossRig.P(b + new Vector3(o.Item1, 0, o.Item2))} (0,0,0)", "Wait 0.5" }), homing);
        Assert.Equal([$"Cast Frost"], rig.Queued(c.SpawnVines));
    }

    /// <summary>
    /// Step 0 is checked at its two ends because the rows in between are covered on their own. The
    /// 12 entries of step 2 are its three opening ones, four drops with a wait after each, and one
    /// to close.
    /// </summary>
    [Fact]
    public void The_steps_wait_wind_up_and_attack_in_order()
    {
        using var rig = Rig(out _);
        var c = Cooler(rig);
        c.Active(rig.Player);
        rig.Brain.StopAll();
        var rows = rig.Queued(() => c.steps[0]());
        Assert.Equal(["Wait 5", "Anim Anim1", "Wait 5"], rows.Take(3));
        Assert.Equal(["Wait 5", "Observe"], rows.TakeLast(2));
        Assert.Equal(["Wait 10", "Anim Anim2", "Cast Frost", "Wait 5", "Observe"], rig.Queued(() => c.steps[1]()));
        var homing = rig.Queued(() => c.steps[2]());
        Assert.Equal(["Wait 10", "Anim Anim3", "Wait 5"], homing.Take(3));
        Assert.Equal(12, homing.Count);
    }

    /// <summary>
    /// Waking the boss a second time must reuse the pools. If Active filled them again they would
    /// hold 22 and 10 after the second call.
    /// </summary>
    [Fact]
    public void The_pools_fill_once_with_eleven_and_five_and_the_homing_missiles_aim_at_the_player()
    {
        using var rig = Rig(out _);
        var c = Cooler(rig);
        c.Active(rig.Player);
        Assert.Equal(11, c.firstPhasePooler.Count);
        Assert.Equal(5, c.thirdPhasePooler.Count);
        Assert.All(c.thirdPhasePooler, m => Assert.Same(rig.Player.Transform, ((Component)m).GetComponent<BoltHoming>()!.target));
        c.StopBehavior();
        rig.BossHealth.ReAdd();
        c.Active(rig.Player);
        Assert.Equal(11, c.firstPhasePooler.Count);
        Assert.Equal(5, c.thirdPhasePooler.Count);
    }

    /// <summary>
    /// The rule is savedHP * 0.75 &gt; current health, strictly, and savedHP changes when the
    /// crates move. After a hit of 30 the saved value is 70, so the next limit is 52.5: 53 health
    /// left does not pass it and 52 does.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30 }, true, 70)]          // 75 > 70
    [InlineData(new[] { 25 }, false, 100)]        // 75 > 75 is false
    [InlineData(new[] { 30, 17 }, false, 70)]     // 52.5 > 53 is false
    [InlineData(new[] { 30, 18 }, true, 52)]      // 52.5 > 52
    public void The_crates_move_when_a_quarter_of_the_health_at_their_last_move_is_lost(int[] hits, bool lastMoved, int saved)
    {
        using var rig = Rig(out var p);
        var c = Cooler(rig);
        c.Active(rig.Player);
        rig.Brain.StopAll();
        bool moved = false;
        foreach (var hit in hits)
        {
            rig.BossHealth.SetInputValue(hit);
            // Puts the area back before each step, so that the flag tells of this hit and not of a
            // move caused by an earlier one.
            p.First.Position = c.firstCrateAreaPos;
            rig.Queued(() => c.steps[0]());
            moved = p.First.Position != c.firstCrateAreaPos;
        }
        Assert.Equal(lastMoved, moved);
        Assert.Equal(saved, c.savedHP);
    }

    /// <summary>
    /// Each parent has three marks and the last is left out, so two from each make four allowed
    /// places. The first area must have visited all four within 200 moves, and the two areas may
    /// not share one.
    /// </summary>
    [Fact]
    public void An_area_moves_to_a_mark_of_either_parent_but_never_to_a_parents_last_mark()
    {
        using var rig = Rig(out var p);
        var c = Cooler(rig);
        var allowed = new[] { p.FirstMarks, p.SecondMarks }.SelectMany(m => Enumerable.Range(0, m.ChildCount - 1).Select(i => m.GetChild(i).Position)).ToList();
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            c.ChangeLocationOfAreas();
            Assert.Contains(p.First.Position, allowed);
            Assert.Contains(p.Second.Position, allowed);
            Assert.NotEqual(p.First.Position, p.Second.Position);
            seen.Add(p.First.Position);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void With_the_player_dead_the_next_step_puts_the_crates_back_takes_the_missiles_away_and_starts_over()
    {
        using var rig = Rig(out var p);
        var c = Cooler(rig);
        var crateStart = p.First.Position;
        c.Active(rig.Player);
        // The 10 s are the two 5 s waits around step 0's wind-up, and 11 * 0.5 s is the length of
        // the first row, so missiles are out when the player dies.
        rig.H.RunFor(7f + 10f + 11f * 0.5f + 1f);
        Assert.True(c.firstPhasePooler.Count(m => m.IsActived()) >= 5);
        // Moves the crates and, below, sets the pointer to 1, so that finding the start position
        // and step 0 afterwards proves a reset and not a state that was there before.
        c.ChangeLocationOfAreas();
        rig.Player.SetActive(false);
        rig.Brain.StopAll();
        c.stepPointer = 1;
        rig.Brain.isActionRunning = true;
        c.NextState();
        Assert.Equal(crateStart, p.First.Position);
        Assert.Equal(0, c.stepPointer);
        // Ten of the eleven are taken out, from the pool's current one on.
        Assert.True(c.firstPhasePooler.Count(m => m.IsActived()) <= 1);
        // Step 0 runs: its first wait has started, its wind-up is next.
        Assert.True(rig.Brain.isActionRunning);
        // The opening wait has already left the queue to run, which is why the wind-up is at index
        // 0 here, whereas a step called by hand lists the wait first.
        Assert.Equal("Anim Anim1", BossRig.Describe(rig.Brain.actionsQueue[0]));
    }

    [Fact]
    public void The_crates_block_the_nodes_they_stand_on_and_free_them_when_they_move()
    {
        using var rig = Rig(out var p);
        var start = p.First.Position;
        Assert.False(AStarManager.GridManager.NodeFromWorldPoint(start).walkable);
        // The start cell is no mark, so the second area cannot land there and keep it blocked. A
        // frame is run before the grid is read again.
        Cooler(rig).ChangeLocationOfAreas();
        rig.H.Step();
        Assert.True(AStarManager.GridManager.NodeFromWorldPoint(start).walkable);
        Assert.False(AStarManager.GridManager.NodeFromWorldPoint(p.First.Position).walkable);
    }

    /// <summary>
    /// Marks are laid in the burst's first frame, hence the step before looking at them. The player
    /// is put on a spike after the warning is over, so the 20 comes from the standing spikes, and a
    /// burst made by Instantiate is destroyed at its end.
    /// </summary>
    [Fact]
    public void The_frost_warns_first_then_hurts_who_walks_in_then_melts()
    {
        using var rig = Rig(out _);
        var frost = GameObject.Instantiate(BossFactory.Frost(), rig.Boss.Transform.Position, Quaternion.Identity);
        rig.H.Step();
        var burst = frost.GetComponent<FrostBurst>()!;
        Assert.NotEmpty(burst.marks);
        Assert.All(burst.spikes, s => Assert.False(s.ActiveSelf));
        rig.H.RunFor(FrostBurst.WARNING);
        Assert.All(burst.marks, m => Assert.False(m.ActiveSelf));
        Assert.All(burst.spikes, s => Assert.True(s.ActiveSelf));
        var spot = burst.spikes[0].Transform.Position;
        rig.Player.Transform.Position = spot;
        rig.H.RunFor(0.2f);
        Assert.Contains(20, rig.PlayerHealth.Hits);
        rig.H.RunFor(FrostBurst.STANDING);
        Assert.True(frost.IsDestroyed);
    }

    /// <summary>
    /// A pooled burst ends inactive with empty lists, not destroyed, and the next Spawn hands back
    /// the same object. Anything left over from the first cast would show up as extra marks or as
    /// spikes already up.
    /// </summary>
    [Fact]
    public void A_frost_cast_again_is_the_same_burst_and_draws_and_hurts_as_a_new_one()
    {
        using var rig = Rig(out _);
        var template = BossFactory.Frost();
        var at = rig.Boss.Transform.Position;
        List<Vector3> Cast(out GameObject frost)
        {
            // Seeding before each cast gives both the same random draws, so equal mark positions
            // can be demanded.
            Rand.Seed(5);
            frost = Pool.TemplatePool.Spawn(template, at, Quaternion.Identity);
            Assert.Empty(frost.GetComponent<FrostBurst>()!.marks);
            rig.H.Step();
            return frost.GetComponent<FrostBurst>()!.marks.Select(m => m.Transform.Position).ToList();
        }
        var first = Cast(out var frost);
        var burst = frost.GetComponent<FrostBurst>()!;
        // A copy is taken because the burst empties its own list when it ends, and the second cast
        // must bring back the same mark objects in the same order.
        var marks = burst.marks.ToList();
        rig.H.RunFor(FrostBurst.WARNING + FrostBurst.STANDING + 0.1f);
        Assert.False(frost.IsDestroyed);
        Assert.False(frost.ActiveSelf);
        Assert.Empty(burst.marks);
        Assert.Empty(burst.spikes);

        var again = Cast(out var second);
        Assert.Same(frost, second);
        Assert.Equal(first, again);
        Assert.Equal(marks, burst.marks);
        Assert.All(burst.spikes, s => Assert.False(s.ActiveSelf));
        rig.H.RunFor(FrostBurst.WARNING);
        rig.Player.Transform.Position = burst.spikes[0].Transform.Position;
        rig.H.RunFor(0.2f);
        Assert.Contains(20, rig.PlayerHealth.Hits);
    }
}
