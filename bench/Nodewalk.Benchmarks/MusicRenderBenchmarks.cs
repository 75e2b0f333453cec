using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;

namespace Nodewalk.Benchmarks;

/// <summary>
/// Synthesising the campaign's tracks from their recipes: the work the music threads do before a level's music can
/// start. Each run renders into a fresh library, so nothing is served from the cache.
/// </summary>
[MemoryDiagnoser]
public class MusicRenderBenchmarks
{
    private string root = null!;

    [GlobalSetup]
    public void Setup() => root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");

    [Benchmark]
    public double RenderCampaignTrack()
    {
        var lib = SoundLibrary.LoadFrom(root);
        return lib.Get("campaign_1").Length;
    }
}
