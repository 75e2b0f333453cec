/*
 * Lets a bot play the arcade through ArcadeRig and checks the game as a whole: how far runs get,
 * whether play creates objects and whether frames allocate memory. In each frame of the bot tests
 * the bot acts first and the rig's world then steps, so its choice counts in that same frame. The
 * allocation test uses no bot and only lets traffic run.
 */
namespace Nodewalk.Game.Tests.arcade;

using Nodewalk.Game.Arcade;
using Xunit.Abstractions;

public class ArcadeBotTests
{
    private const float Fps = 30f;
    private readonly ITestOutputHelper output;

    public ArcadeBotTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Plays one run to its end (or the time limit) and returns its score.</summary>
    private static int PlayRun(int seed, float limitSeconds, out float seconds, out string end)
    {
        using var rig = new ArcadeRig(seed, fps: Fps);
        var bot = new LookAheadBot(rig);
        // At 30 frames a second a limit of 180 seconds is 5400 frames; the loop ends sooner if the
        // character dies.
        int frames = (int)(limitSeconds * Fps);
        int f = 0;
        for (; f < frames && rig.Settings.playerAlive; f++)
        {
            bot.BeforeFrame();
            rig.H.Step();
        }
        seconds = f / Fps;
        // The body's animation triggers tell how the run ended, and the first match wins, so a hit
        // is reported before a fall.
        end = rig.Settings.playerAlive ? "time limit"
            : rig.Body.TriggerCount(ArcadeArt.HitTrigger) > 0 ? "hit by a vehicle"
            : rig.Body.TriggerCount(ArcadeMovement.FallTrigger) > 0 ? "fell in"
            : rig.Body.TriggerCount(ArcadeMovement.NoFloorTrigger) > 0 ? "left behind" : "?";
        return rig.Map.stepCount;
    }

    [Fact]
    public void A_bot_that_looks_one_lane_ahead_makes_real_progress_over_20_seeded_runs()
    {
        var scores = new List<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            int score = PlayRun(seed, 180f, out float seconds, out string end);
            scores.Add(score);
            output.WriteLine($"seed {seed,2}: {score,4} steps in {seconds,5:0.0} s, {end}");
        }
        var sorted = scores.Order().ToList();
        // With 20 scores the middle pair sits at indexes 9 and 10, so these must change along with
        // the number of seeds.
        double median = (sorted[9] + sorted[10]) / 2.0;
        output.WriteLine($"median score over 20 runs: {median}");
        output.WriteLine($"min {sorted[0]}, max {sorted[^1]}, mean {scores.Average():0.0}");

        // Well past what standing still (0) or blind forward hopping would reach.
        Assert.True(median >= 30, $"median {median}");
        // Equal scores throughout would suggest that the seed does not influence the run.
        Assert.True(sorted[^1] > sorted[0]);
    }

    [Fact]
    public void Ten_minutes_of_play_with_restores_make_no_objects_after_the_start()
    {
        using var rig = new ArcadeRig(2024, fps: Fps);
        var bot = new LookAheadBot(rig);
        int objects = rig.H.World.CountObjects();
        int runs = 1, best = 0;
        var counts = new HashSet<int>();
        for (int f = 0; f < 600 * Fps; f++)
        {
            bot.BeforeFrame();
            rig.H.Step();
            // Death alone is not enough: the restore waits until the result display is showing, as
            // it would for a player.
            if (!rig.Settings.playerAlive && rig.Ui.resultDisplay.ActiveSelf)
            {
                best = Math.Max(best, rig.Map.stepCount);
                rig.Ui.BtnRestore();
                runs++;
            }
            // Samples once a second. The set merges equal counts, so it matches the single
            // starting count only if no sample differed.
            if (f % (int)Fps == 0) counts.Add(rig.H.World.CountObjects());
        }
        output.WriteLine($"{runs} runs in 10 minutes, best {best}, objects {objects}");

        Assert.Equal([objects], counts);
        Assert.True(runs >= 3);
        Assert.True(best > 0);
        // Every pooled lane is still the one made at the start, 16 of them in the scene.
        Assert.Equal(48, rig.AllPooledLanes().Count());
        Assert.Equal(16, rig.AllPooledLanes().Count(l => l.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_running_arcade_allocates_nothing_per_frame_once_warmed_up()
    {
        using var rig = new ArcadeRig(77, fps: 60);
        // Nobody plays here, so the shrinking map would otherwise catch the character and end the
        // run.
        rig.Map.StopShrinking();
        // Lanes of all three kinds running beside the map.
        rig.Spare(rig.Factory.roadPool).AddToScene(new System.Numerics.Vector3(0, 0, 300));
        rig.Spare(rig.Factory.riverPool).AddToScene(new System.Numerics.Vector3(0, 0, 303));
        rig.H.RunFor(60f);

        // The counter covers this thread only, so work on other threads is not measured. The 60
        // seconds before it are the warm-up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.H.RunFor(30f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"{allocated} bytes over 1800 frames");
        Assert.Equal(0, allocated);
    }
}
