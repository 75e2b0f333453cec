/*
 * Checks the computer boss, whose three steps turn lost health into robots brought back, turrets
 * switched on and walls taken down. Two numbers drive them: QuartersLost says how many robots and
 * turrets, counted from index 0, are in play, and TenthsLeft says how many walls, also from index
 * 0, still stand. Most tests wake the computer with Active, stop its brain and then call the steps
 * by hand, so that the queue read back holds what the step itself added. The restore test lets the
 * clock run instead and then looks at the arena.
 */
namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;

/// <summary>The computer: robots and turrets by quarters of health lost, shield walls by tenths.</summary>
public class PCBossTests
{
    private sealed class Arena
    {
        public EnemyHealth[] Robots = [];
        public Vector3[] Posts = [];
        public GameObject[] Turrets = [];
        public GameObject[] Walls = [];
    }

    /// <summary>
    /// The arena is filled through a local because a lambda may not capture an out parameter. Each
    /// robot starts 3 units off its post, so one found exactly on the post must have been put
    /// there, and a sight range of 0 keeps the robots from taking part.
    /// </summary>
    private static BossRig Rig(out Arena a, int hp = 100)
    {
        var arena = new Arena();
        var rig = new BossRig(13, 13, (6, 0), r =>
        {
            arena.Posts = [r.At(2, 8), r.At(10, 8), r.At(2, 4), r.At(10, 4)];
            arena.Robots = arena.Posts.Select((p, i) => BossFactory.Robot(p + new Vector3(0, 0, -3), name: $"Robot{i}").GetComponent<EnemyHealth>()!).ToArray();
            foreach (var robot in arena.Robots) robot.GetComponent<EnemyBrainless>()!.sightRange = 0f;
            arena.Turrets = [.. Enumerable.Range(0, 4).Select(i => BossFactory.Turret(r.At(1 + 3 * i, 12)))];
            arena.Walls = [.. Enumerable.Range(0, 10).Select(i => BossFactory.Firewall(r.At(1 + i, 9), GridLayers.UNWALKABLE_LAYER))];
            r.Boss = BossFactory.Computer(r.At(6, 11), 180f, arena.Robots, arena.Posts, arena.Turrets, arena.Walls, hp: hp);
        }).Ready();
        a = arena;
        return rig;
    }

    private static PCBossBehavior PC(BossRig rig) => rig.Boss.GetComponent<PCBossBehavior>()!;

    [Theory]
    [InlineData(100, 100, 0, 10)]
    [InlineData(100, 95, 0, 9)]
    [InlineData(100, 80, 1, 8)]
    [InlineData(200, 125, 2, 6)]   // 2.5 quarters round to 2
    [InlineData(200, 75, 2, 3)]    // 1.5 quarters round to 2
    [InlineData(200, 25, 4, 1)]    // 0.5 rounds to 0
    [InlineData(100, 70, 1, 7)]    // 2.8 rounds to 3
    [InlineData(100, 50, 2, 5)]
    [InlineData(100, 9, 4, 0)]
    public void Quarters_lost_round_half_to_even_and_tenths_left_count_whole_tenths(int max, int current, int quartersLost, int tenthsLeft)
    {
        // SetInputValue takes damage, not the new health, hence max - current. For 200 and 125,
        // 125 / 50 is 2.5 quarters, rounded to 2, so 2 are lost, while 125 / 20 is 6.25 tenths,
        // cut to 6.
        using var rig = Rig(out _, max);
        PC(rig).Active(rig.Player);
        rig.BossHealth.SetInputValue(max - current);
        Assert.Equal(quartersLost, PC(rig).QuartersLost());
        Assert.Equal(tenthsLeft, PC(rig).TenthsLeft());
    }

    [Fact]
    public void At_full_health_a_cycle_only_waits()
    {
        using var rig = Rig(out _);
        var pc = PC(rig);
        pc.Active(rig.Player);
        rig.Brain.StopAll();
        Assert.Equal(["Wait 10", "Observe"], rig.Queued(() => pc.steps[0]()));
        Assert.Equal(["Wait 5", "Observe"], rig.Queued(() => pc.steps[1]()));
        Assert.Equal(["Wait 5", "Observe"], rig.Queued(() => pc.steps[2]()));
    }

