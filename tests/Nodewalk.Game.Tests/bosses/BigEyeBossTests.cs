/*
 * Tests the great eye's script at two levels. Some tests wake the eye with Active, clear the brain
 * with StopAll, then call single entries of eye.steps and compare the requests they queue. Others
 * let the simulation run and check where the eye stands, when its animation fires and when
 * missiles fall. stepPointer and positionPointer carry the script's progress between steps, so
 * several tests set them by hand before a call.
 */
namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;

/// <summary>The great eye's cycle: walk, face the arena, wind up, four drops; again from where it stands while the player is near.</summary>
public class BigEyeBossTests
{
    /// <summary>
    /// The eye gets two places to walk to, and a tagged respawn object linked to its health,
    /// through which the restore test puts the fight back.
    /// </summary>
    private static BossRig Rig((int, int) player) => new BossRig(13, 13, player, r =>
    {
        r.Boss = BossFactory.GreatEye(r.At(6, 10), 180f, [r.At(3, 10), r.At(9, 10)], hp: 100);
        var respawn = new GameObject("Respawn") { Tag = "Respawn" }.AddComponent<BossRespawn>();
        respawn.health = r.Boss.GetComponent<BossHealth>()!;
    }).Ready();

    private static BigEyeBossBehavior Eye(BossRig rig) => rig.Boss.GetComponent<BigEyeBossBehavior>()!;

    [Fact]
    public void Each_step_queues_what_it_should_and_ends_with_the_observer()
    {
        using var rig = Rig((6, 0));
        var eye = Eye(rig);
        eye.Active(rig.Player);
        // Waking already queues work, so the brain is emptied first; otherwise those requests
        // would mix with the ones under test.
        rig.Brain.StopAll();
        var p = BossRig.P(rig.Player.Transform.Position + new Vector3(0, 33, 0));
        string down = BossRig.P(new Vector3(90, 0, 0));
        eye.positionPointer = 0;
        Assert.Equal(["Wait 5", $"Move {BossRig.P(rig.At(3, 10))}", "Observe"], rig.Queued(() => eye.steps[0]()));
        // With two places the pointer goes 0, 1, 0: the second walk heads for the second place and
        // wraps the pointer round.
        Assert.Equal(["Wait 5", $"Move {BossRig.P(rig.At(9, 10))}", "Observe"], rig.Queued(() => eye.steps[0]()));
        Assert.Equal(0, eye.positionPointer);
        Assert.Equal(["Turn (0.5,0,3.5)", "Observe"], rig.Queued(() => eye.steps[1]()));
        Assert.Equal(["Anim RangedAttack", "Observe"], rig.Queued(() => eye.steps[2]()));
        // The last three steps share out the four drops as two, one and one. Their waits put the
        // drops 0.5, 1, 1.5 and 2 s after the wind-up.
        Assert.Equal(["Wait 0.5", $"Drop {p} {down}", "Wait 0.5", $"Drop {p} {down}", "Wait 0.5", "Observe"], rig.Queued(() => eye.steps[3]()));
        Assert.Equal([$"Drop {p} {down}", "Wait 0.5", "Observe"], rig.Queued(() => eye.steps[4]()));
        Assert.Equal([$"Drop {p} {down}", "Observe"], rig.Queued(() => eye.steps[5]()));
    }

    [Theory]
    [InlineData(6, 0, 0)]   // far: walk on (step 0)
    [InlineData(6, 7, 1)]   // within 15: face the arena again (step 1)
    public void After_the_fourth_drop_a_near_player_gets_another_volley_and_a_far_one_a_walk(int px, int py, int next)
    {
        using var rig = Rig((px, py));
        var eye = Eye(rig);
        eye.Active(rig.Player);
        rig.Brain.StopAll();
        eye.stepPointer = 5;
        rig.Queued(() => eye.steps[5]());
        // The step leaves stepPointer one short of the step to come: -1 before the walk, 0 before
        // facing the arena.
        Assert.Equal(next, eye.stepPointer + 1);
    }

