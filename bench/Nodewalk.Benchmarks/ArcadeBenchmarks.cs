using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;
using Nodewalk.Game.Pool;

namespace Nodewalk.Benchmarks;

/// <summary>
/// One frame of a running arcade: sixteen lanes in the scene with their vehicles and platforms moving, and a
/// road and a river beside them, after a minute of warm-up, with the window's batching bookkeeping. The
/// shrink timer is off so the run never ends; nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
public class ArcadeBenchmarks
{
    private Harness harness = null!;
    private StaticBatches batches = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = new Harness(fps: 60, seed: 11);
        harness.World.Screen.Width = 720;
        harness.World.Screen.Height = 1280;
        ArcadeScene.Register(harness.World, sounds: null);
        harness.Load(ArcadeScene.SceneName);
        var settings = (ArcadeSettings)SceneSettings.currentSceneSettings;
        settings.mapController.StopShrinking();
        var factory = settings.mapController.mapGenerator.currentMapFactory;
        Spare(factory.roadPool).AddToScene(new Vector3(0, 0, 300));
        Spare(factory.riverPool).AddToScene(new Vector3(0, 0, 303));
        batches = harness.World.Render.Batches;
        batches.Enabled = true;
        for (int i = 0; i < 3600; i++) ArcadeFrameStep();
    }

    private static IPool Spare(Pooler<IPool> pool)
    {
        foreach (var lane in pool)
            if (!((Component)lane).GameObject.ActiveSelf) return lane;
        throw new InvalidOperationException("No spare lane");
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void ArcadeFrameStep()
    {
        harness.World.Step(1f / 60f);
        batches.Update();
    }
}
