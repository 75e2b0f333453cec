namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>
/// What the level rigs start alike: a main scene the rig fills (it makes <see cref="Player"/>), then a level
/// "1x1" drawn from rows of characters, top row first, with its hierarchy, the rig's pieces and the grid
/// object, created last at the origin. Nodes are 3 units; y counts rows from the bottom.
/// </summary>
internal abstract class GridRig : IDisposable
{
    public const float NodeSize = 3f;

    public readonly Harness H;
    public readonly int Width, Height;
    public GameObject Player = null!;
    public PlayerMovement Movement = null!;
    public PlayerHealth Health = null!;
    public SceneSettings Settings = null!;
    public UsableObjectsStateMemory Memory = null!;
    public AStarManager.Grid Grid = null!;
    public readonly List<Transform> Sectors = new();
    public (int x, int y) Entry;

    protected GridRig(string[] map, int seed = 12345)
    {
        H = new Harness(seed: seed);
        Height = map.Length;
        Width = map.Max(r => r.Length);
        GridLayers.NameLayers();
    }

    /// <summary>
    /// Loads the main scene <paramref name="buildMain"/> makes, lets the character's start-up hide pass, and
    /// loads the level: <paramref name="cell"/> for every cell that is not ' ', then <paramref name="dress"/>.
    /// </summary>
    protected void Boot(string[] map, int sectors, Action buildMain, Action<int, int, char> cell, Action dress, bool pathRequests)
    {
        H.Register("Main", _ => buildMain());
        H.Register("1x1", _ =>
        {
            Entry = LevelRigParts.EachCell(map, Width, cell);
            (Settings, Memory) = LevelRigParts.Hierarchy("1x1", sectors, At(Entry.x, Entry.y), Sectors);
            dress();
            Grid = LevelRigParts.AddGrid(Width, Height, NodeSize, pathRequests);
        });
        H.Load("Main").Persistent = true;
        Movement = Player.GetComponent<PlayerMovement>()!;
        Health = Player.GetComponent<PlayerHealth>()!;
        // Past the character's hide at start-up, as in the menus.
        H.RunFor(0.3f);
        H.Load("1x1");
    }

    /// <summary>What the flow does when a level is ready: start the scene and take the entry node.</summary>
    public void Place()
    {
        Settings.StartScene(Player);
        Movement.ReservedNode = GridManager.ReserveNode(Player.Transform.Position);
        H.Step();
    }

    /// <summary>
    /// In place of the campaign character, for rigs without a main scene: <see cref="Player"/> tagged "Unit" at
    /// node (x, y), a body-sized collider and the test's own health.
    /// </summary>
    protected T StandIn<T>(int x, int y) where T : Health, new()
    {
        Player = new GameObject("Player") { Tag = "Unit" };
        Player.Transform.Position = At(x, y);
        var box = Player.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(1.6f, 2, 1.6f);
        return Player.AddComponent<T>();
    }

    /// <summary>Centre of node (x, y) at floor height.</summary>
    public Vector3 At(int x, int y) => new(-Width * NodeSize / 2f + NodeSize / 2f + x * NodeSize, 0f, -Height * NodeSize / 2f + NodeSize / 2f + y * NodeSize);

    public Node NodeAt(int x, int y) => GridManager.GetNode(x, y);

    public virtual void Dispose() => H.Dispose();
}
