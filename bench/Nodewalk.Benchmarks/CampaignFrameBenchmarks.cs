using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Persistence;

namespace Nodewalk.Benchmarks;

/// <summary>One frame of the first campaign level running, booted as the window boots it (no drawing).</summary>
[MemoryDiagnoser]
public class CampaignFrameBenchmarks
{
    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content folder not found");
        harness = new Harness(fps: 60, seed: 7);
        harness.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(harness.World, root, "1x1", developer: false);
        // Past the level's start-up (transition, banner, first track) into the steady state.
        harness.RunFor(10f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void LevelFrame() => harness.World.Step(1f / 60f);
}
