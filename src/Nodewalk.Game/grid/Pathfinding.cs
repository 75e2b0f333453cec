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

    // The search keeps its own flat copy of the grid's bookkeeping, by cell index (x + y * sizeX): the node
    // objects are only read for their free flag and written back along the path found.
    private Grid? searchedGrid;
    private Node[] nodes = [];
    private int sizeX, sizeY;
    private int[] gCost = [];
    private int[] hCost = [];
    // Open-set priority: f in the high half, h in the low half, so one comparison orders by f, then h.
    private long[] key = [];
    private int[] parent = [];
    private int[] heapIndex = [];
    private int[] heap = [];
    private int heapCount;
    // Membership by search stamp: seen[i] == mark (reached this search), closed[i] == mark (expanded).
    private int[] seen = [];
    private int[] closed = [];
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
    /// path's nodes (<see cref="Node.parent"/>, costs) for <see cref="RetracePath"/>. Neither end is tested for
    /// being free: the mover stands on its own reserved start, and the target is accepted even when reserved.
    /// The open set orders exactly as <see cref="Heap{T}"/> of nodes would, so ties come out the same way.
    /// </summary>
    public bool Search(Node startNode, Node targetNode)
    {
        Prepare(GridManager.grid);
        int w = sizeX, hgt = sizeY;
        int mark = searchMark;
        var nodes = this.nodes;
        var g = gCost;
        var h = hCost;
        var key = this.key;
        var parent = this.parent;
        var seen = this.seen;
        var closed = this.closed;
        int target = targetNode.gridX + targetNode.gridY * w;
        int tx = targetNode.gridX, ty = targetNode.gridY;

        // Costs count from zero: chained searches would otherwise add the start's old cost up without bound.
        int start = startNode.gridX + startNode.gridY * w;
        g[start] = 0;
        h[start] = Distance(startNode.gridX, startNode.gridY, tx, ty);
        key[start] = (long)h[start] << 32 | (uint)h[start];
        parent[start] = -1;
        seen[start] = mark;
        heapCount = 0;
        HeapAdd(start);

        while (heapCount > 0)
        {
            int current = HeapRemoveFirst();
            closed[current] = mark;
            if (current == target)
            {
                WriteBack(start, target);
                return true;
            }

            int y = current / w;
            int x = current - y * w;
            int newCost = g[current] + STRAIGHT_COST;
            // Down, left, up, right: the order of GridManager.GetNeighbours.
            for (int k = 0; k < 4; k++)
            {
                int n, nx = x, ny = y;
                switch (k)
                {
                    case 0: if (y == 0) continue; n = current - w; ny = y - 1; break;
                    case 1: if (x == 0) continue; n = current - 1; nx = x - 1; break;
                    case 2: if (y + 1 >= hgt) continue; n = current + w; ny = y + 1; break;
                    default: if (x + 1 >= w) continue; n = current + 1; nx = x + 1; break;
                }
                bool isClosed = closed[n] == mark;
                if ((isClosed || !nodes[n].walkable) && n != target) continue;
                bool open = seen[n] == mark && !isClosed;
                if (open && newCost >= g[n]) continue;
                g[n] = newCost;
                int hn = Distance(nx, ny, tx, ty);
                h[n] = hn;
                key[n] = (long)(newCost + hn) << 32 | (uint)hn;
                parent[n] = current;
                if (!open)
                {
                    seen[n] = mark;
                    HeapAdd(n);
                }
                else HeapSortUp(n);
            }
        }
        return false;
    }

    // ---- the open set: a binary heap of cell indices with the same sift steps as Heap<T> ----

    private void HeapAdd(int item)
    {
        heapIndex[item] = heapCount;
        heap[heapCount] = item;
        HeapSortUp(item);
        heapCount++;
    }

    private int HeapRemoveFirst()
    {
        var heap = this.heap;
        int first = heap[0];
        heapCount--;
        int last = heap[heapCount];
        heap[0] = last;
        heapIndex[last] = 0;
        HeapSortDown(last);
        return first;
    }

    private void HeapSortUp(int item)
    {
        var heap = this.heap;
        var index = heapIndex;
        var key = this.key;
        long k = key[item];
        int pos = index[item];
        while (pos > 0)
        {
            int parentPos = (pos - 1) / 2;
            int p = heap[parentPos];
            if (k >= key[p]) break;
            heap[pos] = p;
            index[p] = pos;
            pos = parentPos;
        }
        heap[pos] = item;
        index[item] = pos;
    }

    private void HeapSortDown(int item)
    {
        var heap = this.heap;
        var index = heapIndex;
        var key = this.key;
        long k = key[item];
        int pos = index[item];
        int count = heapCount;
        while (true)
        {
            int left = pos * 2 + 1;
            if (left >= count) break;
            int right = left + 1;
            int swap = left;
            if (right < count && key[heap[left]] > key[heap[right]]) swap = right;
            int s = heap[swap];
            if (k <= key[s]) break;
            heap[pos] = s;
            index[s] = pos;
            pos = swap;
        }
        heap[pos] = item;
        index[item] = pos;
    }

    /// <summary>Leaves the path found in its nodes, as the node-based search did.</summary>
    private void WriteBack(int start, int target)
    {
        for (int i = target; ; i = parent[i])
        {
            var node = nodes[i];
            node.gCost = gCost[i];
            node.hCost = hCost[i];
            node.parent = i == start ? null : nodes[parent[i]];
            if (i == start) break;
        }
    }

    private static int Distance(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(ax - bx);
        int dy = Math.Abs(ay - by);
        return dx > dy ? DIAGONAL_COST * dy + STRAIGHT_COST * (dx - dy) : DIAGONAL_COST * dx + STRAIGHT_COST * (dy - dx);
    }

    /// <summary>Sizes the search's arrays for the grid when it is new and starts a new stamp.</summary>
    private void Prepare(Grid grid)
    {
        int size = grid.MaxSize;
        if (!ReferenceEquals(grid, searchedGrid) || nodes.Length != size)
        {
            searchedGrid = grid;
            sizeX = grid.gridSizeX;
            sizeY = grid.gridSizeY;
            nodes = new Node[size];
            for (int x = 0; x < sizeX; x++)
                for (int y = 0; y < sizeY; y++)
                    nodes[x + y * sizeX] = grid.grid[x, y];
            gCost = new int[size];
            hCost = new int[size];
            key = new long[size];
            parent = new int[size];
            heapIndex = new int[size];
            heap = new int[size];
            seen = new int[size];
            closed = new int[size];
            searchMark = 0;
        }
        if (++searchMark == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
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
