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
internal sealed class WalkKit : GridRig
{
    public readonly string[] Map;
    public Equipment Equipment = null!;
    public Animator Anim = null!;
    public OnScreenControls Controls = null!;
    public RecordingMenu Menu = null!;
    public Camera Cam = null!;

    /// <param name="dress">Adds objects to the level scene (before the grid is built); <see cref="Sectors"/> are ready.</param>
    public WalkKit(string[] map, Action<WalkKit>? dress = null, int sectors = 1, bool place = true) : base(map)
    {
        Map = map;
        Boot(map, sectors, () =>
        {
            Cam = LevelRigParts.CampaignCamera();
            Menu = new GameObject("MainMenu") { Tag = "MainMenu" }.AddComponent<RecordingMenu>();
            Player = PlayerFactory.CreatePlayer();
            H.World.Input.LastDevice = InputDevice.Touch;
            Controls = OnScreenControls.Create(Player);
        }, (x, y, c) =>
        {
            Floor(x, y);
            if (c == '#') Wall(x, y);
        }, () => dress?.Invoke(this), pathRequests: true);
        Equipment = Player.GetComponent<Equipment>()!;
        Anim = Player.GetComponent<Animator>()!;
        if (place) Place();
    }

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

    /// <summary>The root objects of that name in play in every loaded scene (spawned effects; parked pool copies are out).</summary>
    public List<GameObject> Roots(string name)
    {
        var all = new List<GameObject>();
        foreach (var scene in H.World.Scenes.LoadedScenes) scene.GetRootObjects(all);
        return all.Where(g => g.Name == name && !g.IsDestroyed && g.ActiveSelf).ToList();
    }
}
