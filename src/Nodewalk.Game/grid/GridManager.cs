using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

namespace AStarManager;

/// <summary>
/// The one way into the level's grid. Every mover keeps to the reservation rule: a step only onto a walkable
/// node; moving a reservation frees the old node, then reserves the new one.
/// </summary>
public class GridManager : Behaviour
{
    /// <summary>The grid of the level created last.</summary>
    public static Grid grid = null!;

    static GridManager()
    {
        World.Resetting += () => grid = null!;
    }

    protected override void Awake()
    {
        grid = GetComponent<Grid>()!;
    }

    /// <summary>The node whose cell holds the point, clamped to the grid's edge; the height is ignored.</summary>
    public static Node NodeFromWorldPoint(Vector3 worldPosition)
    {
        var g = grid;
        int x = MathUtil.RoundToInt((worldPosition.X + g.gridWorldSize.X * 0.5f - g.nodeRadius) / g.nodeDiameter);
        int y = MathUtil.RoundToInt((worldPosition.Z + g.gridWorldSize.Y * 0.5f - g.nodeRadius) / g.nodeDiameter);
        x = Math.Clamp(x, 0, g.gridSizeX - 1);
        y = Math.Clamp(y, 0, g.gridSizeY - 1);
        return g.grid[x, y];
    }

    /// <summary>The orthogonal neighbours inside the grid, free or not: down, left, up, right.</summary>
    public static List<Node> GetNeighbours(Node node)
    {
        var g = grid;
        var neighbours = new List<Node>(4);
        int x = node.gridX, y = node.gridY;
        if (y - 1 >= 0) neighbours.Add(g.grid[x, y - 1]);
        if (x - 1 >= 0) neighbours.Add(g.grid[x - 1, y]);
        if (y + 1 < g.gridSizeY) neighbours.Add(g.grid[x, y + 1]);
        if (x + 1 < g.gridSizeX) neighbours.Add(g.grid[x + 1, y]);
        return neighbours;
    }

    /// <summary>As <see cref="GetNeighbours(Node)"/>, into a list the caller keeps (cleared first).</summary>
    public static void GetNeighbours(Node node, List<Node> into)
    {
        var g = grid;
        into.Clear();
        int x = node.gridX, y = node.gridY;
        if (y - 1 >= 0) into.Add(g.grid[x, y - 1]);
        if (x - 1 >= 0) into.Add(g.grid[x - 1, y]);
        if (y + 1 < g.gridSizeY) into.Add(g.grid[x, y + 1]);
        if (x + 1 < g.gridSizeX) into.Add(g.grid[x + 1, y]);
    }

    public static Node ReserveNode(Vector3 position) => ReserveNode(NodeFromWorldPoint(position));

    public static Node ReserveNode(Node node)
    {
        node.walkable = false;
        return node;
    }

    public static void FreeNode(Vector3 pos) => FreeNode(NodeFromWorldPoint(pos));

    public static void FreeNode(Node nodeToFree) => nodeToFree.walkable = true;

    /// <summary>Direct access; outside the grid this fails with an index error.</summary>
    public static Node GetNode(int gridX, int gridY) => grid.grid[gridX, gridY];

    // Reused by every call: the search below calls out to nothing, so it never runs twice at once.
    private static readonly List<Node> nearestCandidates = new();

    /// <summary>
    /// The target if it is free; otherwise the free node nearest to the start on the first ring around the target
    /// that has one (the start itself excepted). The rings are not clipped: a ring leaving the grid fails with
    /// an index error, which the enemy controller catches.
    /// </summary>
    public static Node NearestFreeNode(Vector3 startPos, Vector3 targetPos)
    {
        var start = NodeFromWorldPoint(startPos);
        var target = NodeFromWorldPoint(targetPos);
        if (target.walkable) return target;

        var cells = grid.grid;
        var candidates = nearestCandidates;
        candidates.Clear();
        for (int i = 1; ; i++)
        {
            candidates.Clear();
            for (int dx = -i; dx <= i; dx++)
            {
                for (int dy = -i; dy <= i; dy++)
                {
                    int x = target.gridX + dx, y = target.gridY + dy;
                    if ((uint)x >= (uint)cells.GetLength(0) || (uint)y >= (uint)cells.GetLength(1))
                        throw new IndexOutOfRangeException($"Nearest free node search left the grid at [{x}, {y}]");
                    var n = cells[x, y];
                    if (n.walkable) candidates.Add(n);
                }
            }
            candidates.Remove(start);
            if (candidates.Count > 0) break;
        }

        var best = target;
        float bestDistance = 1000f;
        foreach (var c in candidates)
        {
            float d = Vector3.Distance(start.worldPosition, c.worldPosition);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }
}
