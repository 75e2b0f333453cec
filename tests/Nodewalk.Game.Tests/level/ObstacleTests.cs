/*
 * Checks an obstacle on node (1, 1), next to the entry at (0, 1): a hit moves it to
 * ObstacleHealth.AWAY, hides its first child and frees its node, and a sector restore reverses all
 * three. Each test hands Build to the WalkKit constructor as a callback, so the obstacle is
 * created with the level and reaches the test through a captured local. Hits come through
 * SetInputValue directly or from the player's melee attack.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>A destructible obstacle east of the player in a 4 × 3 level, restored with its sector.</summary>
public class ObstacleTests
{
    private static readonly string[] Map = { "....", "P...", "...." };

    private static ObstacleHealth Build(WalkKit kit, Transform area)
    {
        var go = LevelPieces.Obstacle(new LevelKit(), kit.At(1, 1), holdsNode: true, area);
        // The respawn component is a direct child of the sector's area, where a sector restore
        // looks for restorables, and it reaches the obstacle through its healths array.
        var respawn = new GameObject("Respawn", area).AddComponent<RespawnObstacles>();
        var health = go.GetComponent<ObstacleHealth>()!;
        respawn.healths = [health];
        return health;
    }

    private static bool Shown(ObstacleHealth o) => o.Transform.GetChild(0).GameObject.ActiveSelf;

    [Fact]
    public void An_obstacle_breaks_at_the_first_hit_the_second_does_nothing_and_a_restore_puts_it_back_once()
    {
        ObstacleHealth obstacle = null!;
        using var kit = new WalkKit(Map, k => obstacle = Build(k, k.Sectors[0]));
        kit.H.Step();
        var home = kit.At(1, 1);
        Assert.False(kit.NodeAt(1, 1).walkable);

        obstacle.SetInputValue(1);
        Assert.False(Shown(obstacle));
        Assert.Equal(ObstacleHealth.AWAY, obstacle.Transform.Position);
        Assert.True(kit.NodeAt(1, 1).walkable);
        var dust = Assert.Single(kit.Roots("Dust"));

        // The obstacle is already broken, so this hit must not add a second Dust root or move it
        // again.
        obstacle.SetInputValue(50);
        Assert.Single(kit.Roots("Dust"));
        Assert.Equal(ObstacleHealth.AWAY, obstacle.Transform.Position);

        kit.Settings.RestoreMapSector();
        // A sector restore is spread over one second, so 1.1 s outlasts it.
        kit.H.RunFor(1.1f);
        Assert.True(Shown(obstacle));
        Assert.Equal(home, obstacle.Transform.Position);
        Assert.False(kit.NodeAt(1, 1).walkable);

        // The obstacle is standing again, so ReAdd must leave its place and visibility as they
        // are.
        obstacle.ReAdd();
        Assert.Equal(home, obstacle.Transform.Position);
        Assert.True(Shown(obstacle));
        kit.H.RunFor(2.5f);
        Assert.Empty(kit.Roots("Dust"));
    }

    [Fact]
    public void The_players_strike_breaks_an_obstacle_and_the_way_through_it_opens()
    {
        ObstacleHealth obstacle = null!;
        using var kit = new WalkKit(Map, k => obstacle = Build(k, k.Sectors[0]));
        kit.Movement.Right();
        // The obstacle still blocks node (1, 1), so this step leaves the player at the entry; the
        // same step succeeds after the strike.
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(0, 1), kit.Player.Transform.Position);

        kit.Player.GetComponent<PlayerMeleeAttack>()!.Attack();
        Assert.False(Shown(obstacle));
        kit.Movement.Right();
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(1, 1), kit.Player.Transform.Position);
    }

    [Fact]
    public void An_obstacle_takes_no_observers()
    {
        ObstacleHealth obstacle = null!;
        using var kit = new WalkKit(Map, k => obstacle = Build(k, k.Sectors[0]));
        Assert.Throws<NotImplementedException>(() => obstacle.AddObserver(new NotedObserver()));
        Assert.Throws<NotImplementedException>(() => obstacle.UpdateObservers());
    }
}
