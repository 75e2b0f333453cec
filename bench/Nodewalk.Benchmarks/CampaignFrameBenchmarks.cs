using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Persistence;

namespace Nodewalk.Benchmarks;

/// <summary>
/// One frame of a campaign level running, booted as the window boots it: the game's step and the window's
/// batching bookkeeping (no drawing). 6x1 is the busiest level; a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class CampaignFrameBenchmarks
{
    private Harness harness = null!;
    private StaticBatches batches = null!;

    [Params("1x1", "6x1")]
    public string Level { get; set; } = "1x1";

    [GlobalSetup]
    public void Setup()
    {
        var root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content folder not found");
        harness = new Harness(fps: 60, seed: 7);
        harness.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(harness.World, root, Level, developer: false);
        batches = harness.World.Render.Batches;
        batches.Enabled = true;
        // Past the level's start-up (transition, banner, first track) into the steady state.
        for (int i = 0; i < 600; i++) LevelFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void LevelFrame()
    {
        harness.World.Step(1f / 60f);
        batches.Update();
    }
}
