/*
 * Pins down how the walkability grid is sized, placed, looked up and changed, and how its nodes
 * rank in a heap. Level registers a scene whose builder places the colliders and the grid object,
 * then loads it, and the tests read the result through the static GridManager. Because that state
 * is static, a test has to load its own level before it asks for nodes. Node x runs along world x
 * and node y along world z.
 */
namespace Nodewalk.Game.Tests.grid;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

public class GridTests
{
    /// <summary>A level holding only <paramref name="dress"/>'s colliders and, created last, the grid object.</summary>
    private static Harness Level(Vector2 size, float radius = 1.5f, Vector3? at = null, Action? dress = null, bool gridFirst = false)
    {
        var h = new Harness();
        h.Register("1x1", _ =>
        {
            // Geometry normally comes first; gridFirst reverses the order to show that walkability
            // is worked out after the colliders exist, not when the grid component is added.
            if (!gridFirst) dress?.Invoke();
            var go = new GameObject("Grid");
            go.Transform.Position = at ?? Vector3.Zero;
            var grid = go.AddComponent<AStarManager.Grid>();
            grid.gridWorldSize = size;
            grid.nodeRadius = radius;
            grid.unwalkableMask = GridLayers.UnwalkableMask;
            go.AddComponent<GridManager>();
            if (gridFirst) dress?.Invoke();
        });
        h.Load("1x1");
        return h;
    }

    /// <summary>
    /// Size is the full edge length, so a 3-unit cube centred at height 1.5 stands on the ground
    /// and fills one cell of the default radius.
    /// </summary>
    private static void Block(Vector3 centre, Vector3 size, int layer = GridLayers.UNWALKABLE_LAYER)
    {
        var go = new GameObject("Block") { Layer = layer, Tag = "Wall" };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData(30f, 21f, 1.5f, 10, 7)]
    [InlineData(25f, 25f, 1.5f, 8, 8)]
    [InlineData(7.5f, 10.5f, 1.5f, 2, 4)]   // 2.5 and 3.5 round to the even neighbour
    [InlineData(4.5f, 13.5f, 1.5f, 2, 4)]   // 1.5 → 2, 4.5 → 4
    [InlineData(10f, 10f, 1f, 5, 5)]
    public void Grid_size_is_the_extent_over_the_diameter_rounded_half_to_even(float w, float d, float r, int sx, int sy)
    {
        // The extent is divided by twice the radius: 25 / 3 = 8.33 gives 8, so the cells may fall
        // short of the extent, and 10.5 / 3 = 3.5 gives 4, so they may also reach past it.
        using var h = Level(new Vector2(w, d), r);
        var g = GridManager.grid;
        Assert.Equal(2 * r, g.nodeDiameter);
        Assert.Equal((sx, sy), (g.gridSizeX, g.gridSizeY));
        Assert.Equal(sx * sy, g.MaxSize);
        Assert.Equal(sx, g.grid.GetLength(0));
        Assert.Equal(sy, g.grid.GetLength(1));
    }

    [Theory]
    [InlineData(-13.5f, -13.5f, 0, 0)]
    [InlineData(-12f, -13.5f, 0, 0)]      // half-way between columns 0 and 1: 0.5 → 0
    [InlineData(-9f, -13.5f, 2, 0)]       // half-way between 1 and 2: 1.5 → 2
    [InlineData(-13.5f, -12f, 0, 0)]
    [InlineData(-13.5f, -9f, 0, 2)]
    [InlineData(-10.6f, 1.4f, 1, 5)]
    [InlineData(1000f, 1000f, 9, 9)]      // outside: the nearest edge node
    [InlineData(-1000f, 1000f, 0, 9)]
    [InlineData(0.1f, -1000f, 5, 0)]
    public void NodeFromWorldPoint_rounds_half_to_even_and_clamps_to_the_edge(float x, float z, int gx, int gy)
    {
        // Ten columns have centres from -13.5 to 13.5, so the index is (x + 13.5) / 3 rounded:
        // -10.6 gives 0.97 and column 1, and 0.1 gives 4.53 and column 5. The height of 123 has no
        // effect.
        using var h = Level(new Vector2(30, 30));
        var n = GridManager.NodeFromWorldPoint(new Vector3(x, 123f, z));
        Assert.Equal((gx, gy), (n.gridX, n.gridY));
        Assert.Same(GridManager.GetNode(gx, gy), n);
    }

    [Fact]
    public void Node_centres_lie_around_the_grid_object_at_its_height()
    {
        using var h = Level(new Vector2(30, 30), at: new Vector3(6, 2, -3));
        var g = GridManager.grid;
        // The first centre is the object's position minus half the extent plus the radius: 6 - 15
        // + 1.5 = -7.5 and -3 - 15 + 1.5 = -16.5. A lookup that followed the object would put z =
        // -13.5 in row 1, not row 0.
        Assert.Equal(new Vector3(-7.5f, 2f, -16.5f), g.grid[0, 0].worldPosition);
        Assert.Equal(new Vector3(-4.5f, 2f, -16.5f), g.grid[1, 0].worldPosition);
        Assert.Equal(new Vector3(19.5f, 2f, 10.5f), g.grid[9, 9].worldPosition);
        // The lookup itself does not follow the grid object: it treats the grid as centred on the origin.
        Assert.Equal((0, 0), (GridManager.NodeFromWorldPoint(new Vector3(-13.5f, 0, -13.5f)).gridX, GridManager.NodeFromWorldPoint(new Vector3(-13.5f, 0, -13.5f)).gridY));
    }

