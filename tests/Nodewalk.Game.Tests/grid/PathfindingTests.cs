/*
 * Checks the path search on the grid: costs, exact paths, reserved nodes, nodes from outside and
 * allocations. Search leaves costs and parent links on its nodes, and RetracePath must follow with
 * the same pair to turn them into waypoints; SearchPath does both in one call. PathKit.Find runs
 * the two-step form and returns cells, which AssertPath compares. Moves go to the four straight
 * neighbours, and walkable is the one flag for walls and reservations, disregarded for the start
 * and the target.
 */
namespace Nodewalk.Game.Tests.grid;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;
using static Nodewalk.Game.Tests.grid.PathKit;

public class PathfindingTests
{
    private static void AssertPath(bool ok, (int, int)[] cells, (bool ok, (int, int)[] cells) found)
    {
        Assert.Equal(ok, found.ok);
        Assert.Equal(cells, found.cells);
    }

    [Theory]
    [InlineData(3, 1, 34)]
    [InlineData(1, 3, 34)]
    [InlineData(2, 2, 28)]
    [InlineData(0, 5, 50)]
    [InlineData(5, 0, 50)]
    [InlineData(-3, -1, 34)]
    [InlineData(0, 0, 0)]
    public void GetDistance_is_14_per_diagonal_and_10_per_straight_cell(int dx, int dy, int expected)
    {
        // Diagonals are counted first and the rest is straight: 3 across and 1 up is 14 + 2 × 10 =
        // 34. A real diagonal takes two straight moves costing 20, so the estimate never exceeds
        // the true cost, which A* needs to find shortest paths.
        using var h = Level(11, 11);
        Assert.Equal(expected, Search.GetDistance(N(4, 4), N(4 + dx, 4 + dy)));
        Assert.Equal(expected, Search.GetDistance(N(4 + dx, 4 + dy), N(4, 4)));
    }

    [Fact]
    public void A_straight_path_lists_the_node_centres_after_the_start_up_to_the_target()
    {
        using var h = Level(5, 5);
        var start = N(0, 0);
        var target = N(2, 0);
        Assert.True(Search.Search(start, target));
        var path = Search.RetracePath(start, target);
        Assert.Equal(new[] { At(1, 0), At(2, 0) }, path);
        // Five 3-unit columns put the first centre at -6, so column 1 lies at -3; the start's own
        // centre is not listed.
        Assert.Equal(new Vector3(-3, 0, -6), path[0]);
        Assert.Equal(20, target.gCost);
    }

    [Fact]
    public void Costs_count_from_each_search_start_so_chained_searches_do_not_pile_them_up()
    {
        using var h = Level(6, 1);
        // Each search starts where the last one ended, as a walking enemy does.
        for (int i = 0; i < 50; i++)
        {
            // Odd rounds walk back from where the even ones ended. If the start kept its old cost,
            // the second search would end at 100 instead of 50.
            var (from, to) = i % 2 == 0 ? (N(0, 0), N(5, 0)) : (N(5, 0), N(0, 0));
            Assert.True(Search.Search(from, to));
            Assert.Equal(50, to.gCost);
        }
    }

    [Fact]
    public void Equal_cost_ties_follow_the_heap_and_not_what_earlier_searches_left()
    {
        using var h = Level(5, 5);
        // Shortest ways between these corners all have four steps, so the exact cells depend on
        // neighbour order and heap moves; changing either can break this test while paths stay
        // shortest.
        AssertPath(true, new[] { (0, 1), (1, 1), (2, 1), (2, 2) }, Find((0, 0), (2, 2)));
        AssertPath(true, new[] { (2, 1), (1, 1), (0, 1), (0, 0) }, Find((2, 2), (0, 0)));

        // Leave stale costs, parents and heap slots all over the grid, then ask again.
        Find((4, 4), (0, 0));
        Find((0, 4), (4, 0));
        Block((3, 3));
        Assert.True(Find((1, 1), (3, 3)).ok);
        GridManager.FreeNode(N(3, 3));
        AssertPath(true, new[] { (0, 1), (1, 1), (2, 1), (2, 2) }, Find((0, 0), (2, 2)));
        AssertPath(true, new[] { (2, 1), (1, 1), (0, 1), (0, 0) }, Find((2, 2), (0, 0)));
    }

