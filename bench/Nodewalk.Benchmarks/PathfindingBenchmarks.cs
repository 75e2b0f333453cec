using System.Numerics;
using AStarManager;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

namespace Nodewalk.Benchmarks;

/// <summary>
/// Path searches on a 40 × 40 level of 3-unit nodes: walls every fourth column with alternating gaps make a
/// winding way of about 430 steps from corner to corner, and a walled-in target makes a search that fails after
/// visiting every reachable node. Only the answer should be allocated.
/// </summary>
[MemoryDiagnoser]
public class PathfindingBenchmarks
{
    private const int SIZE = 40;
    private Harness harness = null!;
    private Pathfinding pathfinding = null!;
    private Node start = null!, target = null!, enclosed = null!;
    private Vector3 startPos, targetPos;
    private Action<Vector3[], bool> onPath = null!;
    private int answers;

    [GlobalSetup]
    public void Setup()
    {
        harness = new Harness(fps: 60, seed: 5);
        harness.Register("Bench", _ =>
        {
            var go = new GameObject("Grid");
            var grid = go.AddComponent<AStarManager.Grid>();
            grid.gridWorldSize = new Vector2(SIZE * 3f, SIZE * 3f);
            grid.nodeRadius = 1.5f;
            go.AddComponent<GridManager>();
            go.AddComponent<PathRequestManager>();
            go.AddComponent<Pathfinding>();
        });
        harness.Load("Bench");

        for (int x = 3; x < SIZE - 1; x += 4)
        {
            int gap = (x / 4) % 2 == 0 ? SIZE - 1 : 0;
            for (int y = 0; y < SIZE; y++)
                if (y != gap) GridManager.ReserveNode(GridManager.GetNode(x, y));
        }
        // A few loose blocks in the corridors so that ties and detours happen too.
        for (int i = 0; i < SIZE * SIZE / 12; i++)
        {
            int x = (i * 7) % SIZE, y = (i * 13 + 5) % (SIZE - 2) + 1;
            if (x % 4 != 3) GridManager.ReserveNode(GridManager.GetNode(x, y));
        }
        start = GridManager.GetNode(0, 0);
        target = GridManager.GetNode(SIZE - 1, SIZE - 1);
        enclosed = GridManager.GetNode(SIZE / 2, SIZE / 2);
        foreach (var n in GridManager.GetNeighbours(enclosed)) GridManager.ReserveNode(n);
        GridManager.FreeNode(start);
        GridManager.FreeNode(target);
        startPos = start.worldPosition;
        targetPos = target.worldPosition;

        pathfinding = PathRequestManager.instance.pathfinding;
        if (!pathfinding.Search(start, target)) throw new InvalidOperationException("The benchmark level has no way through");
        Console.WriteLine($"// path of {pathfinding.RetracePath(start, target).Length} steps");
        onPath = (_, _) => answers++;
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    /// <summary>Corner to corner: the search and the waypoint array handed to the requester.</summary>
    [Benchmark]
    public int SearchAndRetrace()
    {
        pathfinding.Search(start, target);
        return pathfinding.RetracePath(start, target).Length;
    }

    /// <summary>No way in: the whole reachable region is searched, and nothing is allocated.</summary>
    [Benchmark]
    public bool SearchFailing() => pathfinding.Search(start, enclosed);

    /// <summary>A request through the queue, answered at the end of one engine frame.</summary>
    [Benchmark]
    public int RequestServedInOneFrame()
    {
        PathRequestManager.RequestPath(startPos, targetPos, onPath);
        harness.World.Step(1f / 60f);
        return answers;
    }
}