    [Fact]
    public void Only_colliders_on_the_unwalkable_layers_reaching_a_quarter_of_the_cell_around_its_centre_block_it()
    {
        // Cells are 3 wide, so the tested area reaches 0.75 from a centre. The speck at 0.7 begins
        // at 0.65 and blocks its node, the one at 0.85 begins at 0.8 and does not, and the thin
        // wall stays 1.4 away from both centres.
        using var h = Level(new Vector2(15, 15), dress: () =>
        {
            Block(new Vector3(-6, 1.5f, -6), new Vector3(3, 3, 3));                       // a wall on node [0, 0]
            Block(new Vector3(0, 1.5f, -6), new Vector3(3, 3, 3), layer: 0);               // same, default layer: [2, 0]
            Block(new Vector3(-1.5f, 1.5f, 0), new Vector3(0.2f, 3, 3));                  // a thin wall on the border of [1, 2] and [2, 2]
            Block(new Vector3(6 - 0.7f, 0f, 6), new Vector3(0.1f, 0.1f, 0.1f));           // a speck 0.7 from the centre of [4, 4]
            Block(new Vector3(6, 0f, 0 - 0.85f), new Vector3(0.1f, 0.1f, 0.1f));          // a speck 0.85 from the centre of [4, 2]
        });
        Assert.False(GridManager.GetNode(0, 0).walkable);
        Assert.True(GridManager.GetNode(2, 0).walkable);
        Assert.True(GridManager.GetNode(1, 2).walkable);
        Assert.True(GridManager.GetNode(2, 2).walkable);
        Assert.False(GridManager.GetNode(4, 4).walkable);
        Assert.True(GridManager.GetNode(4, 2).walkable);
        Assert.True(GridManager.GetNode(3, 3).walkable);
    }

    [Fact]
    public void The_grid_sees_the_whole_level_even_when_its_object_comes_before_the_geometry()
    {
        using var h = Level(new Vector2(15, 15), gridFirst: true, dress: () => Block(new Vector3(3, 1.5f, 3), new Vector3(3, 3, 3)));
        Assert.False(GridManager.GetNode(3, 3).walkable);
        Assert.True(GridManager.GetNode(2, 2).walkable);
    }

    /// <summary>
    /// Nodes on an edge or corner have fewer neighbours, not wrapped or null ones, and the
    /// comparison covers the order as well as the set.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> NeighbourCases => new()
    {
        { 0, 0, new[] { (0, 1), (1, 0) } },
        { 4, 4, new[] { (4, 3), (3, 4) } },
        { 0, 2, new[] { (0, 1), (0, 3), (1, 2) } },
        { 2, 4, new[] { (2, 3), (1, 4), (3, 4) } },
        { 2, 2, new[] { (2, 1), (1, 2), (2, 3), (3, 2) } },
    };

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void Neighbours_exist_inside_the_grid_in_the_order_down_left_up_right(int x, int y, (int, int)[] expected)
    {
        using var h = Level(new Vector2(15, 15));
        // A reserved node is still returned as a neighbour, so a caller has to check walkable
        // itself.
        GridManager.ReserveNode(GridManager.GetNode(2, 3));
        var got = GridManager.GetNeighbours(GridManager.GetNode(x, y)).Select(n => (n.gridX, n.gridY)).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Reserving_twice_and_freeing_once_leaves_a_node_free_and_freeing_opens_a_wall_node()
    {
        using var h = Level(new Vector2(15, 15), dress: () => Block(new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3)));
        var n = GridManager.ReserveNode(new Vector3(-6, 0, -6));
        Assert.Same(GridManager.GetNode(0, 0), n);
        // Reserving sets a flag and does not count, so one free undoes both reservations.
        Assert.Same(n, GridManager.ReserveNode(n));
        Assert.False(n.walkable);
        GridManager.FreeNode(n);
        Assert.True(n.walkable);

        var wall = GridManager.GetNode(2, 2);
        Assert.False(wall.walkable);
        // The point rounds to the wall's node (6.4 / 3 = 2.13 and 5.6 / 3 = 1.87, both 2); freeing
        // does not tell a reservation from a wall.
        GridManager.FreeNode(new Vector3(0.4f, 9f, -0.4f));
        Assert.True(wall.walkable);

        // Outside the grid the edge node is reserved and freed.
        GridManager.ReserveNode(new Vector3(500, 0, 0));
        Assert.False(GridManager.GetNode(4, 2).walkable);
        GridManager.FreeNode(new Vector3(500, 0, 0));
        Assert.True(GridManager.GetNode(4, 2).walkable);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(0, 5)]
    [InlineData(0, -1)]
    public void GetNode_outside_the_grid_fails_with_an_index_error(int x, int y)
    {
        using var h = Level(new Vector2(15, 15));
        Assert.Throws<IndexOutOfRangeException>(() => GridManager.GetNode(x, y));
    }

    [Fact]
    public void Node_order_for_the_heap_is_lower_f_cost_first_then_lower_h_cost()
    {
        Node N(int g, int hc) => new(true, Vector3.Zero, 0, 0) { gCost = g, hCost = hc };
        // A result of 1 means that the left node ranks first: f is g + h, so 10 + 10 = 20 beats 10
        // + 20 = 30.
        Assert.Equal(1, N(10, 10).CompareTo(N(10, 20)));
        Assert.Equal(-1, N(20, 10).CompareTo(N(10, 10)));
        Assert.Equal(1, N(15, 5).CompareTo(N(5, 15)));    // equal f: lower h first
        Assert.Equal(-1, N(5, 15).CompareTo(N(15, 5)));
        Assert.Equal(0, N(7, 3).CompareTo(N(7, 3)));
        Assert.Equal(30, N(10, 20).fCost);
    }
}