    /// <summary>
    /// At 70 health one quarter counts as lost, so index 0 is the one robot and the one turret
    /// affected, and robot 2 stays dead although it was killed too. Seven tenths are left, so walls
    /// 0 to 6 stand.
    /// </summary>
    [Fact]
    public void At_70_of_100_with_two_robots_dead_robot_0_comes_back_turret_0_goes_on_and_walls_9_to_7_go()
    {
        using var rig = Rig(out var a);
        var pc = PC(rig);
        a.Robots[0].SetInputValue(999);
        a.Robots[2].SetInputValue(999);
        rig.H.RunFor(1.5f);
        pc.Active(rig.Player);
        rig.Brain.StopAll();
        rig.BossHealth.SetInputValue(30);

        Assert.Equal(["Anim Anim1", "Wait 10", "Observe"], rig.Queued(() => pc.steps[0]()));
        Assert.Equal(a.Posts[0], a.Robots[0].Transform.Position);
        Assert.True(a.Robots[0].CurrentHP > 0);
        Assert.True(a.Robots[2].CurrentHP < 1);

        Assert.Equal(["Anim Anim2", "Wait 5", "Observe"], rig.Queued(() => pc.steps[1]()));
        Assert.Equal([true, false, false, false], a.Turrets.Select(t => t.ActiveSelf));

        Assert.Equal(["Anim Anim3", "Wait 5", "Observe"], rig.Queued(() => pc.steps[2]()));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < 7), a.Walls.Select(w => w.ActiveSelf));
        // Hiding a wall is not enough: its node must become walkable as well, or paths would still
        // go round the gap.
        for (int i = 0; i < 10; i++)
            Assert.Equal(i >= 7, GridManager.NodeFromWorldPoint(a.Walls[i].Transform.Position).walkable);

        // Nothing new to do: no animation the second time round.
        Assert.Equal(["Wait 5", "Observe"], rig.Queued(() => pc.steps[1]()));
        Assert.Equal(["Wait 5", "Observe"], rig.Queued(() => pc.steps[2]()));
        // A living robot is left alone; killed again, it comes back at the next step 0.
        Assert.Equal(["Wait 10", "Observe"], rig.Queued(() => pc.steps[0]()));
        a.Robots[0].SetInputValue(999);
        Assert.Equal(["Anim Anim1", "Wait 10", "Observe"], rig.Queued(() => pc.steps[0]()));
    }

    /// <summary>
    /// 45 health left gives 2 quarters lost and 4 tenths left. Step 2 begins 15 s after step 0, so
    /// 21 s is long enough for turrets to be on and walls to be down before the restore.
    /// </summary>
    [Fact]
    public void A_restore_shows_and_blocks_the_walls_again_hides_the_turrets_and_puts_the_computer_to_sleep()
    {
        using var rig = Rig(out var a);
        var respawn = new GameObject("Respawn").AddComponent<BossRespawn>();
        respawn.health = rig.BossHealth;
        // The respawn gets its first frame while the computer is unhurt, so the health that comes
        // back later is the full 100.
        rig.H.Step();
        var pc = PC(rig);
        pc.Active(rig.Player);
        rig.BossHealth.SetInputValue(55);
        rig.H.RunFor(21f);
        Assert.Contains(a.Walls, w => !w.ActiveSelf);
        Assert.Contains(a.Turrets, t => t.ActiveSelf);

        // No frame is run between the restore and the checks, so walls, grid nodes, turrets,
        // health and step pointer must all be right as soon as the call returns.
        respawn.LoadOriginState();
        Assert.All(a.Walls, w => Assert.True(w.ActiveSelf));
        Assert.All(a.Walls, w => Assert.False(GridManager.NodeFromWorldPoint(w.Transform.Position).walkable));
        Assert.All(a.Turrets, t => Assert.False(t.ActiveSelf));
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.True(rig.BossHealth.godMode);
        Assert.Equal(0, pc.stepPointer);
    }
}
