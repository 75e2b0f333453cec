/*
 * Fires the staff's shot and lets frames run to see what its flight touches and where it ends: at
 * a wall, at an enemy, or when its range is used up. Each scene is dressed through a callback that
 * places switches, counters, walls or enemies and keeps them in outer variables, which are read
 * after the flight. Except for the test that spawns a shot directly, Fire turns the player towards
 * +x and attacks through PlayerRangedAttack.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>
/// The staff's shot fired from node (0, 2) of a 7-node corridor towards +x; nodes are 3 units apart, the shot
/// starts 2 units ahead and flies 8 more.
/// </summary>
public class StaffShotTests
{
    private static readonly string[] Corridor = { ".......", ".......", "P......", ".......", "......." };

    private static void Fire(WalkKit kit)
    {
        // Sets the rotation directly, because a movement step would also take the character off
        // node (0, 2) and shift every distance.
        kit.Player.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var ranged = kit.Player.GetComponent<PlayerRangedAttack>()!;
        ranged.Attack();
    }

    private static Switchable Switch(WalkKit k, int x, int y)
    {
        var go = WalkKit.Box("Switch", k.At(x, y) + new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true);
        return go.AddComponent<Switchable>();
    }

    /// <summary>
    /// A trigger in the flight path that counts passing shots without stopping them, which proves
    /// how far a shot got.
    /// </summary>
    private static BulletCounter Counter(WalkKit k, int x, int y)
        => WalkKit.Box("Counter", k.At(x, y) + new Vector3(0, 1, 0), new Vector3(1, 2, 1), trigger: true).AddComponent<BulletCounter>();

    [Fact]
    public void The_shot_is_tagged_Bullet_and_ends_after_its_range_leaving_an_impact_for_a_second()
    {
        using var kit = new WalkKit(Corridor);
        Fire(kit);
        var shot = GameObject.FindWithTag(PlayerFactory.BulletTag)!;
        var flight = shot.GetComponent<RangedType>()!;
        Assert.Equal(PlayerFactory.SHOT_RANGE / PlayerFactory.SHOT_SPEED, flight.rangeToReach / flight.speed);

        kit.H.RunFor(0.5f);
        // The flight lasts between 0.5 and 0.55 seconds: the shot is still there now and gone
        // after the next few frames.
        Assert.False(shot.IsDestroyed);
        kit.H.RunFor(0.05f);
        Assert.True(shot.IsDestroyed);
        var impact = Assert.Single(kit.Roots("ShotImpact"));
        // The end point is the start 2 units ahead plus 8 of flight, so 10, with half a unit
        // allowed either way.
        Assert.InRange(impact.Transform.Position.X, kit.At(0, 2).X + 9.5f, kit.At(0, 2).X + 10.5f);
        kit.H.RunFor(1.05f);
        Assert.True(impact.IsDestroyed);
    }

    [Fact]
    public void A_shot_flips_a_switch_in_range_once_and_flies_on_through_floors_and_plain_blocks()
    {
        Switchable near = null!, beyond = null!;
        BulletCounter after = null!;
        using var kit = new WalkKit(Corridor, dress: k =>
        {
            // Along the line the crate is at 3 units, the near switch at 6, the counter at 9 and
            // the far switch at 15, so only the last lies beyond the reach of 10.
            WalkKit.Box("Crate", k.At(1, 2) + new Vector3(0, 1, 0), new Vector3(2, 2, 2), "ObstacleUn");
            near = Switch(k, 2, 2);
            after = Counter(k, 3, 2);
            beyond = Switch(k, 5, 2);
        });
        Fire(kit);
        kit.H.RunFor(1.2f);
        // A second flip would have turned the switch back to false.
        Assert.True(near.state);
        Assert.Equal(1, after.Shots);
        // Beyond the range (15 units ahead): never reached.
        Assert.False(beyond.state);
    }

    [Fact]
    public void A_wall_stops_the_shot_so_nothing_behind_it_is_flipped()
    {
        Switchable behind = null!;
        BulletCounter before = null!;
        using var kit = new WalkKit(Corridor, dress: k =>
        {
            before = Counter(k, 1, 2);
            WalkKit.Box("Fence", k.At(1, 2) + new Vector3(1.5f, 1.5f, 0), new Vector3(0.2f, 3, 3), "Wall");
            behind = Switch(k, 2, 2);
        });
        Fire(kit);
        kit.H.RunFor(1.2f);
        // Shows that the shot did fly, so the unflipped switch behind the fence is the wall's
        // doing.
        Assert.Equal(1, before.Shots);
        Assert.False(behind.state);
        Assert.Empty(GameObject.FindGameObjectsWithTag(PlayerFactory.BulletTag));
    }

    [Fact]
    public void A_shot_hurts_an_enemy_once_and_ends_there_and_never_hurts_the_player()
    {
        RecordingHealth enemy = null!;
        Switchable behind = null!;
        using var kit = new WalkKit(Corridor, dress: k =>
        {
            enemy = k.Enemy(2, 2);
            // At 9 units the switch is within range, so it stays off only if the shot ends at the
            // enemy.
            behind = Switch(k, 3, 2);
        });
        int hp = kit.Health.currentHP;
        Fire(kit);
        // Turned back at once: the shot starts inside the player's reach and flies away from it.
        kit.H.RunFor(1.2f);
        // The list must match exactly: one hit with the shot's damage, and no second one from a
        // later frame.
        Assert.Equal(new[] { PlayerFactory.SHOT_DAMAGE }, enemy.Hits);
        Assert.False(behind.state);
        Assert.Equal(hp, kit.Health.currentHP);
    }

    [Fact]
    public void A_shot_passing_through_the_player_does_not_hurt_it()
    {
        using var kit = new WalkKit(Corridor);
        int hp = kit.Health.currentHP;
        // Starts 3 units behind the player and flies towards it, so it has to cross the player's
        // collider.
        var shot = GameObject.Instantiate(PlayerFactory.Shot(), kit.At(0, 2) - new Vector3(3, 0, 0), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        kit.H.RunFor(0.3f);
        Assert.False(shot.IsDestroyed);
        // More than 1 unit past the player and still flying: the crossing happened, so the
        // unchanged health means something.
        Assert.True(shot.Transform.Position.X > kit.At(0, 2).X + 1);
        Assert.Equal(hp, kit.Health.currentHP);
    }
}
