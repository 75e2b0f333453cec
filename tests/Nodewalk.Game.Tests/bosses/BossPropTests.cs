/*
 * Runs boss missiles, robots and turrets in a small rig and checks their timing frame by frame.
 * The missile tests share one order of calls: instantiate, step once, take the missile out with
 * RemoveFromScene, then put it in with AddToScene, as a pool would during a fight. IsActived then
 * tells whether it is still in use. The last test has no pool and reads the animation triggers
 * instead.
 */
namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;

/// <summary>The missiles' warnings and their way back to the pool.</summary>
public class BossPropTests
{
    [Fact]
    public void A_dropped_missile_rings_the_floor_under_it_until_it_hits_and_one_that_misses_goes_back_to_its_pool()
    {
        // The dress action builds nothing, so Boss stays null, and the rig's Brain, BossHealth and
        // Anim cannot be used here.
        using var rig = new BossRig(7, 7, (3, 3), _ => { });
        var missile = GameObject.Instantiate(BossFactory.DropMissile(), Vector3.Zero, Quaternion.Identity);
        var pool = missile.GetComponent<IPool>()!;
        var marker = missile.GetComponent<DropMarker>()!.marker;
        rig.H.Step();
        pool.RemoveFromScene();
        rig.H.Step();
        Assert.False(marker.ActiveSelf);

        // Missed: dropped beside the player, through the (absent) floor.
        var beside = rig.At(1, 3);
        // The missile starts 27 units up and is turned 90 degrees about X so that it flies
        // downwards. The cell is two nodes, 6 units, from the player, far enough to miss.
        pool.AddToScene(beside + new Vector3(0, 27, 0), MathUtil.FromEuler(90, 0, 0));
        rig.H.Step();
        Assert.True(marker.ActiveSelf);
        // Height is left out on purpose: the ring lies under the missile, so only X and Z have to
        // match, to three decimals.
        Assert.Equal(beside.X, marker.Transform.Position.X, 3);
        Assert.Equal(beside.Z, marker.Transform.Position.Z, 3);
        float wide = marker.Transform.LocalScale.X;
        rig.H.RunFor(1f);
        Assert.True(marker.Transform.LocalScale.X < wide, "the ring closes in as the missile falls");
        rig.H.RunFor(1f);
        Assert.False(pool.IsActived());
        Assert.False(marker.ActiveSelf);
        Assert.Empty(rig.PlayerHealth.Hits);

        // On target: the player takes the missile's damage and the missile is back in its pool.
        pool.AddToScene(rig.Player.Transform.Position + new Vector3(0, 27, 0), MathUtil.FromEuler(90, 0, 0));
        rig.H.RunFor(2f);
        // Hits was empty after the miss, so the single entry comes from this drop and also shows
        // that one missile hurts only once.
        Assert.Equal([BossFactory.MissileDamage], rig.PlayerHealth.Hits);
        Assert.False(pool.IsActived());
    }

    [Fact]
    public void A_homing_missile_left_flying_goes_back_to_its_pool_after_its_time()
    {
        using var rig = new BossRig(7, 7, (3, 3), _ => { });
        var missile = GameObject.Instantiate(BossFactory.HomingMissile(), Vector3.Zero, Quaternion.Identity);
        var pool = missile.GetComponent<IPool>()!;
        rig.H.Step();
        pool.RemoveFromScene();
        pool.AddToScene(rig.At(0, 0) + new Vector3(0, 40, 0));
        // The two runs bracket the flight time: still out at 8.9 seconds, back in the pool by 9.1.
        rig.H.RunFor(8.9f);
        Assert.True(pool.IsActived());
        rig.H.RunFor(0.2f);
        Assert.False(pool.IsActived());
    }

    [Fact]
    public void A_row_missile_hangs_glowing_where_it_appears_before_it_flies_and_again_when_taken_from_its_flight()
    {
        using var rig = new BossRig(9, 9, (4, 8), _ => { });
        var missile = GameObject.Instantiate(BossFactory.RowMissile(), Vector3.Zero, Quaternion.Identity);
        var pool = missile.GetComponent<IPool>()!;
        var glow = missile.GetComponent<LaunchHold>()!.glow!;
        rig.H.Step();
        pool.RemoveFromScene();
        rig.H.Step();

        // Put in between frames, it may make one frame's way before it is held; in a fight the requests put it in.
        var start = rig.At(0, 0);
        pool.AddToScene(start, Quaternion.Identity);
        rig.H.Step();
        Assert.True(glow.ActiveInHierarchy);
        var held = missile.Transform.Position;
        Assert.True(Vector3.Distance(held, start) < 0.2f);
        // Stops just short of the hold's end, so the position must be exactly the one noted. The
        // next 0.3 seconds pass the end, and the missile must then have flown more than one unit
        // along Z.
        rig.H.RunFor(LaunchHold.HOLD - 0.05f);
        Assert.Equal(held, missile.Transform.Position);
        rig.H.RunFor(0.3f);
        Assert.False(glow.ActiveInHierarchy);
        Assert.True(missile.Transform.Position.Z > start.Z + 1f, "it flies once the hold is over");

        // The pool hands it out again while it flies: it hangs at its new place first.
        var again = rig.At(2, 0);
        // There is no RemoveFromScene before this call, so the hold has to restart on AddToScene
        // alone, even for a missile that is already active.
        pool.AddToScene(again, Quaternion.Identity);
        rig.H.Step();
        held = missile.Transform.Position;
        Assert.True(Vector3.Distance(held, again) < 0.2f);
        rig.H.RunFor(LaunchHold.HOLD - 0.05f);
        Assert.Equal(held, missile.Transform.Position);
        Assert.True(glow.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_computers_robots_and_turrets_wind_up_before_every_blow(bool robot)
    {
        // The robot stands on the node next to the player, within reach of a melee blow; the
        // turret stands three nodes away and shoots.
        using var rig = new BossRig(9, 9, (4, 4), r => r.Boss = robot
            ? BossFactory.Robot(r.At(4, 5))
            : BossFactory.Turret(r.At(4, 7)));
        if (!robot) rig.Boss.SetActive(true);
        rig.H.RunFor(12f);
        string blow = robot ? "MeleeAttack" : "RangedAttack";
        // Only wind-ups and blows are kept, in time order, so the last wind-up at or before a blow
        // is the one that announced it.
        var timed = rig.TimedTriggers().Where(t => t.name is StrikeTell.WindUpTrigger || t.name == blow).ToList();
        var blows = timed.Where(t => t.name == blow).ToList();
        Assert.True(blows.Count >= 3, $"{blows.Count} blows");
        // The first one too: a turret holds the shot it would fire the moment it sees the player.
        foreach (var b in blows)
        {
            var tell = timed.LastOrDefault(t => t.name == StrikeTell.WindUpTrigger && t.at <= b.at);
            // The lead depends on the attacker: BLOW_LEAD for the robot, SHOT_LEAD for the turret.
            // It is compared to one decimal because triggers fall on whole frames.
            Assert.Equal(robot ? StrikeTell.BLOW_LEAD : StrikeTell.SHOT_LEAD, b.at - tell.at, 1);
        }
    }
}
