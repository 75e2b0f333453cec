namespace Nodewalk.Game.Tests.flow;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
using Nodewalk.Game.Scenes;
using Nodewalk.Game.Tests.level;

/// <summary>The scene settings of the rig's levels: counts the level starts.</summary>
public class CountingSettings : SceneSettings
{
    public int Starts;

    public override void StartScene(GameObject? player)
    {
        Starts++;
        base.StartScene(player);
    }
}

/// <summary>Counts the copies of a level that were built and woke.</summary>
public class LevelProbe : Behaviour
{
    public static readonly Dictionary<string, int> Built = new();

    static LevelProbe()
    {
        World.Resetting += Built.Clear;
    }

    public string level = "";

    protected override void Awake() => Built[level] = Built.GetValueOrDefault(level) + 1;
}

/// <summary>How a rig level is laid out.</summary>
public sealed class RigLevel
{
    /// <summary>Secrets on the way to the exit (found by walking there).</summary>
    public int SecretsOnPath;
    /// <summary>Secrets beside the way (not found).</summary>
    public int SecretsAside;
    /// <summary>A teleporter half way that moves the player into sector 1.</summary>
    public bool TwoSectors;
}

/// <summary>
/// The real main scene (with silent sounds) and small level scenes made in code with a level's hierarchy: the
/// object tagged "UtilityObject" with the scene settings on child 3, the sector memory, a grid, secrets and an
/// exit. A level is a corridor of <see cref="Rows"/> nodes along +z in column 0, with the secrets set aside in
/// column 1; the player enters at row 0 and the exit is at the last row. With two sectors, a teleporter at row 3
/// carries the player to row 5 in sector 1.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const float Node = 3f;
    public const int Rows = 9;
    public const int Columns = 2;
    public const int TeleportRow = 3;
    public const int Sector1Row = 5;

    public readonly Harness H;
    public readonly Dictionary<string, RigLevel> Levels = new();

    public FlowRig(Dictionary<string, RigLevel>? levels = null, int seasons = 1, PreferenceStore? prefs = null, bool withNotice = false,
        bool developer = false, string? startScene = null)
    {
        H = new Harness();
        // Played with taps: the on-screen controls are the input.
        H.World.Input.LastDevice = InputDevice.Touch;
        if (prefs is not null) H.World.Prefs = prefs;
        // No first-launch notice unless asked for: the record is there.
        if (!withNotice && !H.World.Prefs.HasKey(SaveManager.FirstLaunchKey))
            H.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        H.World.Resources = new TextResources(CoreServicesKit.ContentRoot);
        GridLayers.NameLayers();

        foreach (var (name, level) in levels ?? DefaultLevels())
        {
            Levels[name] = level;
            H.Register(name, _ => BuildLevel(name, level));
        }
        MainScene.Register(H.World, new MainSceneOptions
        {
            SeasonCount = seasons,
            Developer = developer,
            StartScene = startScene,
            GameId = "rig-game",
            DeveloperScenes = GameBoot.DeveloperScenes(H.World.Scenes.RegisteredNames),
        });
        H.Load(MainScene.Name).Persistent = true;
        Ui = UIManagement.Find()!;
    }

    public static Dictionary<string, RigLevel> DefaultLevels() => new()
    {
        ["1x1"] = new RigLevel { SecretsOnPath = 2, SecretsAside = 1, TwoSectors = true },
        ["2x1"] = new RigLevel { SecretsOnPath = 0, SecretsAside = 1 },
        ["3x1"] = new RigLevel { SecretsOnPath = 1 },
        ["4x1"] = new RigLevel(),
    };

    public UIManagement Ui { get; }
    public MainMenuSceneManagement Loader => Ui.sceneManagement;
    public GameObject Player => Ui.character;
    public PlayerHealth Health => Player.GetComponent<PlayerHealth>()!;
    public CountingSettings Settings => (CountingSettings)SceneSettings.currentSceneSettings;
    public GameProgressSaver Progress => Ui.gameProgress;
    public TransitionMask Mask => Ui.transitionMask;
    public OnScreenControls Controls => Ui.inputCanvas.GetComponent<OnScreenControls>()!;
    public OfflineAdvertisingService Ads => (OfflineAdvertisingService)H.World.Ads;

    /// <summary>The names of the loaded playable scenes (the main scene left out).</summary>
    public string[] Playable => H.World.Scenes.LoadedScenes.Where(s => s.Name != MainScene.Name).Select(s => s.Name).ToArray();

    // ------------------------------------------------------------------ driving

    /// <summary>Runs until no flow routine or swap runs and the mask is clear.</summary>
    public void Settle(float max = 10f)
        => Assert.True(H.RunUntil(() => !Ui.IsChangingScene && Mask.Alpha <= 0f, max), "the flow never settled");

    /// <summary>Start-up until the menu shows over the first level.</summary>
    public FlowRig AtMenu()
    {
        Assert.True(H.RunUntil(() => Ui.mainMenuButtons.ActiveSelf, 5f), "the main menu never showed");
        Settle();
        return this;
    }

    /// <summary>From the menu, "continue" and the level started.</summary>
    public FlowRig Playing()
    {
        AtMenu();
        Tap("Continue");
        Settle();
        Assert.True(Player.ActiveSelf, "the character is not in the level");
        return this;
    }

    /// <summary>Taps the active button of that name (the first one found in the main menu's object).</summary>
    public void Tap(string buttonName) => H.TapButton(Button(buttonName));

    public Button Button(string name) => Ui.GameObject.ActiveButton(name);

    public bool HasActiveButton(string name) => Ui.GameObject.HasActiveButton(name);

    /// <summary>One step north through the on-screen control, and the glide.</summary>
    public void StepUp()
    {
        H.TapButton(Controls.up);
        H.RunFor(0.4f);
    }

    /// <summary>Walks north until the summary shows.</summary>
    public void WalkToExit()
    {
        for (int i = 0; i < Rows + 2 && !Ui.levelFinishCanvas.ActiveSelf; i++) StepUp();
        Assert.True(Ui.levelFinishCanvas.ActiveSelf, "the exit was never reached");
    }

    /// <summary>A lethal hit, as a level's hazard deals it.</summary>
    public void Die()
    {
        Health.SetInputValue(Health.currentHP);
        H.Step();
    }

    // ------------------------------------------------------------------ levels

    public static Vector3 At(int column, int row) => new(-Columns * Node / 2f + Node / 2f + column * Node, 0f, -Rows * Node / 2f + Node / 2f + row * Node);

    private static void BuildLevel(string name, RigLevel level)
    {
        new GameObject("Probe").AddComponent<LevelProbe>().level = name;
        new GameObject("Sun").AddComponent<Light>();

        var utility = new GameObject("UtilityObject") { Tag = LevelTags.UtilityObject };
        for (int i = 0; i < LevelTags.SceneSettingsChild; i++) new GameObject("Utility" + i, utility.Transform);
        var settings = new GameObject("SceneSettings", utility.Transform).AddComponent<CountingSettings>();
        settings.sceneName = name;

        var memory = new GameObject("SectorMemory").AddComponent<UsableObjectsStateMemory>();
        var sector0 = new GameObject("Sector0", memory.Transform).Transform;
        var sector1 = new GameObject("Sector1", memory.Transform).Transform;
        settings.objectsStateMemory = memory;
        int sectors = level.TwoSectors ? 2 : 1;
        settings.characterMapPoints = level.TwoSectors ? [At(0, 0), At(0, Sector1Row)] : [At(0, 0)];
        settings.cameraWaypoints = new Vector3[sectors];
        for (int s = 0; s < sectors; s++) settings.cameraWaypoints[s] = CampaignCamera.PositionFor(settings.characterMapPoints[s]);

        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                WalkKit.Box($"Floor{c}_{r}", At(c, r) - new Vector3(0, 0.5f, 0), new Vector3(Node, 1, Node), LevelTags.Floor);

        // Column 1 is walled off except where the secrets set aside lie.
        for (int r = 0; r < Rows; r++)
        {
            if (r >= 1 && r <= level.SecretsAside) Secret(sector0, At(1, r));
            else WalkKit.Box($"Wall1_{r}", At(1, r) + new Vector3(0, 1.5f, 0), new Vector3(Node, Node, Node), LevelTags.Wall, GridLayers.UNWALKABLE_LAYER);
        }
        for (int i = 0; i < level.SecretsOnPath; i++)
        {
            bool later = level.TwoSectors && i > 0;
            Secret(later ? sector1 : sector0, At(0, later ? Sector1Row + i : 1 + i));
        }

        if (level.TwoSectors)
        {
            var pad = WalkKit.Box("Teleport", At(0, TeleportRow) + new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, layer: LayerTable.IgnoreRaycast);
            var tp = pad.AddComponent<TeleportPlayer>();
            tp.position = At(0, Sector1Row);
            tp.map = TeleportPlayer.Map.NextMap;
        }

        var exit = WalkKit.Box("Exit", At(0, Rows - 1) + new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, layer: LayerTable.IgnoreRaycast);
        exit.AddComponent<EventLevelEnd>();

        LevelRigParts.AddGrid(Columns, Rows, Node, pathRequests: true);
    }

    private static void Secret(Transform sector, Vector3 at)
    {
        var secret = WalkKit.Box("Secret", at + new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, layer: LayerTable.IgnoreRaycast);
        secret.Transform.SetParent(sector, true);
        new GameObject("Gem", secret.Transform).AddComponent<MeshRenderer>();
        secret.AddComponent<Collectable>();
    }

    public void Dispose() => H.Dispose();
}
