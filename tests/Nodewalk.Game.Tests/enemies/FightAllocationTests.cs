namespace Nodewalk.Game.Tests.enemies;

using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>
/// A long fight makes next to no garbage: shots, strikes, impacts, hit flashes and health bars reuse what the
/// first minutes made. Each of these used to cost hundreds of bytes a shot, over 300 kB a minute on 11x1; what
/// is left there is a routine per walk and per recovery pause of the walkers that keep planning anew.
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
    // Level, whether its enemies reach the player where it stands, bytes allowed over a minute once warm.
    [InlineData("8x1", false, 2_000)]
    [InlineData("11x1", true, 48_000)]
    public void A_minute_of_fighting_after_warm_up_allocates_next_to_nothing(string level, bool hits, long budget)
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
        Assert.True(bytes <= budget, $"{bytes} bytes over a minute of fighting on {level}");
    }
}
