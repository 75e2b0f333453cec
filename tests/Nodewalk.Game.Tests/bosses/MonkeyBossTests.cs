/*
 * Checks the monkey boss's step script in two ways. Some tests call an entry of m.steps by hand
 * through rig.Queued and compare the actions it queued, written as text; others let the harness
 * clock run and read the animation triggers and the hits on the player. Both ways lean on
 * m.stepPointer, which a step leaves at one less than the step that follows, so -1 leads to step 0
 * and 5 to step 6. Steps 0 to 5 are the ranged phase and steps 6 to 8 the melee phase, with
 * positionPointer and hitCounter deciding when one gives way to the other.
 */
namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;

/// <summary>The monkey's two phases: three drops from each of its places, then a few strikes up close.</summary>
public class MonkeyBossTests
{
    /// <summary>
    /// The monkey stands at cell (6, 10) with two places to throw from, (2, 10) and (10, 10), so a
    /// player at (6, 0) is far from both and one at (6, 9) is a single cell from where it starts.
    /// </summary>
    private static BossRig Rig((int, int) player) => new BossRig(13, 13, player, r =>
        r.Boss = BossFactory.Monkey(r.At(6, 10), 180f, [r.At(2, 10), r.At(10, 10)], hp: 100));

    private static MonkeyBossBehavior Monkey(BossRig rig) => rig.Boss.GetComponent<MonkeyBossBehavior>()!;

    /// <summary>
    /// Steps 3 to 5 each throw once, and the half-second waits are shared out between them: step 3
    /// waits before and after its drop, step 4 after it, and step 5 not at all, since it has to
    /// choose what comes next.
    /// </summary>
    [Fact]
    public void The_ranged_steps_queue_the_walk_the_aim_the_wind_up_and_three_drops_27_above_the_player()
    {
        using var rig = Rig((6, 0));
        var m = Monkey(rig);
        var p = rig.Player.Transform.Position;
        string drop = $"Drop {BossRig.P(p + new Vector3(0, 27, 0))} {BossRig.P(new Vector3(90, 0, 0))}";
        Assert.Equal(["Wait 1.5", $"Move {BossRig.P(rig.At(2, 10))}", "Observe"], rig.Queued(() => m.steps[0]()));
        Assert.Equal([$"Turn {BossRig.P(p)}", "Observe"], rig.Queued(() => m.steps[1]()));
        Assert.Equal(["Anim RangedAttack", "Observe"], rig.Queued(() => m.steps[2]()));
        Assert.Equal(["Wait 0.5", drop, "Wait 0.5", "Observe"], rig.Queued(() => m.steps[3]()));
        Assert.Equal([drop, "Wait 0.5", "Observe"], rig.Queued(() => m.steps[4]()));
        Assert.Equal([drop, "Observe"], rig.Queued(() => m.steps[5]()));
    }

    /// <summary>
    /// The last column is the step that runs next, so the test compares it with stepPointer + 1.
    /// The first two rows differ in the player's distance alone, the last two in the places left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(6, 7, 1, 1)]   // within 12: throw again from here
    [InlineData(6, 0, 1, 0)]   // far, places left: walk on
    [InlineData(6, 0, 0, 6)]   // far, round all places: melee
    public void After_the_third_drop_the_monkey_chooses_by_distance_and_places_left(int px, int py, int pointer, int next)
    {
        using var rig = Rig((px, py));
        var m = Monkey(rig);
        m.positionPointer = pointer;
        rig.Queued(() => m.steps[5]());
        Assert.Equal(next, m.stepPointer + 1);
    }

    /// <summary>
    /// A strike takes one from hitCounter, here 3 to 2, while a step 8 that finds the player out of
    /// reach leaves it at 3. At zero, step 6 queues no chase, refills the counter to 3 or 4 and
    /// sets the pointer to -1, so the walk at step 0 comes next.
    /// </summary>
    [Fact]
    public void The_melee_steps_chase_a_far_player_and_strike_one_in_reach_and_the_counter_sends_it_back_to_walking()
    {
        using var rig = Rig((6, 0));
        var m = Monkey(rig);
        rig.Ready();
        Assert.Equal(["Wait 0.25", "Chase", "Observe"], rig.Queued(() => m.steps[6]()));
        Assert.Same(rig.PlayerHealth, rig.Brain.target);
        Assert.Equal(["Observe"], rig.Queued(() => m.steps[7]()));
        Assert.Equal(5, m.stepPointer); // on to step 6
        Assert.Equal(["Observe"], rig.Queued(() => m.steps[8]()));
        Assert.Equal(3, m.hitCounter);

        rig.MovePlayer(6, 9);
        Assert.Equal(["Wait 1", "Observe"], rig.Queued(() => m.steps[6]()));
        Assert.Equal(["Wait 0.5", "Observe"], rig.Queued(() => m.steps[7]()));
        Assert.Equal(["Anim MeleeAttack", "Wait 0.4", $"Turn {BossRig.P(rig.At(6, 9))}", "Strike", "Observe"], rig.Queued(() => m.steps[8]()));
        Assert.Equal(2, m.hitCounter);
        Assert.Equal(5, m.stepPointer);

        m.hitCounter = 0;
        Assert.Equal(["Observe"], rig.Queued(() => m.steps[6]()));
        Assert.InRange(m.hitCounter, 3, 4);
        Assert.Equal(-1, m.stepPointer);
    }

