namespace Nodewalk.Game.Grid;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // Open-set priority: f in the high half, h in the low half, so one comparison orders by f, then h, and
    // g = f - h needs no array of its own.
    private long[] key = [];
    private int[] parent = [];
    private int[] heapIndex = [];
    // The heap holds cell indices with their keys beside them, so sifting never looks a key up.
    private int[] heap = [];
    private long[] heapKey = [];
    private int heapCount;
    // One int per cell: bit 0 is the node's free flag, kept in step by the node itself; the bits above are the
    // search stamp: openMark (in the open set) or closedMark (expanded), any older value means not reached yet.
    private int[] stamp = [];
    private int searchMark;
    // Per cell, fixed with the grid: its column and row (no division per expansion) and its centre.
    private int[] cellX = [], cellY = [];
    private Vector3[] centre = [];
    // The last path found, as the number of steps after its start (read by SearchPath).
    private int lastSteps;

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

    // The answer waiting for the frame's end, and the one routine that hands answers over, kept for the level.
    private Routine? delivery;
    private bool answerWaiting, answerOk;
    private Vector3[] answer = [];

    /// <summary>
    /// What <see cref="FindPath"/> does, without a new routine per search: searches at once and hands the answer
    /// (an array from <see cref="PathBuffers"/>) to the request manager at the end of the frame.
    /// </summary>
    public void Serve(Vector3 startPos, Vector3 targetPos)
    {
        var startNode = GridManager.NodeFromWorldPoint(startPos);
        var targetNode = GridManager.NodeFromWorldPoint(targetPos);
        bool ok;
        try
        {
            var found = SearchPath(startNode, targetNode, pooled: true);
            ok = found is not null;
            answer = found ?? [];
        }
        catch (Exception e)
        {
            // A broken search must not stall the queue: the requester hears of a failure.
            World.Current.ReportFault(e, FaultKind.Routine, "path search", this, $"path search on '{Name}'");
            ok = false;
            answer = [];
        }
        answerOk = ok;
        answerWaiting = true;
        if (delivery is null || !delivery.IsRunning) delivery = StartRoutine(Deliver());
    }

    private IEnumerator<Wait> Deliver()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!answerWaiting) continue;
            answerWaiting = false;
            var path = answer;
            answer = [];
            // The callback may queue the next search at once; its answer waits for the next frame's end.
            requestManager.FinishedProcessingPath(path, answerOk);
        }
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
        int openMark = searchMark * 4, closedMark = openMark + 2;
        var stamp = this.stamp;
        int target = targetNode.gridX + targetNode.gridY * w;
        int tx = targetNode.gridX, ty = targetNode.gridY;

        // Costs count from zero: chained searches would otherwise add the start's old cost up without bound.
        int start = startNode.gridX + startNode.gridY * w;
        int hs = Distance(startNode.gridX, startNode.gridY, tx, ty);
        key[start] = (long)hs << 32 | (uint)hs;
        parent[start] = -1;
        stamp[start] = openMark | (stamp[start] & 1);
        heapCount = 0;
        HeapAdd(start, key[start]);

        while (heapCount > 0)
        {
            long currentKey = heapKey[0];
            int current = HeapRemoveFirst();
            stamp[current] = closedMark | (stamp[current] & 1);
            if (current == target)
            {
                WriteBack(start, target);
                return true;
            }

            int x = cellX[current];
            int y = cellY[current];
            int newCost = (int)(currentKey >> 32) - (int)currentKey + STRAIGHT_COST;
            // Down, left, up, right: the order of GridManager.GetNeighbours.
            if (y > 0) Relax(current, current - w, x, y - 1, newCost, target, tx, ty, openMark, closedMark);
            if (x > 0) Relax(current, current - 1, x - 1, y, newCost, target, tx, ty, openMark, closedMark);
            if (y + 1 < hgt) Relax(current, current + w, x, y + 1, newCost, target, tx, ty, openMark, closedMark);
            if (x + 1 < w) Relax(current, current + 1, x + 1, y, newCost, target, tx, ty, openMark, closedMark);
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int current, int n, int nx, int ny, int newCost, int target, int tx, int ty, int openMark, int closedMark)
    {
        // n is a neighbour inside the grid, so every array below has it.
        ref int sn = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stamp), n);
        int s = sn;
        // Closed, or not free (bit 0 clear), and not the target: skip.
        if (((s & ~1) == closedMark || (s & 1) == 0) && n != target) return;
        bool open = (s & ~1) == openMark;
        ref long kn = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(key), n);
        if (open && newCost >= (int)(kn >> 32) - (int)kn) return;
        int hn = Distance(nx, ny, tx, ty);
        long k = (long)(newCost + hn) << 32 | (uint)hn;
        kn = k;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(parent), n) = current;
        if (!open)
        {
            sn = openMark | (s & 1);
            HeapAdd(n, k);
        }
        else HeapSortUp(n, k);
    }

    // ---- the open set: a binary heap of cell indices with the same sift steps as Heap<T> ----

    private void HeapAdd(int item, long k)
    {
        int pos = heapCount++;
        heap[pos] = item;
        heapKey[pos] = k;
        heapIndex[item] = pos;
        HeapSortUp(item, k);
    }

    private int HeapRemoveFirst()
    {
        int first = heap[0];
        int last = --heapCount;
        int item = heap[last];
        long k = heapKey[last];
        heap[0] = item;
        heapKey[0] = k;
        heapIndex[item] = 0;
        HeapSortDown(item, k);
        return first;
    }

    /// <summary>Moves an item whose key fell (or is new) towards the top; equal keys never pass each other.</summary>
    // The sifts index by positions the heap itself keeps below its count (and cells below the grid's size), so
    // they read through refs without bounds checks: these two loops are most of a search's time.
    private void HeapSortUp(int item, long k)
    {
        ref int heap = ref MemoryMarshal.GetArrayDataReference(this.heap);
        ref long heapKey = ref MemoryMarshal.GetArrayDataReference(this.heapKey);
        ref int index = ref MemoryMarshal.GetArrayDataReference(heapIndex);
        int pos = Unsafe.Add(ref index, item);
        while (pos > 0)
        {
            int parentPos = (pos - 1) >> 1;
            long pk = Unsafe.Add(ref heapKey, parentPos);
            if (k >= pk) break;
            int p = Unsafe.Add(ref heap, parentPos);
            Unsafe.Add(ref heap, pos) = p;
            Unsafe.Add(ref heapKey, pos) = pk;
            Unsafe.Add(ref index, p) = pos;
            pos = parentPos;
        }
        Unsafe.Add(ref heap, pos) = item;
        Unsafe.Add(ref heapKey, pos) = k;
        Unsafe.Add(ref index, item) = pos;
    }

    private void HeapSortDown(int item, long k)
    {
        ref int heap = ref MemoryMarshal.GetArrayDataReference(this.heap);
        ref long heapKey = ref MemoryMarshal.GetArrayDataReference(this.heapKey);
        ref int index = ref MemoryMarshal.GetArrayDataReference(heapIndex);
        int pos = Unsafe.Add(ref index, item);
        int count = heapCount;
        while (true)
        {
            int left = pos * 2 + 1;
            if (left >= count) break;
            int right = left + 1;
            int swap = left;
            long sk = Unsafe.Add(ref heapKey, left);
            if (right < count)
            {
                long rk = Unsafe.Add(ref heapKey, right);
                if (sk > rk)
                {
                    swap = right;
                    sk = rk;
                }
            }
            if (k <= sk) break;
            int s = Unsafe.Add(ref heap, swap);
            Unsafe.Add(ref heap, pos) = s;
            Unsafe.Add(ref heapKey, pos) = sk;
            Unsafe.Add(ref index, s) = pos;
            pos = swap;
        }
        Unsafe.Add(ref heap, pos) = item;
        Unsafe.Add(ref heapKey, pos) = k;
        Unsafe.Add(ref index, item) = pos;
    }

    /// <summary>Leaves the path found in its nodes, as the node-based search did.</summary>
    private void WriteBack(int start, int target)
    {
        int steps = 0;
        for (int i = target; ; i = parent[i], steps++)
        {
            var node = nodes[i];
            long k = key[i];
            node.hCost = (int)k;
            node.gCost = (int)(k >> 32) - node.hCost;
            node.parent = i == start ? null : nodes[parent[i]];
            if (i == start) break;
        }
        lastSteps = steps;
    }

    // The same value as GetDistance, without a branch to mispredict: 14 min + 10 (max - min) = 10 (dx + dy) - 6 min.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Distance(int ax, int ay, int bx, int by)
    {
        int dx = Math.Abs(ax - bx);
        int dy = Math.Abs(ay - by);
        return STRAIGHT_COST * (dx + dy) - (2 * STRAIGHT_COST - DIAGONAL_COST) * Math.Min(dx, dy);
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
            stamp = new int[size];
            cellX = new int[size];
            cellY = new int[size];
            centre = new Vector3[size];
            for (int x = 0; x < sizeX; x++)
                for (int y = 0; y < sizeY; y++)
                {
                    int i = x + y * sizeX;
                    var node = grid.grid[x, y];
                    nodes[i] = node;
                    stamp[i] = node.walkable ? 1 : 0;
                    cellX[i] = x;
                    cellY[i] = y;
                    centre[i] = node.worldPosition;
                    node.freeMirror = stamp;
                    node.mirrorIndex = i;
                }
            key = new long[size];
            parent = new int[size];
            heapIndex = new int[size];
            heap = new int[size];
            heapKey = new long[size];
            searchMark = 0;
        }
        if (++searchMark >= int.MaxValue / 4)
        {
            for (int i = 0; i < stamp.Length; i++) stamp[i] &= 1;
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
    /// A search and its waypoints in one go: what <see cref="Search"/> then <see cref="RetracePath"/> give, read
    /// from the search's own arrays instead of a second walk over the nodes. Null when the target is not reached.
    /// With <paramref name="pooled"/> the array comes from <see cref="PathBuffers"/>.
    /// </summary>
    public Vector3[]? SearchPath(Node startNode, Node targetNode, bool pooled = false)
    {
        if (!Search(startNode, targetNode)) return null;
        int steps = lastSteps;
        if (steps == 0) return [];
        var waypoints = pooled ? PathBuffers.Rent(steps) : new Vector3[steps];
        var parent = this.parent;
        var centre = this.centre;
        int start = startNode.gridX + startNode.gridY * sizeX;
        int i = steps;
        for (int c = targetNode.gridX + targetNode.gridY * sizeX; c != start; c = parent[c]) waypoints[--i] = centre[c];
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
