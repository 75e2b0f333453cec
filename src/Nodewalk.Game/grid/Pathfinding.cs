namespace Nodewalk.Game.Grid;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;

/// <summary>
/// A* over the level's nodes, four-connected, one search at a time (the request manager on the same object
/// serialises them). The open set and the closed marks are kept between searches and only rebuilt when the
/// level's grid changes, so a search allocates nothing but its answer.
/// </summary>
public class Pathfinding : Behaviour
{
    public PathRequestManager requestManager = null!;

    private const int STRAIGHT_COST = 10;
    private const int DIAGONAL_COST = 14;

    private Grid? searchedGrid;
    private Heap<Node> openSet = new(0);
    // Closed membership by the node's cell: closedMark[cell] == searchMark. Bumping the mark empties the set.
    private int[] closedMark = [];
    private int searchMark;

    protected override void Awake()
    {
        requestManager = GetComponent<PathRequestManager>()!;
    }

    public void StartFindPath(Vector3 startPos, Vector3 targetPos)
    {
        StartRoutine(FindPath(startPos, targetPos));
    }

    /// <summary>
    /// Searches at once, then hands the answer to the request manager at the end of the frame, so a requester
    /// is never called back from inside its own request.
    /// </summary>
    public IEnumerator<Wait> FindPath(Vector3 startPos, Vector3 targetPos)
    {
        var startNode = GridManager.NodeFromWorldPoint(startPos);
        var targetNode = GridManager.NodeFromWorldPoint(targetPos);
        bool pathSuccess = Search(startNode, targetNode);
        // Read the parent links now: nothing may search over them while the answer waits for the frame's end.
        Vector3[] waypoints = pathSuccess ? RetracePath(startNode, targetNode) : [];

        yield return Wait.EndOfFrame;

        requestManager.FinishedProcessingPath(waypoints, pathSuccess);
    }

    /// <summary>
    /// The search itself: true when <paramref name="targetNode"/> was reached, with the way back left in the
    /// nodes' <see cref="Node.parent"/> links for <see cref="RetracePath"/>. Neither end is tested for being free:
    /// the mover stands on its own reserved start, and the target is accepted even when reserved.
    /// </summary>
    public bool Search(Node startNode, Node targetNode)
    {
        var grid = GridManager.grid;
        Prepare(grid);
        var cells = grid.grid;
        int sizeX = grid.gridSizeX, sizeY = grid.gridSizeY;
        int mark = searchMark;

        // Costs count from zero: other nodes are overwritten when first reached, but the start keeps whatever the
        // last search left, and chained searches would otherwise add it up without bound.
        startNode.gCost = 0;
        startNode.hCost = GetDistance(startNode, targetNode);
        openSet.Add(startNode);

        while (openSet.Count > 0)
        {
            var current = openSet.RemoveFirst();
            closedMark[current.gridX + current.gridY * sizeX] = mark;
            if (current == targetNode) return true;

            // Same order as GridManager.GetNeighbours (down, left, up, right), without its list.
            int x = current.gridX, y = current.gridY;
            if (y - 1 >= 0) Relax(current, cells[x, y - 1], targetNode, sizeX, mark);
            if (x - 1 >= 0) Relax(current, cells[x - 1, y], targetNode, sizeX, mark);
            if (y + 1 < sizeY) Relax(current, cells[x, y + 1], targetNode, sizeX, mark);
            if (x + 1 < sizeX) Relax(current, cells[x + 1, y], targetNode, sizeX, mark);
        }
        return false;
    }

    private void Relax(Node current, Node neighbour, Node targetNode, int sizeX, int mark)
    {
        if ((!neighbour.walkable || closedMark[neighbour.gridX + neighbour.gridY * sizeX] == mark) && neighbour != targetNode)
            return;

        int newCost = current.gCost + GetDistance(current, neighbour);
        bool open = openSet.Contains(neighbour);
        if (newCost < neighbour.gCost || !open)
        {
            neighbour.gCost = newCost;
            neighbour.hCost = GetDistance(neighbour, targetNode);
            neighbour.parent = current;
            if (!open) openSet.Add(neighbour);
            else openSet.UpdateItem(neighbour);
        }
    }

    /// <summary>Empties the open and closed sets, sizing them for the grid when it is new.</summary>
    private void Prepare(Grid grid)
    {
        if (!ReferenceEquals(grid, searchedGrid) || openSet.Capacity != grid.MaxSize || closedMark.Length != grid.MaxSize)
        {
            searchedGrid = grid;
            openSet = new Heap<Node>(grid.MaxSize);
            closedMark = new int[grid.MaxSize];
            searchMark = 0;
        }
        openSet.Clear();
        if (++searchMark == int.MaxValue)
        {
            Array.Clear(closedMark);
            searchMark = 1;
        }
    }

    /// <summary>The node centres from the first step after <paramref name="startNode"/> up to <paramref name="endNode"/>.</summary>
    public Vector3[] RetracePath(Node startNode, Node endNode)
    {
        int length = 0;
        for (var node = endNode; node != startNode; node = node.parent!) length++;
        if (length == 0) return [];

        var waypoints = new Vector3[length];
        int i = length;
        for (var node = endNode; node != startNode; node = node.parent!) waypoints[--i] = node.worldPosition;
        return waypoints;
    }

    /// <summary>
    /// Octile distance in tenths of a node. Steps are orthogonal, so a real step always costs 10 and the
    /// diagonal term only shapes the estimate, which never overestimates.
    /// </summary>
    public int GetDistance(Node nodeA, Node nodeB)
    {
        int dx = Math.Abs(nodeA.gridX - nodeB.gridX);
        int dy = Math.Abs(nodeA.gridY - nodeB.gridY);
        if (dx > dy) return DIAGONAL_COST * dy + STRAIGHT_COST * (dx - dy);
        return DIAGONAL_COST * dx + STRAIGHT_COST * (dy - dx);
    }
}