    [Fact]
    public void A_far_player_sees_five_seconds_then_a_walk_then_four_missiles_half_a_second_apart()
    {
        using var rig = Rig((6, 0));
        var eye = Eye(rig);
        float woke = rig.Now;
        eye.Active(rig.Player);
        var drops = new List<(float at, Vector3 where)>();
        // Last frame's state of each missile. Three missiles serve four drops, so at least one is
        // used twice.
        var was = new bool[3];
        var lastY = new float[3];
        rig.H.RunUntil(() =>
        {
            for (int i = 0; i < eye.pooler.Count; i++)
            {
                bool now = eye.pooler[i].IsActived();
                var c = (Component)eye.pooler[i];
                // A missile still falling when its turn comes again is put back up: that is a new drop too.
                if (now && (!was[i] || c.Transform.Position.Y > lastY[i] + 1f)) drops.Add((rig.Now - woke, c.Transform.Position));
                was[i] = now;
                lastY[i] = c.Transform.Position.Y;
            }
            return drops.Count >= 4;
        }, 20f);
        Assert.Equal(4, drops.Count);
        var walked = rig.Boss.Transform.Position;
        Assert.True(Vector3.Distance(walked, rig.At(3, 10)) < 0.5f, $"the eye stands at {walked}");
        var anim = rig.TimedTriggers().First(t => t.name == "RangedAttack").at - woke;
        Assert.True(anim > 5f, $"the wind-up came at {anim}");
        // Drop i is due 0.5 × (i + 1) s after the wind-up, give or take 0.05 s for frame steps.
        for (int i = 0; i < 4; i++) Assert.InRange(drops[i].at - anim, 0.5f * (i + 1) - 0.05f, 0.5f * (i + 1) + 0.05f);
        // A missile starts 33 above the player and may have fallen a little before it is sampled.
        Assert.All(drops, d => Assert.InRange(d.where.Y, 20f, 33.1f));
    }

    [Fact]
    public void A_restore_mid_fight_puts_the_eye_back_asleep_and_the_next_wake_walks_to_the_first_place_again_with_the_same_missiles()
    {
        using var rig = Rig((6, 0));
        var eye = Eye(rig);
        var start = rig.Boss.Transform.Position;
        eye.Active(rig.Player);
        rig.H.RunFor(8f);
        rig.BossHealth.SetInputValue(30);
        // Copied into a new list, so the check after the second wake compares the same missile
        // objects and would notice a rebuilt pool.
        var missiles = eye.pooler.ToList();
        Assert.NotEqual(start, rig.Boss.Transform.Position);

        GameObject.FindWithTag("Respawn")!.GetComponent<BossRespawn>()!.LoadOriginState();
        Assert.Equal(start, rig.Boss.Transform.Position);
        Assert.Equal(new Vector3(0, 180, 0), rig.Boss.Transform.EulerAngles, new Vector3Comparer());
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.True(rig.BossHealth.godMode);
        Assert.Equal(0, rig.Brain.QueueCount);
        Assert.Equal(0, eye.stepPointer);
        // Longer than the 5 s wait before a walk, so a script still running would have moved the
        // eye by now.
        rig.H.RunFor(6f);
        Assert.Equal(start, rig.Boss.Transform.Position);

        eye.Active(rig.Player);
        Assert.Equal(missiles, eye.pooler.ToList());
        rig.H.RunFor(7f);
        Assert.True(Vector3.Distance(rig.Boss.Transform.Position, rig.At(3, 10)) < 0.5f);
    }

    [Fact]
    public void A_dead_player_at_the_walk_resets_the_pointers_first()
    {
        using var rig = Rig((6, 0));
        var eye = Eye(rig);
        eye.Active(rig.Player);
        rig.Brain.StopAll();
        // Left at 1, the pointer would send the eye to (9, 10). The inactive player makes the step
        // reset it, so the move goes to (3, 10).
        eye.positionPointer = 1;
        rig.Player.SetActive(false);
        var queued = rig.Queued(() => eye.steps[0]());
        Assert.Contains($"Move {BossRig.P(rig.At(3, 10))}", queued);
    }

    [Fact]
    public void A_stray_request_queued_behind_a_step_is_thrown_away_when_the_step_ends()
    {
        using var rig = Rig((6, 0));
        var eye = Eye(rig);
        eye.Active(rig.Player);
        rig.Brain.StopAll();
        eye.stepPointer = 1;
        rig.Brain.isActionRunning = true;
        eye.steps[1]();
        // Lands behind the Turn and Observe of step 1. RangedAttack belongs to step 2, so seeing
        // it shows that the script went on while the stray was dropped.
        rig.Brain.AddAction(new ReqPlayAnim("Stray"));
        rig.Brain.FinishAction();
        rig.H.RunFor(0.1f);
        Assert.DoesNotContain("Stray", rig.Triggers());
        Assert.Contains("RangedAttack", rig.Triggers());
    }
}

/// <summary>
/// Compares vectors to within 0.001, because angles read back from a rotation can carry rounding
/// errors.
/// </summary>
internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