    /// <summary>
    /// Three rounds of 1.9 s after the 1 s start put the third blow at 6.7 s, so 7.2 s takes it in.
    /// A fourth round would strike at 8.6 s and lies outside the run.
    /// </summary>
    [Fact]
    public void The_strikes_land_on_a_player_standing_in_reach_from_the_start_of_the_melee_phase()
    {
        using var rig = Rig((6, 9));
        var m = Monkey(rig);
        rig.Ready();
        m.stepPointer = 6;
        // The script starts at 1 s; a round is 1 + 0.5 + 0.4 s.
        rig.H.RunFor(7.2f);
        // Three strikes, each after its wind-up, all landing for the monkey's 20.
        Assert.Equal([20, 20, 20], rig.PlayerHealth.Hits);
        var triggers = rig.Triggers();
        Assert.Equal(3, triggers.Count(t => t == "MeleeAttack"));
        // Each blow is told 0.9 s ahead: the crouch as it pauses, then the 0.4 s red wind-up.
        var timed = rig.TimedTriggers().Where(t => t.name is "MeleeReady" or "MeleeAttack").ToList();
        Assert.Equal(6, timed.Count);
        // Triggers come in pairs, crouch then strike. Their 0.5 s gap is compared to one decimal,
        // which leaves room for the length of a frame.
        for (int i = 0; i < timed.Count; i += 2)
        {
            Assert.Equal(("MeleeReady", "MeleeAttack"), (timed[i].name, timed[i + 1].name));
            Assert.Equal(0.5f, timed[i + 1].at - timed[i].at, 1);
        }
    }

    /// <summary>
    /// The blow falls 0.9 s after the crouch and the player moves at 0.8 s, one cell further off.
    /// The last half second carries the run past the blow, so an empty hit list means it missed.
    /// </summary>
    [Fact]
    public void A_player_who_steps_away_when_the_monkey_crouches_is_not_struck()
    {
        using var rig = Rig((6, 9));
        var m = Monkey(rig);
        rig.Ready();
        m.stepPointer = 6;
        // A person half a second to notice the crouch, and a step of 0.3 s.
        Assert.True(rig.H.RunUntil(() => rig.Triggers().Contains("MeleeReady"), 5f));
        rig.H.RunFor(0.5f + 0.3f);
        rig.MovePlayer(6, 8);
        rig.H.RunFor(0.5f);
        Assert.Empty(rig.PlayerHealth.Hits);
    }

    /// <summary>
    /// The position is noted in the frame where the count of RangedAttack rises, which is when the
    /// monkey has ended its walk and winds up. The player stays far from both places, so neither
    /// gets a second volley, and the run ends once the pointer shows 6.
    /// </summary>
    [Fact]
    public void Two_places_mean_a_walk_and_three_drops_at_each_then_the_melee_phase()
    {
        using var rig = Rig((6, 0));
        var m = Monkey(rig);
        var reached = new List<Vector3>();
        int volleys = 0;
        var seen = new HashSet<int>();
        rig.H.RunUntil(() =>
        {
            var t = rig.Triggers();
            int ranged = t.Count(x => x == "RangedAttack");
            if (ranged > volleys)
            {
                volleys = ranged;
                reached.Add(rig.Boss.Transform.Position);
            }
            seen.Add(m.stepPointer);
            return seen.Contains(6);
        }, 30f);
        Assert.Equal(2, volleys);
        Assert.True(Vector3.Distance(reached[0], rig.At(2, 10)) < 0.5f);
        Assert.True(Vector3.Distance(reached[1], rig.At(10, 10)) < 0.5f);
    }
}
