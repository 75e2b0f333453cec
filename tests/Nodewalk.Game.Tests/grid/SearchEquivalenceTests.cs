/*
 * Runs two A* searches over the same seeded random grids and requires equal paths, cell for cell.
 * NodeSearch is the reference: it writes costs and parents into the shared nodes of
 * GridManager.grid and reads its path back from them, while Find from PathKit gives the answer
 * under test. Each round redraws the walls and then compares five random queries on that layout.
 */
namespace Nodewalk.Game.Tests.grid;

using AStarManager;
using Nodewalk.Game.Grid;
using static Nodewalk.Game.Tests.grid.PathKit;

/// <summary>
/// The search over flat arrays must pick exactly the paths of the plain search over the nodes with the
/// node heap, ties included.
/// </summary>
public class SearchEquivalenceTests
{
    /// <summary>The plain form: nodes' own cost fields, a node heap, a set for the closed nodes.</summary>
    private static (int, int)[]? NodeSearch(Node start, Node target)
    {
        var grid = GridManager.grid;
        var open = new Heap<Node>(grid.MaxSize);
        var closed = new HashSet<Node>();
        start.gCost = 0;
        start.hCost = Search.GetDistance(start, target);
        open.Add(start);
        while (open.Count > 0)
        {
            var current = open.RemoveFirst();
            closed.Add(current);
            if (current == target)
            {
                var cells = new List<(int, int)>();
                // Follows parents back from the target and stops before the start, so the path
                // leaves out the start cell, and a search from a cell to itself gives an empty
                // array, not null.
                for (var n = target; n != start; n = n.parent!) cells.Add((n.gridX, n.gridY));
                cells.Reverse();
                return cells.ToArray();
            }
            foreach (var n in GridManager.GetNeighbours(current))
            {
                // The target is let through even when it is not walkable, so a blocked target can
                // still be reached from a neighbour.
                if ((!n.walkable || closed.Contains(n)) && n != target) continue;
                int cost = current.gCost + Search.GetDistance(current, n);
                bool inOpen = open.Contains(n);
                // A cost left in a node by an earlier search does no harm, since a node outside
                // the open heap is overwritten whatever its gCost.
                if (cost < n.gCost || !inOpen)
                {
                    n.gCost = cost;
                    n.hCost = Search.GetDistance(n, target);
                    n.parent = current;
                    if (!inOpen) open.Add(n);
                    else open.UpdateItem(n);
                }
            }
        }
        return null;
    }

    [Theory]
    [InlineData(12, 9, 0.3, 7)]
    [InlineData(30, 30, 0.25, 42)]
    [InlineData(20, 20, 0.0, 3)]
    public void Both_searches_agree_on_every_path_and_every_failure(int w, int h, double blocked, int seed)
    {
        using var harness = Level(w, h);
        var rng = new Random(seed);
        int reached = 0;
        for (int round = 0; round < 200; round++)
        {
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    N(x, y).walkable = rng.NextDouble() >= blocked;
            for (int q = 0; q < 5; q++)
            {
                var from = (rng.Next(w), rng.Next(h));
                var to = (rng.Next(w), rng.Next(h));
                var expected = NodeSearch(N(from.Item1, from.Item2), N(to.Item1, to.Item2));
                var (ok, cells) = Find(from, to);
                Assert.Equal(expected is not null, ok);
                if (expected is null) continue;
                reached++;
                Assert.Equal(expected, cells);
            }
        }
        // Keeps the test from passing on failures alone: of the 1000 queries in a case, more than
        // 100 must have a path.
        Assert.True(reached > 100, $"only {reached} paths found");
    }
}
