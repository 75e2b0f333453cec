namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Level;
using Nodewalk.Game;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
using Nodewalk.TestSupport;

/// <summary>
/// A long fight makes no garbage: shots, strikes, impacts, hit flashes and health bars, walks, pauses, steps
/// aside and idle searches reuse what the first minutes made. Each of these used to cost from tens to hundreds
/// of bytes a time, over 300 kB a minute on 11x1.
/// </summary>
public class FightAllocationTests
{
    private static Harness Fight(string level)
    {
        var h = new Harness(fps: 60, seed: 7);
        h.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(h.World, CoreServicesKit.ContentRoot, level, developer: false);
        h.RunFor(4f);
        // The player stands and takes every hit for as long as the test runs.
        var player = GameObject.FindWithTag("Unit")!.GetComponent<PlayerHealth>()!;
        player.healthData.maxHitPoints = player.healthData.currentHitPoints = 1_000_000_000;
        var enemies = new List<EnemyBrainless>();
        var roots = new List<GameObject>();
        foreach (var scene in h.World.Scenes.LoadedScenes) scene.GetRootObjects(roots);
        foreach (var r in roots) r.GetComponentsInChildren(enemies);
        foreach (var e in enemies)
        {
            e.sightRange = 1000f;
            e.IdleActions = true;
        }
        return h;
    }

    [Theory]
    // Level, whether its enemies reach the player where it stands.
    [InlineData("8x1", false)]
    [InlineData("11x1", true)]
    public void A_minute_of_fighting_after_warm_up_allocates_nothing(string level, bool hits)
    {
        using var h = Fight(level);
        var player = GameObject.FindWithTag("Unit")!.GetComponent<PlayerHealth>()!;
        // Long enough for every pool, path buffer length, list and history to reach its steady size.
        h.RunFor(150f);
        int hp = player.healthData.currentHitPoints;

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(60 * 60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        if (hits) Assert.True(player.healthData.currentHitPoints < hp, "nothing hit the player: the fight was not on");
        Assert.True(bytes == 0, $"{bytes} bytes over a minute of fighting on {level}");
    }

    [Theory]
    [InlineData("12x1")]
    [InlineData("18x1")]
    [InlineData("24x1")]
    [InlineData("30x1")]
    public void A_minute_of_a_boss_fight_after_warm_up_allocates_nothing(string level)
    {
        using var h = new Harness(fps: 60, seed: 7);
        h.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(h.World, CoreServicesKit.ContentRoot, level, developer: false);
        h.RunFor(4f);
        GameObject.FindWithTag("Unit")!.GetComponent<PlayerHealth>()!.godMode = true;
        ArenaEntry.IntoTheArena(h);
        // Two full cycles of the script, so every request and pool has been made.
        h.RunFor(150f);
        var boss = h.World.FindObjectOfType<BossHealth>();
        Assert.True(boss is { godMode: false }, "the boss never woke");

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(60 * 60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes over a minute of the boss fight on {level}");
    }
}