    [Fact]
    public void A_cheaper_way_found_to_an_open_node_replaces_its_parent_and_its_place_in_the_heap()
    {
        using var h = Level(9, 9);
        // The first drawn row is y = 8, so S is (8, 1) and T is (0, 6). The expected path has 8 +
        // 5 = 13 steps, the least possible, so the comparison checks which of the equal ways is
        // chosen and not just its length.
        var (start, target) = Draw(
            ".........",
            "...##....",
            "T........",
            ".#..#....",
            ".........",
            "..#......",
            ".....#...",
            "...#....S",
            "...#.....");
        // Among the many shortest ways this is the one the exact open-set order picks.
        AssertPath(true,
            new[] { (7, 1), (6, 1), (5, 1), (4, 1), (4, 2), (3, 2), (3, 3), (3, 4), (2, 4), (1, 4), (0, 4), (0, 5), (0, 6) },
            Find(start, target));
    }

    [Fact]
    public void A_reserved_target_is_reached_and_a_wall_is_walked_around()
    {
        using var h = Level(5, 5);
        // A wall across x = 2 with one gap at the top; the mover stands reserved on its start.
        Block((2, 0), (2, 1), (2, 2), (2, 3), (0, 0), (4, 0));
        // Neither the mover's reservation on its start nor the one on the target stops the search;
        // the wall turns a distance of 4 steps into 12.
        var (ok, cells) = Find((0, 0), (4, 0));
        Assert.True(ok);
        Assert.Equal(12, cells.Length); // 4 up, 4 across, 4 down
        Assert.Equal((4, 0), cells[^1]);
        Assert.Contains((2, 4), cells);
        Assert.DoesNotContain((0, 0), cells);
        Assert.All(cells[..^1], c => Assert.True(N(c.Item1, c.Item2).walkable, $"{c} is blocked"));
    }

    [Fact]
    public void A_blocked_node_is_only_accepted_as_the_target_never_passed_through()
    {
        using var h = Level(5, 1);
        Block((2, 0));
        AssertPath(true, new[] { (1, 0), (2, 0) }, Find((0, 0), (2, 0)));
        AssertPath(false, Array.Empty<(int, int)>(), Find((0, 0), (3, 0)));
    }

    [Fact]
    public void A_reserved_start_or_target_is_still_closed_to_the_searches_after_it()
    {
        using var h = Level(5, 1);
        Block((2, 0));
        // From the reserved node and to it, in both directions.
        AssertPath(true, new[] { (1, 0), (0, 0) }, Find((2, 0), (0, 0)));
        AssertPath(false, Array.Empty<(int, int)>(), Find((0, 0), (4, 0)));
        AssertPath(true, new[] { (3, 0), (2, 0) }, Find((4, 0), (2, 0)));
        AssertPath(false, Array.Empty<(int, int)>(), Find((4, 0), (0, 0)));
        // Using a reserved node as an end must not open it, since its reservation still stands.
        Assert.False(N(2, 0).walkable);

        GridManager.FreeNode(N(2, 0));
        AssertPath(true, new[] { (1, 0), (2, 0), (3, 0), (4, 0) }, Find((0, 0), (4, 0)));
        GridManager.ReserveNode(N(2, 0));
        AssertPath(false, Array.Empty<(int, int)>(), Find((0, 0), (4, 0)));
    }

    [Fact]
    public void A_way_never_wraps_from_one_edge_of_the_grid_to_the_other()
    {
        using var h = Level(4, 3);
        // Column 1 walls off column 0; its cells sit next to the far column's in the row above and below.
        Block((1, 0), (1, 1), (1, 2));
        // Numbered row by row in four columns, (3, 0) is 3 and (0, 1) is 4, so a step of 1 without
        // an edge check would join them; (3, 1) and (0, 2) are 7 and 8.
        AssertPath(false, Array.Empty<(int, int)>(), Find((0, 1), (3, 0)));
        AssertPath(false, Array.Empty<(int, int)>(), Find((3, 1), (0, 2)));
        AssertPath(true, new[] { (0, 1), (0, 2) }, Find((0, 0), (0, 2)));
        AssertPath(true, new[] { (3, 1), (3, 2) }, Find((3, 0), (3, 2)));
    }

