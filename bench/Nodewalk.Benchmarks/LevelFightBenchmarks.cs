namespace Nodewalk.Benchmarks;

using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>
/// One frame of a campaign level with its enemies awake: every walker and archer sees the whole level, so
/// they walk up to the player and strike or shoot, and the turrets fire. The player is given hit points
/// enough to stand there for the whole run. Booted as the window boots it (no drawing).
/// </summary>
[MemoryDiagnoser]
public class LevelFightBenchmarks
{
    [Params("8x1", "10x1", "11x1", "26x1", "28x1")]
    public string Level { get; set; } = "11x1";

    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content folder not found");
        harness = new Harness(fps: 60, seed: 7);
        harness.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(harness.World, root, Level, developer: false);
        harness.RunFor(4f);
        var player = GameObject.FindWithTag("Unit")!.GetComponent<PlayerHealth>()!;
        player.healthData.maxHitPoints = player.healthData.currentHitPoints = 1_000_000_000;
        var enemies = new List<EnemyBrainless>();
        var roots = new List<GameObject>();
        foreach (var scene in harness.World.Scenes.LoadedScenes) scene.GetRootObjects(roots);
        foreach (var r in roots) r.GetComponentsInChildren(enemies);
        if (enemies.Count == 0 && Level != "8x1") throw new InvalidOperationException($"no enemies in {Level}");
        foreach (var e in enemies)
        {
            e.sightRange = 1000f;
            e.IdleActions = true;
        }
        // Past the searches that wake them and the first walks, into the fight.
        harness.RunFor(15f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void FightFrame() => harness.World.Step(1f / 60f);
}
