namespace Nodewalk.Benchmarks;

using System.Numerics;
using AStarManager;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// One frame of a busy fight: a 15 × 11 arena with pillars, four walkers, three archers, two casters and two
/// turrets after a player who keeps running a loop round the middle, so the walkers plan again and again and
/// every kind strikes or shoots. The player cannot be hurt, so the fight never ends.
/// </summary>
[MemoryDiagnoser]
public class EnemyArenaBenchmarks
{
    private const int W = 15, H = 11;
    private Harness harness = null!;

    /// <summary>A player that takes every hit and never falls.</summary>
    public sealed class Unhurt : Health
    {
        public int hits;
        public override void SetInputValue(int value) { if (value > 0) hits++; }
        public override void UpdateObservers() { }
        public override void AddObserver(IObserver I) { }
        public override void RemoveObserver(IObserver I) { }
    }

    /// <summary>Steps round a loop of nodes, one node every 0.4 s, moving its reservation as the player does.</summary>
    public sealed class LoopRunner : Behaviour
    {
        public (int x, int y)[] loop = [];
        private int at;
        private float wait;
        private Node held = Node.Detached();

        protected override void Start() => Go();

        protected override void Update()
        {
            wait -= Time.DeltaTime;
            if (wait > 0) return;
            var next = GridManager.GetNode(loop[(at + 1) % loop.Length].x, loop[(at + 1) % loop.Length].y);
            if (next.walkable) { at = (at + 1) % loop.Length; Go(); }
            wait = 0.4f;
        }

        private void Go()
        {
            var node = GridManager.GetNode(loop[at].x, loop[at].y);
            Transform.Position = node.worldPosition;
            GridManager.FreeNode(held);
            held = GridManager.ReserveNode(node);
        }
    }

    public static Vector3 At(int x, int y) => new(-W * 1.5f + 1.5f + x * 3f, 0f, -H * 1.5f + 1.5f + y * 3f);

    public static Harness Arena()
    {
        var h = new Harness(fps: 60, seed: 11);
        GridLayers.NameLayers();
        h.Register("Arena", _ =>
        {
            foreach (var (x, y) in new[] { (4, 3), (4, 7), (10, 3), (10, 7), (7, 5) })
            {
                var wall = new GameObject("Pillar") { Tag = "Wall", Layer = GridLayers.UNWALKABLE_LAYER };
                wall.Transform.Position = At(x, y) + new Vector3(0, 1.5f, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
            }
            var player = new GameObject("Player") { Tag = "Unit" };
            var box = player.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 1, 0);
            box.Size = new Vector3(1.6f, 2, 1.6f);
            player.AddComponent<Unhurt>();
            player.AddComponent<LoopRunner>().loop =
                [(5, 5), (5, 6), (6, 6), (7, 6), (8, 6), (9, 6), (9, 5), (9, 4), (8, 4), (7, 4), (6, 4), (5, 4)];

            void Add(EnemyKind kind, int x, int y) => EnemyTemplates.Create(kind, new EnemySettings { position = At(x, y), sightRange = 40f });
            Add(EnemyKind.Walker, 0, 0); Add(EnemyKind.Walker, 14, 0); Add(EnemyKind.Walker, 0, 10); Add(EnemyKind.Walker, 14, 10);
            Add(EnemyKind.Archer, 7, 0); Add(EnemyKind.Archer, 7, 10); Add(EnemyKind.Archer, 0, 5);
            Add(EnemyKind.Caster, 14, 5); Add(EnemyKind.Caster, 2, 8);
            Add(EnemyKind.Turret, 3, 2); Add(EnemyKind.Turret, 11, 8);

            var grid = new GameObject("Grid");
            var g = grid.AddComponent<AStarManager.Grid>();
            g.gridWorldSize = new Vector2(W * 3f, H * 3f);
            g.nodeRadius = 1.5f;
            g.unwalkableMask = GridLayers.UnwalkableMask;
            grid.AddComponent<GridManager>();
            grid.AddComponent<PathRequestManager>();
            grid.AddComponent<Pathfinding>();
        });
        h.Load("Arena");
        return h;
    }

    [GlobalSetup]
    public void Setup()
    {
        harness = Arena();
        // Past the searches that wake the enemies, into the chase.
        harness.RunFor(20f);
        var player = GameObject.FindWithTag("Unit")!.GetComponent<Unhurt>()!;
        if (player.hits == 0) throw new InvalidOperationException("nobody attacked the player");
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void FightFrame() => harness.World.Step(1f / 60f);
}
