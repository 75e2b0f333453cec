namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;

/// <summary>A trap at the west end of a walled corridor, firing east; the player waits in the row above, out of its line.</summary>
public class TrapShootLoopTests
{
    private static readonly string[] Map = { "P......", ".......", "......#" };

    [Fact]
    public void A_trap_fires_every_two_seconds_from_its_start_and_its_fourth_shot_is_its_first_bolt_again()
    {
        TrapShootLoop trap = null!;
        using var kit = new WalkKit(Map, k =>
            trap = LevelPieces.ShootingTrap(new LevelKit(), k.At(0, 0), 90f, delay: 2f, poolSize: 3).GetComponent<TrapShootLoop>()!);
        float start = Time.TimeSinceStart;
        var shots = new List<(float at, IPool bolt)>();
        // Filling the pool leaves it at its first item; each shot moves it on.
        int seen = 0;
        while (shots.Count < 4 && Time.TimeSinceStart - start < 9f)
        {
            kit.H.Step();
            var pool = trap.pool;
            if (pool.Count == 0 || pool.CurrentIndex == seen) continue;
            seen = pool.CurrentIndex;
            shots.Add((Time.TimeSinceStart - start, pool.GetCurrentItem()));
        }

        Assert.Equal(3, trap.pool.Count);
        Assert.Equal(4, shots.Count);
        // Each shot may come a frame or two late (the countdown ends on a frame), and the next one counts from it.
        for (int i = 0; i < 4; i++) Assert.InRange(shots[i].at, 2f * (i + 1) - 0.01f, 2f * (i + 1) + (i + 1) * 2 * kit.H.FrameSeconds + 0.01f);
        Assert.Equal(3, shots.Take(3).Select(s => s.bolt).Distinct().Count());
        Assert.Same(shots[0].bolt, shots[3].bolt);
        // The first bolt had reached the wall and parked before it was fired again.
        Assert.True(shots[3].bolt.IsActived());
        Assert.Single(kit.Roots("Trap"));
        Assert.Equal(3, kit.Roots("TrapBolt").Count);
    }

    [Fact]
    public void A_shot_leaves_from_the_traps_edge_along_its_facing_and_hurts_the_player_in_its_line()
    {
        TrapShootLoop trap = null!;
        using var kit = new WalkKit(new[] { "......#", "P......", "......." }, k =>
            trap = LevelPieces.ShootingTrap(new LevelKit(), k.At(4, 2), -90f, delay: 0.5f).GetComponent<TrapShootLoop>()!);
        Assert.True(kit.H.RunUntil(() => trap.pool.Count > 0 && trap.pool.GetCurrentItem().IsActived(), 2f));
        var bolt = (BoltPoolElement)trap.pool.GetCurrentItem();
        Assert.InRange(bolt.Transform.Position.X, kit.At(4, 2).X - 1.5f - 0.01f, kit.At(4, 2).X - 1.5f + 0.01f);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100, 3f) == false);

        // Turned to face the player's row by hand, it hits the player.
        trap.Transform.Position = kit.At(4, 1);
        Assert.True(kit.H.RunUntil(() => kit.Health.currentHP < 100, 3f));
    }
}
