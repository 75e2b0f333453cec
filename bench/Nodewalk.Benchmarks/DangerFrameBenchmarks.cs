using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

namespace Nodewalk.Benchmarks;

/// <summary>Boots a level as the window boots it (no drawing), with a player nothing can hurt.</summary>
internal static class DangerLevels
{
    public static Harness Boot(string level)
    {
        var root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content folder not found");
        var h = new Harness(fps: 60, seed: 7);
        h.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(h.World, root, level, developer: false);
        h.RunFor(5f);
        h.World.FindObjectOfType<PlayerHealth>()!.godMode = true;
        return h;
    }
}

/// <summary>One frame of the bolt gallery (8x1): four turrets firing pooled bolts, in the steady state.</summary>
[MemoryDiagnoser]
public class BoltGalleryFrameBenchmarks
{
    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = DangerLevels.Boot("8x1");
        // Every bolt of every pool has flown once.
        harness.RunFor(10f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void BoltGalleryFrame() => harness.World.Step(1f / 60f);
}

/// <summary>One frame of the guard room (11x1) with every guard awake, walking up to the player and striking.</summary>
[MemoryDiagnoser]
public class GuardRoomFrameBenchmarks
{
    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = DangerLevels.Boot("11x1");
        var brains = new List<EnemyBrainless>();
        foreach (var scene in harness.World.Scenes.LoadedScenes)
        {
            var roots = new List<GameObject>();
            scene.GetRootObjects(roots);
            foreach (var r in roots) r.GetComponentsInChildren(brains);
        }
        foreach (var b in brains) b.sightRange = 100f;
        // Their next search finds the player; then they walk up and strike, over and over.
        harness.RunFor(10f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void GuardRoomFightFrame() => harness.World.Step(1f / 60f);
}
