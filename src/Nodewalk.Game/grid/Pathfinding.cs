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

    // The search keeps its own flat copy of the grid's bookkeeping, by cell index on a grid padded with one
    // blocked cell all round ((x + 1) + (y + 1) * rowLength), so a neighbour is always one fixed offset away and
    // the loop needs no edge tests. The node objects are only written back along the path found.
    private Grid? searchedGrid;
    private Node?[] nodes = [];
    private int sizeX, sizeY, rowLength;
    // Per cell: the BLOCKED bit (the node's free flag, kept in step by the node itself) and the search stamp in
    // the bits below: openMark (in the open set), openMark + 1 (expanded); anything older is not reached yet.
    private const int BLOCKED = int.MinValue;
    private int[] state = [];
    private int searchMark;
    private int[] cost = [];
    private int[] parent = [];
    private int[] heapIndex = [];
    // Column and row, fixed with the grid (no division per expansion), and the centre.
    private int[] cellXY = [];
    private Vector3[] centre = [];
    // The open set: one long per entry, f in the top bits, then h, then the cell, so one load brings the key
    // and its cell and one comparison orders by f, then h. Comparisons OR the cell bits (cellMask) in on both
    // sides, so equal keys stay equal and the cell never breaks a tie. The slot at heapCount holds long.MaxValue,
    // so a missing right child never wins; the array is twice the cells so the sift may read a level ahead.
    private long[] heap = [];
    private int heapCount;
    private int hShift, fShift;
    private long cellMask;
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
        int w = rowLength;
        int open = searchMark, closed = open + 1;
        uint skipFrom = (uint)closed;
        ref int st = ref MemoryMarshal.GetArrayDataReference(state);
        ref int g = ref MemoryMarshal.GetArrayDataReference(cost);
        ref int par = ref MemoryMarshal.GetArrayDataReference(parent);
        ref int xy = ref MemoryMarshal.GetArrayDataReference(cellXY);
        int tx = targetNode.gridX, ty = targetNode.gridY;
        // The loop reads its arrays unchecked: a node of no grid, or beyond this one, must not get that far.
        if ((uint)tx >= (uint)sizeX || (uint)ty >= (uint)sizeY
            || (uint)startNode.gridX >= (uint)sizeX || (uint)startNode.gridY >= (uint)sizeY)
            throw new IndexOutOfRangeException(
                $"Path search from [{startNode.gridX}, {startNode.gridY}] to [{tx}, {ty}] outside the {sizeX} x {sizeY} grid");
        int target = Cell(tx, ty);
        int start = Cell(startNode.gridX, startNode.gridY);

        // The target counts as free for this search only, so the neighbour test is one comparison.
        int targetBlocked = Unsafe.Add(ref st, target) & BLOCKED;
        Unsafe.Add(ref st, target) &= ~BLOCKED;
        // Costs count from zero: chained searches would otherwise add the start's old cost up without bound.
        ref int ss = ref Unsafe.Add(ref st, start);
        ss = (ss & BLOCKED) | open;
        Unsafe.Add(ref g, start) = 0;
        Unsafe.Add(ref par, start) = -1;
        heapCount = 0;
        heap[0] = long.MaxValue;
        HeapAdd(Entry(0, Distance(startNode.gridX - tx, startNode.gridY - ty), start));

        bool found = false;
        while (heapCount > 0)
        {
            int current = HeapRemoveFirst();
            // Only the start can be blocked among the cells that enter the open set.
            ref int sc = ref Unsafe.Add(ref st, current);
            sc = (sc & BLOCKED) | closed;
            if (current == target)
            {
                found = true;
                break;
            }

            int newCost = Unsafe.Add(ref g, current) + STRAIGHT_COST;
            int c = Unsafe.Add(ref xy, current);
            int dx = (c & 0xFFFF) - tx, dy = (c >> 16) - ty;
            // Down, left, up, right: the order of GridManager.GetNeighbours.
            Relax(ref st, ref g, ref par, current, current - w, newCost, dx, dy - 1, open, skipFrom);
            Relax(ref st, ref g, ref par, current, current - 1, newCost, dx - 1, dy, open, skipFrom);
            Relax(ref st, ref g, ref par, current, current + w, newCost, dx, dy + 1, open, skipFrom);
            Relax(ref st, ref g, ref par, current, current + 1, newCost, dx + 1, dy, open, skipFrom);
        }
        Unsafe.Add(ref st, target) |= targetBlocked;
        if (found) WriteBack(start, target, tx, ty);
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(int x, int y) => x + 1 + (y + 1) * rowLength;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long Entry(int g, int h, int cell) => (long)(g + h) << fShift | (long)h << hShift | (uint)cell;

    /// <summary>One neighbour <paramref name="n"/>, (dx, dy) from the target; the padding makes every n a real cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(ref int st, ref int g, ref int par, int current, int n, int newCost, int dx, int dy, int open, uint skipFrom)
    {
        ref int sn = ref Unsafe.Add(ref st, n);
        int s = sn;
        // Expanded (openMark + 1) or blocked (the top bit makes it larger still): skip.
        if ((uint)s >= skipFrom) return;
        ref int gn = ref Unsafe.Add(ref g, n);
        if (s == open)
        {
            if (newCost >= gn) return;
            gn = newCost;
            Unsafe.Add(ref par, n) = current;
            HeapSortUp(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heapIndex), n), Entry(newCost, Distance(dx, dy), n));
            return;
        }
        sn = open;
        gn = newCost;
        Unsafe.Add(ref par, n) = current;
        HeapAdd(Entry(newCost, Distance(dx, dy), n));
    }

    // ---- the open set: a binary heap with the same sift results as Heap<T> ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void HeapAdd(long entry)
    {
        int pos = heapCount++;
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heap), heapCount) = long.MaxValue;
        HeapSortUp(pos, entry);
    }

    /// <summary>Moves an entry whose key fell (or is new) up from <paramref name="pos"/>; equal keys never pass each other.</summary>
    // The sifts index by positions the heap itself keeps below its count (and cells below the grid's size), so
    // they read through refs without bounds checks: these loops are most of a search's time.
    private void HeapSortUp(int pos, long entry)
    {
        ref long heap = ref MemoryMarshal.GetArrayDataReference(this.heap);
        ref int index = ref MemoryMarshal.GetArrayDataReference(heapIndex);
        long m = cellMask;
        long k = entry | m;
        while (pos > 0)
        {
            int parentPos = (pos - 1) >> 1;
            long pe = Unsafe.Add(ref heap, parentPos);
            if ((pe | m) <= k) break;
            Unsafe.Add(ref heap, pos) = pe;
            Unsafe.Add(ref index, (int)(pe & m)) = pos;
            pos = parentPos;
        }
        Unsafe.Add(ref heap, pos) = entry;
        Unsafe.Add(ref index, (int)(entry & m)) = pos;
    }

    /// <summary>
    /// Takes the top cell. Heap&lt;T&gt; sifts the last item down from the top until no child comes before it; the
    /// same place is found by moving the hole down the line of first-coming children to the bottom, then the
    /// item up while its parent does not come before it (that line's keys only grow, so the item stops above
    /// every equal key, just where the step-by-step sift stops). The way down needs no comparison with the item.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int HeapRemoveFirst()
    {
        ref long heap = ref MemoryMarshal.GetArrayDataReference(this.heap);
        ref int index = ref MemoryMarshal.GetArrayDataReference(heapIndex);
        long m = cellMask;
        int first = (int)(heap & m);
        int count = --heapCount;
        long last = Unsafe.Add(ref heap, count);
        Unsafe.Add(ref heap, count) = long.MaxValue;
        if (count == 0) return first;

        int pos = 0;
        int child = 1;
        if (child < count)
        {
            long left = Unsafe.Add(ref heap, 1), right = Unsafe.Add(ref heap, 2);
            while (true)
            {
                // Both children's children are read before the choice is made, so the next level's loads need
                // not wait for it. The choice is made by masks: a branch here would be a coin toss.
                int grand = child * 2 + 1;
                long ll = Unsafe.Add(ref heap, grand), lr = Unsafe.Add(ref heap, grand + 1);
                long rl = Unsafe.Add(ref heap, grand + 2), rr = Unsafe.Add(ref heap, grand + 3);
                // All ones when the right child comes first (ties go left); entries stay below 2^62, so the
                // difference cannot overflow.
                long takeRight = ((right | m) - (left | m)) >> 63;
                long moved = left ^ ((left ^ right) & takeRight);
                child -= (int)takeRight;
                Unsafe.Add(ref heap, pos) = moved;
                Unsafe.Add(ref index, (int)(moved & m)) = pos;
                pos = child;
                child = pos * 2 + 1;
                if (child >= count) break;
                left = ll ^ ((ll ^ rl) & takeRight);
                right = lr ^ ((lr ^ rr) & takeRight);
            }
        }

        long k = last | m;
        while (pos > 0)
        {
            int parentPos = (pos - 1) >> 1;
            long pe = Unsafe.Add(ref heap, parentPos);
            if ((pe | m) < k) break;
            Unsafe.Add(ref heap, pos) = pe;
            Unsafe.Add(ref index, (int)(pe & m)) = pos;
            pos = parentPos;
        }
        Unsafe.Add(ref heap, pos) = last;
        Unsafe.Add(ref index, (int)(last & m)) = pos;
        return first;
    }

    /// <summary>Leaves the path found in its nodes, as the node-based search did.</summary>
    private void WriteBack(int start, int target, int tx, int ty)
    {
        int steps = 0;
        for (int i = target; ; i = parent[i], steps++)
        {
            var node = nodes[i]!;
            node.gCost = cost[i];
            node.hCost = Distance(node.gridX - tx, node.gridY - ty);
            node.parent = i == start ? null : nodes[parent[i]];
            if (i == start) break;
        }
        lastSteps = steps;
    }

    // The same value as GetDistance, without a branch to mispredict: 14 min + 10 (max - min) = 10 (dx + dy) - 6 min.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Distance(int dx, int dy)
    {
        dx = (dx ^ (dx >> 31)) - (dx >> 31);
        dy = (dy ^ (dy >> 31)) - (dy >> 31);
        return STRAIGHT_COST * (dx + dy) - (2 * STRAIGHT_COST - DIAGONAL_COST) * Math.Min(dx, dy);
    }

    /// <summary>Sizes the search's arrays for the grid when it is new and starts a new stamp.</summary>
    private void Prepare(Grid grid)
    {
        int size = grid.MaxSize;
        if (!ReferenceEquals(grid, searchedGrid) || sizeX != grid.gridSizeX || sizeY != grid.gridSizeY)
        {
            searchedGrid = grid;
            sizeX = grid.gridSizeX;
            sizeY = grid.gridSizeY;
            rowLength = sizeX + 2;
            int cells = rowLength * (sizeY + 2);
            // Bits for the cell, for h (at most 10 per column and row apart) and for f (g is at most 10 per
            // cell of the grid, as no shortest way visits a cell twice), all below the sign bit with one to spare;
            // a cell's column and row share one int.
            int cellBits = BitLength(cells);
            int hBits = BitLength(STRAIGHT_COST * (sizeX + sizeY));
            int fBits = BitLength(STRAIGHT_COST * ((long)size + sizeX + sizeY));
            if (cellBits + hBits + fBits > 62 || sizeX > 0xFFFF || sizeY > 0x7FFF)
                throw new NotSupportedException($"A grid of {sizeX} x {sizeY} nodes is too large for the path search");
            hShift = cellBits;
            fShift = cellBits + hBits;
            cellMask = (1L << cellBits) - 1;

            nodes = new Node?[cells];
            state = new int[cells];
            Array.Fill(state, BLOCKED);
            cellXY = new int[cells];
            centre = new Vector3[cells];
            for (int x = 0; x < sizeX; x++)
                for (int y = 0; y < sizeY; y++)
                {
                    int i = Cell(x, y);
                    var node = grid.grid[x, y];
                    nodes[i] = node;
                    state[i] = node.walkable ? 0 : BLOCKED;
                    cellXY[i] = x | y << 16;
                    centre[i] = node.worldPosition;
                    node.freeMirror = state;
                    node.mirrorIndex = i;
                }
            cost = new int[cells];
            parent = new int[cells];
            heapIndex = new int[cells];
            heap = new long[2 * cells + 8];
            searchMark = 0;
        }
        searchMark += 2;
        if (searchMark >= 1 << 30)
        {
            for (int i = 0; i < state.Length; i++) state[i] &= BLOCKED;
            searchMark = 2;
        }
    }

    private static int BitLength(long v) => 64 - BitOperations.LeadingZeroCount((ulong)v);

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
        int start = Cell(startNode.gridX, startNode.gridY);
        int i = steps;
        for (int c = Cell(targetNode.gridX, targetNode.gridY); c != start; c = parent[c]) waypoints[--i] = centre[c];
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
