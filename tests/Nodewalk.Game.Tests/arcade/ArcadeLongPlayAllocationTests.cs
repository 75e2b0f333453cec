namespace Nodewalk.Game.Tests.arcade;

using Nodewalk.Game.Audio;
using Xunit.Abstractions;

/// <summary>
/// Half an hour of arcade play as a player has it: the bot runs, dies, restores and runs again, with the
/// arcade's music changing tracks and the window's batching bookkeeping done every frame. After the first
/// minutes a hop, a ride, a lane coming back into the map, the score's text, a death, a restore and a track
/// change make no new objects at all, however long it goes on. The one exception is the frame that stores a
/// new best, which writes the save's text; those frames are counted apart.
/// </summary>
public class ArcadeLongPlayAllocationTests
{
    private const float Fps = 30f;
    private readonly ITestOutputHelper output;

    public ArcadeLongPlayAllocationTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Thirty_minutes_of_play_allocate_nothing_after_warm_up()
    {
        var sounds = SoundLibrary.LoadFrom(CoreServicesKit.ContentRoot);
        // The window renders every track on workers at boot; rendered on first use here, a new track would count.
        sounds.RenderAll();
        using var rig = new ArcadeRig(4242, fps: Fps, sounds: sounds);
        rig.H.World.Render.Batches.Enabled = true;
        var bot = new LookAheadBot(rig);
        int runs = 1;
        long allocated = 0, minute = 0, records = 0;
        int hops = 0, recordFrames = 0;
        bool wasGoing = false;
        // Warm-up: the pools and lists grow to the largest lane a run meets.
        int warmFrames = (int)(6 * 60 * Fps), total = warmFrames + (int)(30 * 60 * Fps);
        var perMinute = new List<long>();
        for (int f = 0; f < total; f++)
        {
            var (spent, newBest) = rig.MeasuredFrame(bot, ref runs);
            bool going = (rig.Movement.moveTo ?? rig.Movement.stickTo) is not null;
            bool hopped = going && !wasGoing;
            wasGoing = going;
            if (f >= warmFrames)
            {
                if (hopped) hops++;
                if (newBest)
                {
                    recordFrames++;
                    records += spent;
                }
                else
                {
                    allocated += spent;
                    minute += spent;
                }
            }
            if (f > warmFrames && (f - warmFrames) % (int)(60 * Fps) == 0)
            {
                perMinute.Add(minute);
                minute = 0;
            }
        }
        output.WriteLine($"{runs} runs, {hops} hops; {allocated} bytes after warm-up outside {recordFrames} new bests ({records} bytes); per minute: {string.Join(", ", perMinute)}");

        Assert.True(runs >= 5, $"only {runs} runs");
        Assert.True(hops >= 1000, $"only {hops} hops");
        Assert.True(allocated == 0, $"{allocated} bytes over {hops} hops; per minute: {string.Join(", ", perMinute)}");
    }
}
