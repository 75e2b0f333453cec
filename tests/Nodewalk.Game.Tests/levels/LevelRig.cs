namespace Nodewalk.Game.Tests.levels;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>
/// The content folder's levels, and a headless game around one of them: a main scene with the campaign
/// character and its on-screen controls, the level loaded beside it and started as the flow starts it.
/// There is no UI manager, so the exit's and the death's calls into it end in a logged wiring fault; the
/// tests look at the character and the scene settings instead.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    public static string ContentRoot => TextResources.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");

    public static string LevelPath(string name) => Path.Combine(ContentRoot, LevelScenes.FolderName, name + LevelScenes.Extension);

    public static LevelModel Model(string name) => LevelScenes.Load(LevelPath(name));

    /// <summary>Every level file that is not a placeholder, in campaign order.</summary>
    public static readonly string[] Designed = LevelScenes.Files(ContentRoot)
        .Select(LevelScenes.Load).Where(m => !m.Placeholder).Select(m => m.Name).ToArray();

    public readonly Harness H = new();
    public GameObject Player = null!;
    public OnScreenControls Controls = null!;
    public SceneSettings Settings = null!;
    public LevelModel Level;

    public LevelRig(string name) : this(Model(name), fromContent: true) { }

    /// <summary>A level given as a model (a test's own small level).</summary>
    public LevelRig(LevelModel level) : this(level, fromContent: false) { }

    private LevelRig(LevelModel level, bool fromContent)
    {
        string name = level.Name;
        H.World.Resources = new TextResources(ContentRoot);
        H.Register("Main", _ =>
        {
            new GameObject("SaveManager").AddComponent<SaveManager>();
            var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            var follow = camera.AddComponent<CameraFollowPlayer>();
            follow.offset = LevelViews.FollowOffset;
            follow.Enabled = false;
            camera.AddComponent<CameraController>();
            camera.Transform.Rotation = LevelViews.CameraRotation;
            var sfx = new GameObject("SFX") { Tag = SoundController.SfxTag };
            sfx.AddComponent<AudioSource>();
            sfx.AddComponent<SoundController>();
            Player = PlayerFactory.CreatePlayer();
            H.World.Input.LastDevice = InputDevice.Touch;
            Controls = OnScreenControls.Create(Player);
        });
        H.Load("Main").Persistent = true;
        // The character hides itself a moment after the main scene starts, as it waits in the menus.
        H.RunFor(PlayerHealth.TURN_OFF_DELAY + 0.05f);
        if (fromContent) LevelScenes.RegisterAll(H.World, ContentRoot);
        else LevelScenes.Register(H.World, level);
        Level = level;
        H.Load(name);
        H.Step();
        Settings = SceneSettings.currentSceneSettings;
        // As the flow does once the level has loaded.
        Settings.StartScene(Player);
        Movement.ReservedNode = GridManager.NodeFromWorldPoint(Settings.GetCurrentMapPoint);
        H.RunFor(0.1f);
    }

    public PlayerMovement Movement => Player.GetComponent<PlayerMovement>()!;
    public PlayerHealth Health => Player.GetComponent<PlayerHealth>()!;
    public Equipment Equipment => Player.GetComponent<Equipment>()!;

    public Vector3 WorldOf(Cell c) => Level.WorldOf(c);

    public Node NodeAt(Cell c) => GridManager.NodeFromWorldPoint(WorldOf(c));

    public Cell PlayerCell
    {
        get
        {
            var p = Player.Transform.Position;
            var n = GridManager.NodeFromWorldPoint(p);
            return new Cell(n.gridX, Level.Rows - 1 - n.gridY);
        }
    }

    /// <summary>Presses a button of the on-screen controls (or shoots the staff) and lets the act play out.</summary>
    public void Do(Act act)
    {
        switch (act)
        {
            case Act.Up: Controls.Up(); break;
            case Act.Down: Controls.Down(); break;
            case Act.Left: Controls.Left(); break;
            case Act.Right: Controls.Right(); break;
            case Act.A: Controls.PressA(); break;
            case Act.Shoot:
                var eq = Equipment;
                for (int i = 0; i < eq.items.Count && eq.CurrentItem is not StaffItem; i++) eq.NextItem();
                eq.UseCurrentItem();
                H.RunFor(0.6f);
                break;
        }
        H.RunFor(0.4f);
    }

    public void Dispose() => H.Dispose();

    /// <summary>The level's object of that name (the builder names pieces "Door d", "Block 1", ...).</summary>
    public static GameObject Find(string name)
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            var roots = new List<GameObject>();
            scene.GetRootObjects(roots);
            foreach (var r in roots)
                if (FindIn(r, name) is { } found) return found;
        }
        throw new InvalidOperationException($"No object named '{name}'");
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            if (FindIn(go.Transform.GetChild(i).GameObject, name) is { } found) return found;
        return null;
    }
}
