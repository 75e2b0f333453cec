/*
 * Fires pooled bolts in a small walk grid and checks how a flight ends: at the player, at an enemy
 * or at the wall. A test fills a Pooler, takes the element from GetNextPool, then launches that
 * same element with AddCurrentToScene, so the two calls must come in that order. RunUntil steps
 * the world until the bolt reports a hit or parks, with 3 s as the limit. One test skips the
 * pooler and calls AddToScene and RemoveFromScene on the element itself.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Tests.level;

/// <summary>Pooled bolts fired along a corridor of 7 nodes with a wall at its east end; the player stands at its west end.</summary>
public class BoltTests
{
    private static readonly string[] Corridor = { ".......", "P.....#", "......." };

    private static Quaternion East => MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
    private static Quaternion West => MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);

    /// <summary>
    /// Instances start on the open node (3, 2), off the middle row where the player, the enemy and
    /// the wall stand. Without a template, a trap bolt from a fresh LevelKit is used.
    /// </summary>
    private static Pooler<IPool> Pool(WalkKit kit, int count, Template? template = null)
    {
        var pool = new Pooler<IPool>();
        var t = template ?? LevelPieces.TrapBolt(new LevelKit());
        for (int i = 0; i < count; i++) pool.AddToPool(GameObject.Instantiate(t, kit.At(3, 2), Quaternion.Identity).GetComponent<IPool>()!);
        return pool;
    }

    private static BoltPoolElement Element(IPool p) => (BoltPoolElement)p;

    [Fact]
    public void A_bolt_that_hits_the_player_parks_in_its_pool_and_the_next_shot_flies_the_same_bolt_again()
    {
        using var kit = new WalkKit(Corridor);
        var pool = Pool(kit, 1);
        var bolt = Element(pool.GetNextPool());
        Assert.False(bolt.IsActived());
        Assert.False(bolt.c.Enabled);

        // Flies from four nodes east of the player straight at it along the middle row.
        pool.AddCurrentToScene(kit.At(4, 1), West);
        Assert.True(bolt.IsActived());
        Assert.True(bolt.model!.ActiveSelf);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100, 3f));
        Assert.Equal(100 - LevelPieces.BOLT_DAMAGE, kit.Health.currentHP);
        Assert.False(bolt.IsActived());
        Assert.False(bolt.c.Enabled);
        Assert.False(bolt.lr!.EmissionEnabled);
        Assert.False(bolt.model!.ActiveSelf);
        // Parked, it stays where it hit and no longer moves.
        var parked = bolt.Transform.Position;
        kit.H.RunFor(0.5f);
        Assert.Equal(parked, bolt.Transform.Position);
        // Parking hides the model but leaves the object itself active.
        Assert.True(bolt.GameObject.ActiveSelf);

        // With one element in the pool, the next one must be the bolt that has just parked.
        Assert.Same(bolt, pool.GetNextPool());
        pool.AddCurrentToScene(kit.At(4, 1), West);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100 - LevelPieces.BOLT_DAMAGE, 3f));
        Assert.False(bolt.IsActived());
        // Two shots and still one root object, so the second shot reused the bolt instead of
        // creating another.
        Assert.Single(kit.Roots("TrapBolt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bolt_hurts_an_enemy_in_its_way_only_when_it_damages_enemies_and_otherwise_stops_at_the_wall(bool damageEnemies)
    {
        using var kit = new WalkKit(Corridor);
        var enemy = kit.Enemy(3, 1);
        var pool = Pool(kit, 1);
        var bolt = Element(pool.GetNextPool());
        ((BoltType)bolt.bolt).damageEnemies = damageEnemies;

        // Starts half a unit past node 1, between player and enemy, and flies away from the
        // player, whose health must stay at 100.
        pool.AddCurrentToScene(kit.At(1, 1) + new Vector3(0.5f, 0f, 0f), East);
        Assert.True(kit.H.RunUntil(() => !bolt.IsActived(), 3f));

        if (damageEnemies)
        {
            Assert.Equal(new[] { LevelPieces.BOLT_DAMAGE }, enemy.Hits);
            // It stopped at the enemy on node 3, short of node 4.
            Assert.True(bolt.Transform.Position.X < kit.At(4, 1).X);
        }
        else
        {
            Assert.Empty(enemy.Hits);
            // It went on to the wall at the corridor's end.
            Assert.True(bolt.Transform.Position.X > kit.At(5, 1).X);
        }
        Assert.Equal(100, kit.Health.currentHP);
    }

    [Fact]
    public void Parking_a_parked_bolt_changes_nothing_and_adding_a_flying_bolt_only_moves_and_turns_it()
    {
        using var kit = new WalkKit(Corridor);
        var pool = Pool(kit, 1);
        var bolt = Element(pool.GetNextPool());
        var at = bolt.Transform.Position;
        // The bolt has not been launched yet, so this call must leave both its state and its
        // position alone.
        bolt.RemoveFromScene();
        Assert.False(bolt.IsActived());
        Assert.Equal(at, bolt.Transform.Position);
        Assert.False(((BoltType)bolt.bolt).Enabled);

        bolt.AddToScene(kit.At(2, 0), East);
        kit.H.RunFor(0.1f);
        // Added again after 0.1 s in flight without parking first: it jumps to the new node and
        // takes the new heading, which the falling X confirms 0.2 s later.
        bolt.AddToScene(kit.At(2, 2), West);
        Assert.Equal(kit.At(2, 2), bolt.Transform.Position);
        Assert.True(bolt.IsActived());
        Assert.True(((BoltType)bolt.bolt).Enabled);
        kit.H.RunFor(0.2f);
        Assert.True(bolt.Transform.Position.X < kit.At(2, 2).X);
    }

    [Fact]
    public void A_bolt_stopped_by_a_wall_bursts_its_own_sparks_there_and_spawns_nothing()
    {
        using var kit = new WalkKit(Corridor);
        var pool = Pool(kit, 1);
        var bolt = Element(pool.GetNextPool());
        var sparks = ((BoltType)bolt.bolt).impactBurst!;
        pool.AddCurrentToScene(kit.At(3, 1), East);
        Assert.True(kit.H.RunUntil(() => !bolt.IsActived(), 3f));
        // Counted at the moment the bolt parks, so the sparks outlive the flight; 1.5 s later they
        // have died out.
        Assert.Equal(10, sparks.ParticleCount);
        Assert.True(sparks.Transform.Position.X > kit.At(5, 1).X);
        Assert.Single(kit.Roots("TrapBolt"));
        kit.H.RunFor(1.5f);
        Assert.Equal(0, sparks.ParticleCount);
    }
}
