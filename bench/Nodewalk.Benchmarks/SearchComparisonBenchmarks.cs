namespace Nodewalk.Benchmarks;

using System.Numerics;
using AStarManager;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

/// <summary>
/// One path query (search and its waypoint array) three ways, on the same grids and pairs: the game's search
/// over flat arrays, its previous search over the nodes, and a textbook version. Grids of 3-unit nodes with a
/// quarter of the cells blocked (seed 42) over 1,000 reachable pairs, and an open grid corner to corner.
/// Times and bytes are per query.
/// </summary>
[MemoryDiagnoser]
public class SearchComparisonBenchmarks
{
    public const int QUERIES = 1000;

    [Params("30x30 blocked", "100x100 blocked", "100x100 open")]
    public string Grid { get; set; } = "30x30 blocked";

    private Harness harness = null!;
    private Pathfinding ours = null!;
    private NodeHeapSearch previous = null!;
    private TextbookAStar textbook = null!;
    private Node[] from = [], to = [];

    [GlobalSetup]
    public void Setup()
    {
        int size = Grid.StartsWith("30x30") ? 30 : 100;
        bool open = Grid.EndsWith("open");
        harness = new Harness(fps: 60, seed: 42);
        harness.Register("Bench", _ =>
        {
            var go = new GameObject("Grid");
            var grid = go.AddComponent<AStarManager.Grid>();
            grid.gridWorldSize = new Vector2(size * 3f, size * 3f);
            grid.nodeRadius = 1.5f;
            go.AddComponent<GridManager>();
            go.AddComponent<PathRequestManager>();
            go.AddComponent<Pathfinding>();
        });
        harness.Load("Bench");
        ours = PathRequestManager.instance.pathfinding;

        var rng = new Random(42);
        var walkable = new bool[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
            {
                walkable[x, y] = open || rng.NextDouble() >= 0.25;
                GridManager.GetNode(x, y).walkable = walkable[x, y];
            }
        from = new Node[QUERIES];
        to = new Node[QUERIES];
        for (int i = 0; i < QUERIES;)
        {
            Node a, b;
            if (open)
            {
                a = GridManager.GetNode(0, 0);
                b = GridManager.GetNode(size - 1, size - 1);
            }
            else
            {
                a = GridManager.GetNode(rng.Next(size), rng.Next(size));
                b = GridManager.GetNode(rng.Next(size), rng.Next(size));
                if (!a.walkable || !b.walkable || a == b || !ours.Search(a, b)) continue;
            }
            from[i] = a;
            to[i] = b;
            i++;
        }
        previous = new NodeHeapSearch(GridManager.grid);
        textbook = new TextbookAStar(walkable, (x, y) => GridManager.GetNode(x, y).worldPosition);

        // The three must agree before they are timed.
        for (int i = 0; i < QUERIES; i++)
        {
            var a = OursPath(i);
            var a2 = ours.RetracePath(from[i], to[i]);
            previous.Search(from[i], to[i]);
            var b = ours.RetracePath(from[i], to[i]);
            var c = textbook.FindPath(from[i].gridX, from[i].gridY, to[i].gridX, to[i].gridY)!;
            if (!a.AsSpan().SequenceEqual(a2) || !a.AsSpan().SequenceEqual(b) || !a.AsSpan().SequenceEqual(c))
                throw new InvalidOperationException($"the searches disagree on pair {i}");
        }
    }

    private Vector3[] OursPath(int i) => ours.SearchPath(from[i], to[i])!;

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = QUERIES)]
    public int Textbook()
    {
        int steps = 0;
        for (int i = 0; i < QUERIES; i++)
            steps += textbook.FindPath(from[i].gridX, from[i].gridY, to[i].gridX, to[i].gridY)!.Length;
        return steps;
    }

    [Benchmark(OperationsPerInvoke = QUERIES)]
    public int PreviousNodeHeap()
    {
        int steps = 0;
        for (int i = 0; i < QUERIES; i++)
        {
            previous.Search(from[i], to[i]);
            steps += ours.RetracePath(from[i], to[i]).Length;
        }
        return steps;
    }

    [Benchmark(OperationsPerInvoke = QUERIES)]
    public int Ours()
    {
        int steps = 0;
        for (int i = 0; i < QUERIES; i++) steps += OursPath(i).Length;
        return steps;
    }
}
