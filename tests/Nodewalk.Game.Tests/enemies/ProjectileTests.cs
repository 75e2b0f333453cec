/*
 * Launches projectiles inside a WalkKit corridor, advances the harness clock and reads the outcome
 * from health, recorded hits and destroyed objects. The templates put a trigger sphere on a fresh
 * object, and the tests aim it by passing West or East as the rotation. Nodes lie 3 units apart,
 * so distance divided by speed gives the waiting times. Each test builds its own kit, and the
 * player's health counts down from 100.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>
/// The straight projectiles and the two attack behaviours, in a corridor of 7 nodes with a wall at its east end;
/// the player stands at its west end.
/// </summary>
public class ProjectileTests
{
    private static readonly string[] Corridor = { ".......", "P.....#", "......." };
    private static Quaternion West => MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
    private static Quaternion East => MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);

    private static Template Impact() => new("Impact", () => new GameObject("Impact"));

    /// <summary>
    /// Builds a new arrow, with its own impact template, each time it is instantiated. Range
    /// divided by speed is the flight time if nothing is hit: 12 / 8 = 1.5 s.
    /// </summary>
    private static Template Arrow(float range, float speed, int damage = 10) => new("Arrow", () =>
    {
        var go = new GameObject("Arrow");
        var c = go.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1f, 0f);
        c.Radius = 0.3f;
        var a = go.AddComponent<AIArrowType>();
        a.rangeToReach = range;
        a.speed = speed;
        a.damage = damage;
        a.impactEffect = Impact();
        return go;
    });

    [Fact]
    public void An_arrow_of_range_12_at_speed_8_ends_after_one_and_a_half_seconds_and_leaves_its_impact_for_a_second()
    {
        using var kit = new WalkKit(Corridor);
        var arrow = GameObject.Instantiate(Arrow(12f, 8f), kit.At(1, 2), East);
        // 1.45 s is just short of the 1.5 s flight and 1.55 s just past it. The last look, at 2.6
        // s, comes after the impact's second has run out.
        kit.H.RunFor(1.45f);
        Assert.False(arrow.IsDestroyed);
        Assert.Empty(kit.Roots("Impact"));
        kit.H.RunFor(0.1f);
        Assert.True(arrow.IsDestroyed);
        Assert.Single(kit.Roots("Impact"));
        kit.H.RunFor(1.05f);
        Assert.Empty(kit.Roots("Impact"));
    }

    [Fact]
    public void An_arrow_hurts_the_player_and_enemies_and_stops_at_a_wall()
    {
        using var kit = new WalkKit(Corridor);
        GameObject.Instantiate(Arrow(20f, 10f, 12), kit.At(3, 1), West);
        // Three nodes are 9 units, 0.9 s at speed 10, so the hit falls within the second allowed.
        // Stopping at the first loss leaves 100 - 12 = 88.
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100, 1f));
        Assert.Equal(88, kit.Health.currentHP);

        var enemy = kit.Enemy(3, 0);
        GameObject.Instantiate(Arrow(20f, 10f, 12), kit.At(1, 0), East);
        kit.H.RunFor(0.6f);
        // The whole list is compared, so a second hit by the same arrow would fail here too.
        Assert.Equal(new[] { 12 }, enemy.Hits);

        // The wall is two nodes, 6 units, away and is reached in about 0.6 s. Range alone would
        // end this arrow only after 30 / 10 = 3 s, so being gone at 0.8 s shows that the wall
        // stopped it.
        var toWall = GameObject.Instantiate(Arrow(30f, 10f), kit.At(4, 1), East);
        kit.H.RunFor(0.8f);
        Assert.True(toWall.IsDestroyed);
    }

    [Fact]
    public void A_strike_body_lives_four_and_a_half_units_of_flight_and_hurts_the_first_health_it_meets_once()
    {
        using var kit = new WalkKit(Corridor);
        var quick = new Template("Strike", () =>
        {
            var go = new GameObject("Strike");
            var c = go.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 1f, 0f);
            c.Radius = 0.4f;
            go.AddComponent<MeleeType>().damage = 7;
            return go;
        });
        // Flies along the empty row 2, so only the length of the flight can end it.
        var alone = GameObject.Instantiate(quick, kit.At(2, 2), East);
        // 4.5 / 100 = 0.045 s: gone within three frames.
        kit.H.Step();
        kit.H.Step();
        Assert.False(alone.IsDestroyed);
        kit.H.Step();
        kit.H.Step();
        Assert.True(alone.IsDestroyed);

        var enemy = kit.Enemy(2, 0);
        var second = kit.Enemy(3, 0);
        // Fast enough to pass a body between two physics steps: it starts touching the first one.
        var strike = GameObject.Instantiate(quick, kit.At(2, 0) - new Vector3(1f, 0f, 0f), East);
        kit.H.RunFor(0.1f);
        Assert.Equal(new[] { 7 }, enemy.Hits);
        // The second enemy is 4 units from the strike's start, inside its 4.5 units of flight. Its
        // list stays empty only because the strike ends at the first body.
        Assert.Empty(second.Hits);
        Assert.True(strike.IsDestroyed);
    }

    [Fact]
    public void A_melee_behaviour_turns_to_its_target_and_always_lands_its_stats_damage_and_a_ranged_one_fires_ahead()
    {
        using var kit = new WalkKit(Corridor);
        var unit = new GameObject("Unit");
        unit.Transform.Position = kit.At(2, 1);
        var melee = unit.AddComponent<MeleeAttackBehavior>();
        melee.UpdateData(new StatsData(100, 17, 1f, 3f, 4f, 0));
        Assert.Equal(17, melee.GetDamage());
        // The damage lands within the call, with no step of the clock: 100 - 17 = 83.
        melee.Attack(kit.Health);
        Assert.Equal(83, kit.Health.currentHP);
        Assert.True(Vector3.Dot(unit.Transform.Forward, -Vector3.UnitX) > 0.999f);
        // A null target must be accepted and leave health as it was.
        melee.Attack(null!);
        Assert.Equal(83, kit.Health.currentHP);

        var ranged = unit.AddComponent<RangedAttackBehavior>();
        ranged.shootObject = Arrow(20f, 10f, 9);
        // Turned away from the player first, so a shot that appears to the west proves that Attack
        // turned the unit before it fired.
        unit.Transform.Rotation = East;
        ranged.Attack(kit.Health);
        var shot = Assert.Single(kit.Roots("Arrow"));
        Assert.Equal(kit.At(2, 1) + new Vector3(-RangedAttackBehavior.SPAWN_AHEAD, 1f, 0f), shot.Transform.Position);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 83, 1f));
        // The arrow carries its own damage of 9, not the melee stats: 83 - 9 = 74.
        Assert.Equal(74, kit.Health.currentHP);
    }

    [Fact]
    public void A_staff_shot_passing_the_player_does_not_hurt_it_and_hurts_an_enemy_once()
    {
        using var kit = new WalkKit(Corridor);
        var enemy = kit.Enemy(1, 2);
        GameObject.Instantiate(PlayerFactory.Shot(), kit.At(2, 1) + new Vector3(0f, 0f, 0f), West);
        kit.H.RunFor(0.6f);
        Assert.Equal(100, kit.Health.currentHP);
        // The second shot starts two nodes east of the enemy in row 2, away from the player's row.
        GameObject.Instantiate(PlayerFactory.Shot(), kit.At(3, 2), West);
        kit.H.RunFor(0.6f);
        Assert.Equal(new[] { PlayerFactory.SHOT_DAMAGE }, enemy.Hits);
    }
}
