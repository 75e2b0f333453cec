/*
 * Measures how many bytes 600 frames of the running game allocate on the current thread and writes
 * the figures to the test output; it asserts nothing, so it fails only if something throws.
 */
using Nodewalk.Engine;
using Xunit.Abstractions;
namespace Nodewalk.Game.Tests.flow;
public class ZzProbe(ITestOutputHelper o)
{
    [Theory]
    [InlineData("1x1")]
    [InlineData(null)]
    public void Probe(string? scene)
    {
        using var g = new GameFlow(startScene: scene);
        g.H.RunFor(10f);
        if (scene is null && Environment.GetEnvironmentVariable("PLAY") == "1") { g.Tap("Continue"); g.H.RunFor(5f); }
        // The counters are static, so totals from an earlier case must be cleared before counting
        // starts.
        Array.Clear(World.Probe); World.ProbeTypes.Clear(); World.ProbeOn = true;
        long a = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) g.H.Step();
        long total = GC.GetAllocatedBytesForCurrentThread() - a;
        World.ProbeOn = false;
        o.WriteLine($"total {total} per frame {total / 600}  active={SceneManager.GetActiveScene()?.Name} state={g.Ui.currentState}");
        // Whole-number division: a pass that counted fewer than 600 over the run prints 0.
        for (int i = 0; i < World.Probe.Length; i++) if (World.Probe[i] != 0) o.WriteLine($"pass {i}: {World.Probe[i] / 600}");
        foreach (var kv in World.ProbeTypes.OrderByDescending(k => k.Value)) o.WriteLine($"{kv.Value / 600,8} {kv.Key}");
    }
}
