/*
 * Pins down which node GridManager.NearestFreeNode gives when the wanted one is taken. The search
 * looks at square rings around the target, one further out each time, and on the first ring with a
 * usable node picks the one nearest to the start. Nodes are blocked by reservation, and Nearest
 * translates cells to positions and back. The constructor loads a new level for each test, so
 * reservations do not carry over.
 */
namespace Nodewalk.Game.Tests.grid;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

/// <summary>An open 7 × 7 grid of 3-unit nodes at the origin; node (x, y) is centred at (3x − 9, 0, 3y − 9).</summary>
public class NearestFreeNodeTests : IDisposable
{
    private readonly Harness h = new();

    public NearestFreeNodeTests()
    {
        h.Register("1x1", _ =>
        {
            var go = new GameObject("Grid");
            var grid = go.AddComponent<AStarManager.Grid>();
            grid.gridWorldSize = new Vector2(21, 21);
            grid.nodeRadius = 1.5f;
            go.AddComponent<GridManager>();
        });
        h.Load("1x1");
    }

    public void Dispose() => h.Dispose();

    private static Vector3 At(int x, int y) => new(3 * x - 9, 0, 3 * y - 9);
    private static Node N(int x, int y) => GridManager.GetNode(x, y);
    private static void Block(params (int x, int y)[] cells) { foreach (var (x, y) in cells) GridManager.ReserveNode(N(x, y)); }

    private static (int, int) Nearest((int x, int y) start, (int x, int y) target)
    {
        var n = GridManager.NearestFreeNode(At(start.x, start.y), At(target.x, target.y));
        return (n.gridX, n.gridY);
    }

    [Fact]
    public void A_free_target_is_the_answer_even_when_it_is_the_start()
    {
        Assert.Equal((4, 4), Nearest((1, 1), (4, 4)));
        Assert.Equal((3, 3), Nearest((3, 3), (3, 3)));
    }

    [Fact]
    public void A_blocked_target_gives_the_free_ring_node_nearest_to_the_start()
    {
        Block((3, 3), (2, 3));
        // From the left, (2, 3) would be nearest; of the rest (2, 2) and (2, 4) tie and the smaller dy wins.
        Assert.Equal((2, 2), Nearest((0, 3), (3, 3)));
        Assert.Equal((4, 3), Nearest((6, 3), (3, 3)));
        Assert.Equal((3, 4), Nearest((3, 6), (3, 3)));
    }

    [Fact]
    public void Ties_on_a_ring_go_to_the_smaller_dx_first()
    {
        // With (3, 2) taken, the two candidates each lie 1 across and 2 up from the start at (3,
        // 0).
        Block((3, 3), (3, 2));
        // (2, 2) and (4, 2) are equally near the start below: the scan meets dx = −1 first.
        Assert.Equal((2, 2), Nearest((3, 0), (3, 3)));
    }

    [Fact]
    public void The_start_node_is_never_the_answer_on_the_ring()
    {
        // Of the other ring nodes, (2, 2) and (2, 4) are both 1 cell from the start, and the
        // smaller dy wins.
        Block((3, 3));
        // The start stands free on the ring itself; the nearest other ring node is chosen.
        Assert.Equal((2, 2), Nearest((2, 3), (3, 3)));
    }

    [Fact]
    public void A_fully_blocked_first_ring_moves_on_to_the_second()
    {
        Block((3, 3), (2, 2), (2, 3), (2, 4), (3, 2), (3, 4), (4, 2), (4, 3), (4, 4));
        // The second ring spans 1 to 5 on both axes, so (1, 3) is 1 cell from the start at (0, 3).
        Assert.Equal((1, 3), Nearest((0, 3), (3, 3)));
        Assert.Equal((3, 5), Nearest((3, 6), (3, 3)));
    }

    [Fact]
    public void A_blocked_target_on_the_edge_fails_with_an_index_error_although_free_nodes_exist()
    {
        Block((0, 3));
        // The ring around column 0 includes column -1, and the search asks for it without
        // clipping, so a caller gets an exception and not null.
        Assert.Throws<IndexOutOfRangeException>(() => GridManager.NearestFreeNode(At(3, 3), At(0, 3)));
    }

    [Fact]
    public void A_search_that_must_grow_past_the_edge_fails_with_an_index_error()
    {
        // Column 1 leaves room for the first ring (0 to 2) but not for the second, which starts at
        // -1.
        Block((1, 3), (0, 2), (0, 3), (0, 4), (1, 2), (1, 4), (2, 2), (2, 3), (2, 4));
        Assert.Throws<IndexOutOfRangeException>(() => GridManager.NearestFreeNode(At(5, 5), At(1, 3)));
    }

    [Fact]
    public void With_every_node_taken_the_search_ends_with_an_index_error()
    {
        for (int x = 0; x < 7; x++) for (int y = 0; y < 7; y++) Block((x, y));
        // From the centre, rings 1 to 3 cover the whole 7 × 7 grid; the fourth reaches index -1,
        // which ends the search.
        Assert.Throws<IndexOutOfRangeException>(() => GridManager.NearestFreeNode(At(0, 0), At(3, 3)));
    }
}
