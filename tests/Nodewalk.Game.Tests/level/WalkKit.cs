namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>The UI manager without its menus: counts the deaths the level reports.</summary>
public class RecordingMenu : UIManagement
{
    public int Died;
    protected override void Start() { }
    public override void PlayerDied() => Died++;
}

/// <summary>A restorable that notes the time of every restore.</summary>
public class TimedRestore : Behaviour, ILoadable
{
    public readonly List<float> At = new();
    public void LoadOriginState() => At.Add(Time.TimeSinceStart);
}

/// <summary>A health that only records the damage it is given.</summary>
public class RecordingHealth : Health
{
    public readonly List<int> Hits = new();
    public override void SetInputValue(int value) => Hits.Add(value);
    public override void UpdateObservers() { }
    public override void AddObserver(IObserver I) { }
    public override void RemoveObserver(IObserver I) { }
}

/// <summary>Something the use action can reach.</summary>
public class UseProbe : Behaviour, IActivable
{
    public int Plain;
    public readonly List<GameObject> By = new();
    public void Active() => Plain++;
    public void Active(GameObject activator) => By.Add(activator);
}

/// <summary>Counts the shots (tag "Bullet") entering its trigger volume.</summary>
public class BulletCounter : Behaviour
{
    public int Shots, Others;
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerFactory.BulletTag)) Shots++;
        else Others++;
    }
}

/// <summary>
/// A main scene (camera, the "MainMenu" object, the campaign character and its on-screen controls) and a level
/// "1x1" drawn as rows of characters, top row first: '.' floor, '#' wall (tagged "Wall" on the unwalkable
/// layer), ' ' a hole (no floor), 'P' the entry point. Nodes are 3 units; the grid object, created last,
/// stands at the origin. The character is placed at the entry through the scene settings and holds its node.
/// </summary>
internal sealed class WalkKit : IDisposable
{
    public const float NodeSize = 3f;

    public readonly Harness H = new();
    public readonly string[] Map;
    public readonly int Width, Height;
    public GameObject Player = null!;
    public PlayerMovement Movement = null!;
    public PlayerHealth Health = null!;
    public Equipment Equipment = null!;
    public Animator Anim = null!;
    public OnScreenControls Controls = null!;
    public RecordingMenu Menu = null!;
    public Camera Cam = null!;
    public SceneSettings Settings = null!;
    public UsableObjectsStateMemory Memory = null!;
    public AStarManager.Grid Grid = null!;
    public readonly List<Transform> Sectors = new();
    public (int x, int y) Entry;

    /// <param name="dress">Adds objects to the level scene (before the grid is built); <see cref="Sectors"/> are ready.</param>
    public WalkKit(string[] map, Action<WalkKit>? dress = null, int sectors = 1, bool place = true)
    {
        Map = map;
        Height = map.Length;
        Width = map.Max(r => r.Length);
        GridLayers.NameLayers();

        H.Register("Main", _ =>
        {
            Cam = LevelRigParts.CampaignCamera();
            Menu = new GameObject("MainMenu") { Tag = "MainMenu" }.AddComponent<RecordingMenu>();
            Player = PlayerFactory.CreatePlayer();
            H.World.Input.LastDevice = InputDevice.Touch;
            Controls = OnScreenControls.Create(Player);
        });
        H.Register("1x1", _ =>
        {
            Entry = LevelRigParts.EachCell(map, Width, (x, y, c) =>
            {
                Floor(x, y);
                if (c == '#') Wall(x, y);
            });
            (Settings, Memory) = LevelRigParts.Hierarchy("1x1", sectors, At(Entry.x, Entry.y), Sectors);
            dress?.Invoke(this);
            Grid = LevelRigParts.AddGrid(Width, Height, NodeSize, pathRequests: true);
        });
        H.Load("Main").Persistent = true;
        Movement = Player.GetComponent<PlayerMovement>()!;
        Health = Player.GetComponent<PlayerHealth>()!;
        Equipment = Player.GetComponent<Equipment>()!;
        Anim = Player.GetComponent<Animator>()!;
        // Past the character's hide at start-up, as in the menus.
        H.RunFor(0.3f);
        H.Load("1x1");
        if (place) Place();
    }

    /// <summary>What the flow does when a level is ready: start the scene and take the entry node.</summary>
    public void Place()
    {
        Settings.StartScene(Player);
        Movement.ReservedNode = GridManager.ReserveNode(Player.Transform.Position);
        H.Step();
    }

    /// <summary>Centre of node (x, y) at floor height; y counts rows from the bottom.</summary>
    public Vector3 At(int x, int y) => new(-Width * NodeSize / 2f + NodeSize / 2f + x * NodeSize, 0f, -Height * NodeSize / 2f + NodeSize / 2f + y * NodeSize);

    public Node NodeAt(int x, int y) => GridManager.GetNode(x, y);

    public static GameObject Box(string name, Vector3 centre, Vector3 size, string tag = "Untagged", int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    private GameObject Floor(int x, int y) => Box($"Floor{x}_{y}", At(x, y) - new Vector3(0, 0.5f, 0), new Vector3(NodeSize, 1, NodeSize), "Floor");

    public GameObject Wall(int x, int y) => Box($"Wall{x}_{y}", At(x, y) + new Vector3(0, 1.5f, 0), new Vector3(NodeSize, NodeSize, NodeSize), "Wall", GridLayers.UNWALKABLE_LAYER);

    /// <summary>An object tagged "Enemy" with a recording health, standing on node (x, y).</summary>
    public RecordingHealth Enemy(int x, int y, string tag = "Enemy")
    {
        var go = Box("Enemy", At(x, y) + new Vector3(0, 1, 0), new Vector3(1.6f, 2, 1.6f), tag);
        return go.AddComponent<RecordingHealth>();
    }

    /// <summary>The root objects of that name in every loaded scene (spawned effects).</summary>
    public List<GameObject> Roots(string name)
    {
        var all = new List<GameObject>();
        foreach (var scene in H.World.Scenes.LoadedScenes) scene.GetRootObjects(all);
        return all.Where(g => g.Name == name && !g.IsDestroyed).ToList();
    }

    public void Dispose() => H.Dispose();
}
