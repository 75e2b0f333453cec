namespace Nodewalk.Benchmarks;

using System.Numerics;

/// <summary>
/// The search as a textbook writes it, for comparison: class nodes holding their own costs, a new heap and a
/// hash set for the closed nodes on every search, a new neighbour list on every expansion. Same heuristic and
/// tie order as the game's search.
/// </summary>
public sealed class TextbookAStar
{
    public sealed class TNode
    {
        public bool walkable;
        public int x, y, g, h, heapIndex;
        public TNode? parent;
        public Vector3 position;
        public int F => g + h;
    }

    private readonly TNode[,] nodes;
    private readonly int w, hgt;

    public TextbookAStar(bool[,] walkable, Func<int, int, Vector3> centre)
    {
        w = walkable.GetLength(0);
        hgt = walkable.GetLength(1);
        nodes = new TNode[w, hgt];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < hgt; y++)
                nodes[x, y] = new TNode { walkable = walkable[x, y], x = x, y = y, position = centre(x, y) };
    }

    public Vector3[]? FindPath(int sx, int sy, int tx, int ty)
    {
        var start = nodes[sx, sy];
        var target = nodes[tx, ty];
        var open = new Heap(w * hgt);
        var closed = new HashSet<TNode>();
        start.g = 0;
        start.h = Distance(start, target);
        open.Add(start);
        while (open.Count > 0)
        {
            var current = open.RemoveFirst();
            closed.Add(current);
            if (current == target) return Retrace(start, target);
            foreach (var n in Neighbours(current))
            {
                if ((!n.walkable || closed.Contains(n)) && n != target) continue;
                int cost = current.g + Distance(current, n);
                bool inOpen = open.Contains(n);
                if (cost < n.g || !inOpen)
                {
                    n.g = cost;
                    n.h = Distance(n, target);
                    n.parent = current;
                    if (!inOpen) open.Add(n);
                    else open.SortUp(n);
                }
            }
        }
        return null;
    }

    private List<TNode> Neighbours(TNode n)
    {
        var list = new List<TNode>();
        if (n.y - 1 >= 0) list.Add(nodes[n.x, n.y - 1]);
        if (n.x - 1 >= 0) list.Add(nodes[n.x - 1, n.y]);
        if (n.y + 1 < hgt) list.Add(nodes[n.x, n.y + 1]);
        if (n.x + 1 < w) list.Add(nodes[n.x + 1, n.y]);
        return list;
    }

    private static int Distance(TNode a, TNode b)
    {
        int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y);
        return dx > dy ? 14 * dy + 10 * (dx - dy) : 14 * dx + 10 * (dy - dx);
    }

    // Built as the game's search builds its answer (count, then fill one array), so only the search differs.
    private static Vector3[] Retrace(TNode start, TNode end)
    {
        int length = 0;
        for (var n = end; n != start; n = n.parent!) length++;
        var path = new Vector3[length];
        for (var n = end; n != start; n = n.parent!) path[--length] = n.position;
        return path;
    }

    private sealed class Heap
    {
        private readonly TNode[] items;
        public int Count;

        public Heap(int capacity) => items = new TNode[capacity];

        // Lower f first, then lower h.
        private static int Compare(TNode a, TNode b)
        {
            int c = a.F.CompareTo(b.F);
            if (c == 0) c = a.h.CompareTo(b.h);
            return -c;
        }

        public void Add(TNode n)
        {
            n.heapIndex = Count;
            items[Count] = n;
            SortUp(n);
            Count++;
        }

        public TNode RemoveFirst()
        {
            var first = items[0];
            Count--;
            items[0] = items[Count];
            items[0].heapIndex = 0;
            SortDown(items[0]);
            return first;
        }

        public bool Contains(TNode n) => n.heapIndex < Count && items[n.heapIndex] == n;

        public void SortUp(TNode n)
        {
            while (true)
            {
                var parent = items[(n.heapIndex - 1) / 2];
                if (Compare(n, parent) > 0) Swap(n, parent);
                else return;
            }
        }

        private void SortDown(TNode n)
        {
            while (true)
            {
                int left = n.heapIndex * 2 + 1, right = left + 1;
                if (left >= Count) return;
                int swap = left;
                if (right < Count && Compare(items[left], items[right]) < 0) swap = right;
                if (Compare(n, items[swap]) < 0) Swap(n, items[swap]);
                else return;
            }
        }

        private void Swap(TNode a, TNode b)
        {
            items[a.heapIndex] = b;
            items[b.heapIndex] = a;
            (a.heapIndex, b.heapIndex) = (b.heapIndex, a.heapIndex);
        }
    }
}