    [Fact]
    public void A_node_of_no_grid_or_beyond_this_one_fails_the_search_with_an_index_error()
    {
        using var h = Level(5, 5);
        var beyond = new Node(true, Vector3.Zero, 5, 2);
        Assert.Throws<IndexOutOfRangeException>(() => Search.Search(Node.Detached(), N(2, 2)));
        Assert.Throws<IndexOutOfRangeException>(() => Search.Search(N(2, 2), Node.Detached()));
        Assert.Throws<IndexOutOfRangeException>(() => Search.Search(N(2, 2), beyond));
        Assert.Throws<IndexOutOfRangeException>(() => Search.SearchPath(beyond, N(0, 0)));
        // Nothing was left half done.
        AssertPath(true, new[] { (1, 0), (2, 0) }, Find((0, 0), (2, 0)));
    }

    [Fact]
    public void An_enclosed_target_fails_and_the_same_node_succeeds_with_no_waypoints()
    {
        using var h = Level(5, 5);
        Block((3, 2), (1, 2), (2, 1), (2, 3));
        AssertPath(false, Array.Empty<(int, int)>(), Find((0, 0), (2, 2)));
        AssertPath(true, Array.Empty<(int, int)>(), Find((4, 4), (4, 4)));
    }

    [Fact]
    public void Paths_are_shortest_and_walkable_on_random_levels()
    {
        using var h = Level(9, 7);
        var rng = new Random(17);
        int reached = 0, failed = 0;
        for (int round = 0; round < 300; round++)
        {
            for (int x = 0; x < 9; x++)
                for (int y = 0; y < 7; y++)
                    N(x, y).walkable = rng.NextDouble() > 0.3;
            var from = (rng.Next(9), rng.Next(7));
            var to = (rng.Next(9), rng.Next(7));

            int expected = Bfs(from, to, 9, 7);
            var (ok, cells) = Find(from, to);
            // Bfs is an independent reference: -1 means unreachable, and otherwise its step count
            // equals the number of cells, as the start is not listed.
            Assert.Equal(expected >= 0, ok);
            if (!ok) { failed++; continue; }
            reached++;
            Assert.Equal(expected, cells.Length);
            var prev = from;
            for (int i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                Assert.Equal(1, Math.Abs(c.Item1 - prev.Item1) + Math.Abs(c.Item2 - prev.Item2));
                if (i < cells.Length - 1) Assert.True(N(c.Item1, c.Item2).walkable);
                prev = c;
            }
            Assert.Equal(to, prev);
        }
        Assert.True(reached > 50 && failed > 20, $"{reached} reached, {failed} failed: the layouts test too little");
    }

    [Fact]
    public void The_one_call_path_is_the_retraced_path_and_null_where_the_search_fails()
    {
        using var h = Level(9, 7);
        var rng = new Random(5);
        int reached = 0, failed = 0, same = 0;
        for (int round = 0; round < 300; round++)
        {
            for (int x = 0; x < 9; x++)
                for (int y = 0; y < 7; y++)
                    N(x, y).walkable = rng.NextDouble() > 0.3;
            var from = N(rng.Next(9), rng.Next(7));
            // Every 25th round uses one node for both ends, 12 of the 300, so the check on same at
            // the end does not depend on chance.
            var to = round % 25 == 0 ? from : N(rng.Next(9), rng.Next(7));

            // SearchPath runs first, so it cannot lean on the parent links that Search leaves for
            // this pair.
            var fast = Search.SearchPath(from, to);
            bool ok = Search.Search(from, to);
            Assert.Equal(ok, fast is not null);
            if (!ok) { failed++; continue; }
            reached++;
            if (from == to) same++;
            Assert.Equal(Search.RetracePath(from, to), fast);
        }
        Assert.True(reached > 50 && failed > 20 && same > 5, $"{reached} reached, {failed} failed, {same} in place");
    }

