namespace Nodewalk.Game.Tests.arcade;

using Xunit.Abstractions;

/// <summary>
/// The arcade from its first second on, as a window run counts it: no warm-up of minutes in which every lane,
/// vehicle and platform of the pools has been used once. A lane placed for the first time, a vehicle's first
/// entry, the first end of a run and its restore must find everything they need made with the scene. Frames
/// that store a new best write the save's text and are counted apart.
/// </summary>
public class ArcadeFirstMinutesAllocationTests
{
    private const float Fps = 60f;
    private readonly ITestOutputHelper output;

    public ArcadeFirstMinutesAllocationTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    // Standing still: the map's shrinking catches the character about every 12 s, and it is restored each time.
    [InlineData(false, 3)]
    // Played by the bot: longer runs, more lanes and traffic, the record beaten now and then.
    [InlineData(true, 4)]
    public void Nothing_is_allocated_after_the_first_second(bool played, int minutes)
    {
        using var rig = new ArcadeRig(7, fps: Fps);
        rig.H.World.Render.Batches.Enabled = true;
        var bot = played ? new LookAheadBot(rig) : null;
        int runs = 1, recordFrames = 0, total = (int)(minutes * 60 * Fps);
        long allocated = 0;
        var frames = new List<string>();
        for (int f = 0; f < total; f++)
        {
            var (spent, newBest) = rig.MeasuredFrame(bot, ref runs);
            if (f < Fps) continue;
            if (newBest) recordFrames++;
            else if (spent > 0)
            {
                allocated += spent;
                if (frames.Count < 20) frames.Add($"frame {f}: {spent} B");
            }
        }
        output.WriteLine($"{runs} runs, {recordFrames} new bests; {allocated} bytes elsewhere");

        Assert.True(runs >= 4, $"only {runs} runs");
        Assert.True(allocated == 0, $"{allocated} bytes over {runs} runs: {string.Join(", ", frames)}");
    }
}
