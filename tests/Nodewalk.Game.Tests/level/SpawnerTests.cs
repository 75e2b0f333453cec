/*
 * Checks how SpawnInRandomPosition picks nodes around itself, marks them at once and puts the real
 * objects there after a delay. The helper places the component from inside the WalkKit callback,
 * so it is in the level before the grid is built. The tests that use it then run simulated time
 * and look for markers, spawned things and the spawner itself by object name. The candidate test
 * needs no spawner and calls the static Candidates directly.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;

/// <summary>A spawner on node (10, 10) of a 16 × 16 level whose node (9, 9) is a wall; the player waits in a far corner.</summary>
public class SpawnerTests
{
    private static string[] Map()
    {
        var rows = new string[16];
        for (int r = 0; r < 16; r++) rows[r] = new string('.', 16);
        // Row 0 of the list is the top (y = 15); node (9, 9) is in list row 6.
        rows[6] = rows[6][..9] + "#" + rows[6][10..];
        rows[15] = "P" + rows[15][1..];
        return rows;
    }

    private static Template Thing(string name) => new(name, () => new GameObject(name));

    private static SpawnInRandomPosition Spawner(WalkKit k, int number, int distance, float delay)
    {
        var go = new GameObject("Spawner");
        go.Transform.Position = k.At(10, 10);
        var s = go.AddComponent<SpawnInRandomPosition>();
        s.spawnTemplate = Thing("Spawned");
        s.predictionTemplate = Thing("Marker");
        s.number = number;
        s.distanceNodes = distance;
        s.delay = delay;
        return s;
    }

    private static (int, int) Grid(Node n) => (n.gridX, n.gridY);

    [Fact]
    public void The_candidates_are_the_walkable_nodes_of_the_square_from_one_node_west_and_south_column_by_column()
    {
        // With distance d the square runs from d nodes west and south to d - 1 nodes east and
        // north. For d = 1 that is 9 to 10 on both axes, four nodes less the wall; for d = 2 it is
        // 8 to 11, 16 less the wall.
        using var kit = new WalkKit(Map());
        var centre = GridManager.GetNode(10, 10);
        Assert.Equal(new[] { (9, 10), (10, 9), (10, 10) }, SpawnInRandomPosition.Candidates(centre, 1).Select(Grid));
        Assert.Empty(SpawnInRandomPosition.Candidates(centre, 0));
        var two = SpawnInRandomPosition.Candidates(centre, 2).Select(Grid).ToList();
        Assert.Equal(15, two.Count);
        Assert.Equal((8, 8), two[0]);
        Assert.Equal((11, 11), two[^1]);
        Assert.DoesNotContain((12, 10), two);
    }

    [Fact]
    public void Two_markers_appear_at_once_then_two_things_on_the_same_nodes_after_the_delay_and_the_spawner_is_gone()
    {
        SpawnInRandomPosition spawner = null!;
        using var kit = new WalkKit(Map(), k => spawner = Spawner(k, 2, 1, 1.5f));
        kit.H.Step();
        var markers = kit.Roots("Marker");
        Assert.Equal(2, markers.Count);
        Assert.Empty(kit.Roots("Spawned"));
        // Copied to a list now, because the spawner is gone by the last comparison. Both
        // comparisons are in order: marker i stands on selected node i.
        var picked = spawner.selected.Select(n => n.worldPosition).ToList();
        Assert.Equal(picked, markers.Select(m => m.Transform.Position));
        foreach (var m in markers) Assert.Contains(MathF.Round(m.Transform.EulerAngles.Y), new[] { 0f, 90f, 180f });

        kit.H.RunFor(1.4f);
        Assert.Empty(kit.Roots("Spawned"));
        kit.H.RunFor(0.2f);
        Assert.Empty(kit.Roots("Marker"));
        Assert.Equal(picked, kit.Roots("Spawned").Select(s => s.Transform.Position));
        Assert.Empty(kit.Roots("Spawner"));
    }

    /// <summary>
    /// Two of the three candidates are drawn, and (10, 10) is last in the list. Each draw still has
    /// another node to choose, so only the order of (9, 10) and (10, 9) depends on the seed.
    /// </summary>
    [Fact]
    public void The_last_candidate_is_never_drawn_while_another_is_left()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 24; seed++)
        {
            SpawnInRandomPosition spawner = null!;
            using var kit = new WalkKit(Map(), k =>
            {
                Rand.Seed(seed);
                spawner = Spawner(k, 2, 1, 0.5f);
            });
            kit.H.Step();
            var picked = spawner.selected.Select(Grid).ToList();
            Assert.DoesNotContain((10, 10), picked);
            seen.Add(string.Join(" ", picked));
        }
        // Both orders of the other two come up.
        Assert.Equal(new HashSet<string> { "(9, 10) (10, 9)", "(10, 9) (9, 10)" }, seen);
    }

    [Fact]
    public void With_no_candidates_and_nothing_to_spawn_the_spawner_only_waits_its_delay_and_goes()
    {
        // Distance 0 gives no candidates and number 0 asks for none, so just the delay is left to
        // see.
        using var kit = new WalkKit(Map(), k => Spawner(k, 0, 0, 1f));
        kit.H.RunFor(0.9f);
        Assert.Single(kit.Roots("Spawner"));
        kit.H.RunFor(0.2f);
        Assert.Empty(kit.Roots("Spawner"));
        Assert.Empty(kit.Roots("Marker"));
        Assert.Empty(kit.Roots("Spawned"));
    }
}
