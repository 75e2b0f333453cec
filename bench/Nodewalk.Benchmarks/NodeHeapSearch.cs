namespace Nodewalk.Benchmarks;

using AStarManager;
using Nodewalk.Game.Grid;

/// <summary>
/// The game's previous search, kept to measure the flat one against: costs in the nodes, the node heap kept
/// between searches, closed nodes by search stamp, the neighbours read without a list.
/// </summary>
public sealed class NodeHeapSearch
{
    private readonly Grid grid;
    private readonly Heap<Node> open;
    private readonly int[] closedMark;
    private int mark;

    public NodeHeapSearch(Grid grid)
    {
        this.grid = grid;
        open = new Heap<Node>(grid.MaxSize);
        closedMark = new int[grid.MaxSize];
    }

    public bool Search(Node start, Node target)
    {
        var cells = grid.grid;
        int sx = grid.gridSizeX, sy = grid.gridSizeY;
        open.Clear();
        int m = ++mark;
        start.gCost = 0;
        start.hCost = Distance(start, target);
        open.Add(start);
        while (open.Count > 0)
        {
            var current = open.RemoveFirst();
            closedMark[current.gridX + current.gridY * sx] = m;
            if (current == target) return true;
            int x = current.gridX, y = current.gridY;
            if (y - 1 >= 0) Relax(current, cells[x, y - 1], target, sx, m);
            if (x - 1 >= 0) Relax(current, cells[x - 1, y], target, sx, m);
            if (y + 1 < sy) Relax(current, cells[x, y + 1], target, sx, m);
            if (x + 1 < sx) Relax(current, cells[x + 1, y], target, sx, m);
        }
        return false;
    }

    private void Relax(Node current, Node n, Node target, int sx, int m)
    {
        if ((!n.walkable || closedMark[n.gridX + n.gridY * sx] == m) && n != target) return;
        int cost = current.gCost + Distance(current, n);
        bool inOpen = open.Contains(n);
        if (cost < n.gCost || !inOpen)
        {
            n.gCost = cost;
            n.hCost = Distance(n, target);
            n.parent = current;
            if (!inOpen) open.Add(n);
            else open.UpdateItem(n);
        }
    }

    private static int Distance(Node a, Node b)
    {
        int dx = Math.Abs(a.gridX - b.gridX), dy = Math.Abs(a.gridY - b.gridY);
        return dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
    }
}
