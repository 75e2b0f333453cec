namespace Nodewalk.Benchmarks;

using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.TestSupport;

/// <summary>
/// One frame of a boss fight on its own level, booted as the window boots it (no drawing): the player is
/// carried into the arena over the trigger that wakes the boss and stands there, nothing can hurt it, and
/// after 20 s the boss is deep in its cycle of walks, missiles, robots, frost or rows of bolts.
/// </summary>
[MemoryDiagnoser]
public class BossArenaBenchmarks
{
    [Params("12x1", "18x1", "24x1", "30x1")]
    public string Level { get; set; } = "12x1";

    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = DangerLevels.Boot(Level);
        ArenaEntry.IntoTheArena(harness);
        harness.RunFor(20f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void BossFightFrame() => harness.World.Step(1f / 60f);
}