    /// <summary>Steps from start to target over free nodes (the target may be blocked), or −1.</summary>
    private static int Bfs((int x, int y) from, (int x, int y) to, int sx, int sy)
    {
        var dist = new int[sx, sy];
        // The value -1 marks a cell not yet visited; once set, a distance is final, because a
        // breadth-first search meets cells in order of distance.
        for (int x = 0; x < sx; x++) for (int y = 0; y < sy; y++) dist[x, y] = -1;
        var queue = new Queue<(int x, int y)>();
        dist[from.x, from.y] = 0;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to) return dist[c.x, c.y];
            foreach (var (nx, ny) in new[] { (c.x, c.y - 1), (c.x - 1, c.y), (c.x, c.y + 1), (c.x + 1, c.y) })
            {
                if (nx < 0 || ny < 0 || nx >= sx || ny >= sy || dist[nx, ny] >= 0) continue;
                // A blocked target may be entered but is not passed through, because the loop
                // returns when it is dequeued. The start's own flag is not looked at.
                if (!N(nx, ny).walkable && (nx, ny) != to) continue;
                dist[nx, ny] = dist[c.x, c.y] + 1;
                queue.Enqueue((nx, ny));
            }
        }
        return -1;
    }

    [Fact]
    public void The_search_follows_the_grid_of_the_level_created_last()
    {
        using var h = Level(3, 3);
        // The first level's search is kept in use: the second level brings none of its own, and
        // the nodes passed in come from its larger grid.
        var search = Search;
        Assert.True(Find((0, 0), (2, 2)).ok);

        // A larger level's grid replaces the first; the same search must size itself for it.
        h.Register("2x1", _ =>
        {
            var go = new GameObject("Grid2");
            var grid = go.AddComponent<AStarManager.Grid>();
            grid.gridWorldSize = new Vector2(30, 30);
            grid.nodeRadius = 1.5f;
            go.AddComponent<GridManager>();
        });
        h.Load("2x1");
        Assert.Equal(10, GridManager.grid.gridSizeX);
        Assert.True(search.Search(N(0, 0), N(9, 9)));
        // Corner to corner on 10 × 10 is 9 + 9 = 18 steps, more cells than the first 3 × 3 grid
        // had in all.
        Assert.Equal(18, search.RetracePath(N(0, 0), N(9, 9)).Length);
    }

    [Fact]
    public void A_search_allocates_nothing_but_its_answer_once_warmed_up()
    {
        using var h = Level(40, 40);
        // The wall in column 20 leaves one gap at y = 39, so the way is 39 up, 39 across and 39
        // down.
        for (int y = 0; y < 39; y++) Block((20, y));
        var search = Search;
        Node start = N(0, 0), target = N(39, 0), pocket = N(39, 39);
        Block((38, 39), (39, 38));
        // The first runs let the search set up what it reuses for this grid size; success and
        // failure are both warmed up, as both are measured.
        search.Search(start, target);
        search.Search(start, pocket);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = search.Search(start, target);
        bool none = search.Search(start, pocket);
        long searched = GC.GetAllocatedBytesForCurrentThread() - before;
        // Results are held in locals and asserted after the count is read, so that the asserts
        // cannot add to it.
        Assert.True(ok);
        Assert.False(none);
        Assert.Equal(0, searched);

        before = GC.GetAllocatedBytesForCurrentThread();
        var path = search.RetracePath(start, target);
        long retraced = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(39 + 39 + 39, path.Length);
        // The limit fits one Vector3 array: 24 bytes of array overhead, 12 per element of three
        // floats and 16 to spare, 1444 for 117 cells. A list grown along the way would exceed it.
        Assert.True(retraced <= 24 + 12 * path.Length + 16, $"{retraced} bytes for a path of {path.Length}");
    }
}
