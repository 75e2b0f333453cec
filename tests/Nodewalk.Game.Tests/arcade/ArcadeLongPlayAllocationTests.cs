namespace Nodewalk.Game.Tests.arcade;

using Nodewalk.Game.Audio;
using Xunit.Abstractions;

/// <summary>
/// Half an hour of arcade play as a player has it: the bot runs, dies, restores and runs again, with the
/// arcade's music changing tracks and the window's batching bookkeeping done every frame. After the first
/// minutes a hop, a ride, a lane coming back into the map and a track change make no new objects; what is
/// left (the score's text as it changes, the odd list growing) stays under a few bytes a hop on average,
/// however long it goes on.
/// </summary>
public class ArcadeLongPlayAllocationTests
{
    private const float Fps = 30f;
    private readonly ITestOutputHelper output;

    public ArcadeLongPlayAllocationTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Thirty_minutes_of_play_allocate_no_more_than_a_few_bytes_a_hop_after_warm_up()
    {
        var sounds = SoundLibrary.LoadFrom(CoreServicesKit.ContentRoot);
        // The window renders every track on workers at boot; rendered on first use here, a new track would count.
        sounds.RenderAll();
        using var rig = new ArcadeRig(4242, fps: Fps, sounds: sounds);
        var batches = rig.H.World.Render.Batches;
        batches.Enabled = true;
        var bot = new LookAheadBot(rig);
        int runs = 1;
        long allocated = 0, minute = 0, betweenHops = 0;
        int hops = 0;
        bool wasGoing = false;
        // Warm-up: the pools and lists grow to the largest lane a run meets.
        int warmFrames = (int)(6 * 60 * Fps), total = warmFrames + (int)(30 * 60 * Fps);
        var perMinute = new List<long>();
        for (int f = 0; f < total; f++)
        {
            // The bot is the test's own player; only the game's frame and the restore button count.
            bot.BeforeFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rig.H.Step();
            batches.Update();
            if (!rig.Settings.playerAlive && rig.Ui.resultDisplay.ActiveSelf)
            {
                rig.Ui.BtnRestore();
                runs++;
            }
            long spent = GC.GetAllocatedBytesForCurrentThread() - a0;
            bool going = (rig.Movement.moveTo ?? rig.Movement.stickTo) is not null;
            bool hopped = going && !wasGoing;
            wasGoing = going;
            if (f >= warmFrames)
            {
                allocated += spent;
                minute += spent;
                if (hopped) hops++;
                else betweenHops += spent;
            }
            if (f > warmFrames && (f - warmFrames) % (int)(60 * Fps) == 0)
            {
                perMinute.Add(minute);
                minute = 0;
            }
        }
        output.WriteLine($"{runs} runs, {hops} hops; {allocated} bytes after warm-up, {betweenHops} of them between hops; per minute: {string.Join(", ", perMinute)}");

        Assert.True(runs >= 5, $"only {runs} runs");
        Assert.True(hops >= 1000, $"only {hops} hops");
        Assert.True(allocated <= hops * 32L, $"{allocated} bytes for {hops} hops");
    }
}
