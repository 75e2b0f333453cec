/*
 * Registers a world builder for the arcade scene and, when the world builds it, assembles the
 * scene entirely in code. The builder fills in absent services first, then creates map, character,
 * music, settings, panel and camera rig, and ends with the standalone starter. ArcadeSettings is
 * the hub: it receives the character and map controller before the panel is built, because the
 * panel copies from it, and gets the panel's results screen afterwards. ArcadeSettings and
 * ArcadeResultsPanel later find many of these objects by tag, name or child index, so the tags and
 * the order of creation under a parent are part of the behaviour.
 */
namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>
/// The arcade scene "ArcadeMode": the map object (generator and controller), the character, the camera's
/// portrait set-up, the arcade panel with the step counter, the music object and the scene settings.
/// </summary>
/// <remarks>
/// Loaded beside the main scene by the menu flow, which then calls <see cref="SceneSettings.StartScene"/>.
/// Loaded on its own (no object tagged "MainMenu"), it brings the few services it needs that are missing
/// (save manager, sound and music players, camera) and starts the run itself.
/// </remarks>
public static class ArcadeScene
{
    /// <summary>
    /// Serves both as the key the builder is registered under and as the sceneName given to the
    /// settings.
    /// </summary>
    public const string SceneName = "ArcadeMode";
    public const string MusicObjectName = "ArcadeMusic";
    public const string MusicCollection = "arcade";

    /// <summary>Registers the scene's builder with the world; <paramref name="sounds"/> null makes the arcade silent.</summary>
    public static void Register(World world, SoundLibrary? sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Layer rules belong to the world's physics, so they are set once at registration and not
        // on each build.
        ConfigureLayers(world);
        // The lambda keeps the sounds for later; nothing is created until the world runs the
        // builder.
        world.Scenes.Register(SceneName, scene => Build(scene, sounds));
    }

    /// <summary>Vehicles and platforms report contacts with the character only.</summary>
    public static void ConfigureLayers(World world)
    {
        var layers = world.Physics.Layers;
        layers.SetLayerName(ArcadeArt.HazardLayer, "ArcadeHazard");
        layers.SetLayerName(ArcadeArt.FloatLayer, "ArcadeFloat");
        for (int l = 0; l < LayerTable.Count; l++)
        {
            // The third argument below means "ignore", hence the negation: for the character's
            // layer keep is true and ignore is false, so contacts stay on. Every other layer gets
            // ignore true, including hazard against float and each of the two against itself.
            bool keep = l == ArcadeArt.CharacterLayer;
            world.Physics.IgnoreLayerCollision(ArcadeArt.HazardLayer, l, !keep);
            world.Physics.IgnoreLayerCollision(ArcadeArt.FloatLayer, l, !keep);
        }
    }

    private static void Build(Scene scene, SoundLibrary? sounds)
    {
        // Comes first so that the music player exists before the scene's own music object looks
        // for it.
        AddMissingServices();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.FromEuler(55f, 35f, 0f);
        sun.Intensity = 1.05f;

        // The map.
        var mapObject = new GameObject("Map") { Tag = ArcadeSettings.MapGeneratorTag };
        var generator = mapObject.AddComponent<ArcadeMapGenerator>();
        var obstacles = ArcadeArt.ObstacleTemplates();
        // One template per lane kind; adding a variant means adding an element to the array.
        generator.floors = [ArcadeArt.FloorLane(obstacles)];
        generator.roads = [ArcadeArt.RoadLane(ArcadeArt.VehicleTemplate(ArcadeArt.VehicleController()))];
        generator.rivers = [ArcadeArt.RiverLane(ArcadeArt.PlatformTemplate(ArcadeArt.PlatformController(), sounds))];
        // Must sit on the object carrying the map generator tag: a restore finds that object by
        // tag and calls Restart on its MapController.
        var mapController = mapObject.AddComponent<MapController>();

        var character = ArcadeArt.Character(ArcadeArt.CharacterController(), sounds);

        // The music: ArcadeMusic hands its shuffled playlist to the player tagged "Music" when it starts.
        var music = new GameObject(MusicObjectName);
        // With no sound library the music object still exists, but stays empty.
        if (sounds is not null) AudioObjects.AddArcadeMusic(music, sounds, MusicCollection);

        var settingsObject = new GameObject("ArcadeSettings");
        var settings = settingsObject.AddComponent<ArcadeSettings>();
        settings.sceneName = SceneName;
        // The fallback character, used by the settings while StartScene has not yet found one by
        // tag.
        settings.playerCharacter = character;
        settings.mapController = mapController;
        settings.mapGenerator = generator;
        settings.cameraWaypoints = [Vector3.Zero];
        settings.characterMapPoints = [ArcadeMovement.StartPosition];

        // Used for the results only when the current level flow does not implement IArcadeResults
        // itself. BuildPanel needs mapController set above, since the best label takes it from the
        // settings.
        settings.arcadeScreen = BuildPanel(settings).results;

        var rig = new GameObject("ArcadeCameraRig").AddComponent<ArcadeCamera>();
        rig.character = character;

        // Last, so that its start step comes after every other one.
        new GameObject("ArcadeStart").AddComponent<ArcadeStandaloneStart>().settings = settings;
    }

    // Only for a scene loaded without the main scene: what the arcade needs to run at all.
    private static void AddMissingServices()
    {
        // Each service is tested separately, so a scene loaded beside another that already has
        // them gets no duplicates.
        if (EngineObject.IsNull(SaveManager.saveManager)) PersistenceObjects.CreateSaveManager();
        if (GameObject.FindWithTag(SoundController.SfxTag) is null) AudioObjects.CreateSoundPlayer();
        if (GameObject.FindWithTag(MusicController.MusicTag) is null) AudioObjects.CreateMusicPlayer();
        if (EngineObject.IsNull(CameraController.camera))
        {
            var cam = new GameObject("ArcadeCamera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().Orthographic = true;
            cam.AddComponent<CameraFollowPlayer>().Enabled = false;
            cam.AddComponent<CameraController>();
        }
    }

    // ------------------------------------------------------------------ the panel

    private static readonly Color Ink = new(0.16f, 0.18f, 0.25f);
    private static readonly Color Go = new(0.32f, 0.78f, 0.27f);
    private static readonly Color Calm = new(0.88f, 0.91f, 0.95f);
    private static readonly Color Gold = new(1f, 0.62f, 0.1f);

    /// <summary>
    /// Builds the canvas children in the fixed order 0 to 3. ArcadeResultsPanel.On reads 0, 1 and 2
    /// by index, so a new child has to go after them.
    /// </summary>
    private static ArcadeUI BuildPanel(ArcadeSettings settings)
    {
        var canvas = UiFactory.CreateCanvas("ArcadeUI", sortingOrder: 10);
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;
        var ui = canvas.GameObject.AddComponent<ArcadeUI>();
        ui.settings = settings;

        // 0: in-run display.
        var inRun = UiFactory.CreateObject("InRun", root).GameObject;
        ui.pauseButton = Button("Pause", inRun.Transform, "II", new Vector2(130, 130), Color.White.WithAlpha(0.9f), 56);
        // Button has placed it at offset zero; this moves it to the corner, 40 units in on both
        // axes.
        ui.pauseButton.RectTransform.Anchor(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-40, -40));

        // 1: result display.
        var result = UiFactory.CreateObject("Result", root).GameObject;
        UiFactory.CreateImage("Shade", result.Transform, Color.Black.WithAlpha(0.45f));
        var card = Card(result.Transform, new Vector2(820, 1000));
        Label("Title", card, "Run over!", 84, new Vector2(0, 390), Ink, bold: true);
        // The results panel searches the result display for this exact name and throws if it is
        // missing. Its children are then read by index: value, record, announcement.
        var score = UiFactory.CreateObject("Score", card);
        score.Anchor(new Vector2(0.5f, 0.5f), new Vector2(700, 420), new Vector2(0, 110));
        Label("Value", score.Transform, "0", 210, new Vector2(0, 60), Ink, bold: true);
        var record = UiFactory.CreateObject("Record", score.Transform);
        record.Anchor(new Vector2(0.5f, 0.5f), new Vector2(600, 90), new Vector2(0, -140));
        // Must be the record's first child. The text is a placeholder, replaced by the prefix and
        // the number when a run ends without a new best.
        Label("Text", record.Transform, "Best 0", 60, Vector2.Zero, new Color(0.45f, 0.48f, 0.56f));
        // Shares the offset of the record line, which works because the results panel shows one
        // and hides the other. This wording is remembered at the first announcement and put back
        // after "First record" has been shown.
        Label("NewRecord", score.Transform, "New record!", 70, new Vector2(0, -140), Gold, bold: true);
        ui.scorePart = score.Transform;
        ui.restoreButton = Button("Restore", card, "Play again", new Vector2(600, 150), Go, 60, new Vector2(0, -210));
        ui.exitButton = Button("Menu", card, "Menu", new Vector2(600, 120), Calm, 50, new Vector2(0, -380));
        // Starts hidden; PlayerDiedArcade turns it on a second after the death.
        result.SetActive(false);

        // 2: pause overlay.
        var paused = UiFactory.CreateObject("Paused", root).GameObject;
        UiFactory.CreateImage("Shade", paused.Transform, Color.Black.WithAlpha(0.35f));
        var pauseCard = Card(paused.Transform, new Vector2(760, 640));
        Label("Title", pauseCard, "Paused", 84, new Vector2(0, 200), Ink, bold: true);
        ui.resumeButton = Button("Resume", pauseCard, "Resume", new Vector2(560, 150), Go, 60, new Vector2(0, 10));
        ui.pauseExitButton = Button("Menu", pauseCard, "Menu", new Vector2(560, 120), Calm, 50, new Vector2(0, -170));
        // Also switched off by the results panel when a run ends and when a fresh one is shown.
        paused.SetActive(false);

        // 3: the object tagged "StepUI": the step counter's panel first, then the hint.
        var stepUi = UiFactory.CreateObject("StepUI", root).GameObject;
        stepUi.Tag = ArcadeSettings.StepUITag;
        // Has to remain the first child: death hides the counter's parent, and restore reactivates
        // child 0 of the "StepUI" object.
        var panel = UiFactory.CreateObject("CounterPanel", stepUi.Transform);
        panel.Anchor(new Vector2(0.5f, 1), new Vector2(500, 240), new Vector2(0, -50));
        // The text is also the score: at death it is parsed as an integer, so it must hold a bare
        // number. The initial "0" covers a death before any step, while something like "Steps 0"
        // would throw.
        var counter = UiFactory.CreateText("StepCounter", panel.Transform, "0", 170);
        counter.GameObject.Tag = ArcadeSettings.StepCounterTag;
        counter.Bold = true;
        counter.Outline = true;
        counter.OutlineColor = Ink;
        counter.GameObject.AddComponent<SimpleAnimation>().AddClip(ArcadeArt.CounterPop());
        // Lies inside the counter panel, so it disappears and returns with the counter; the hint,
        // a sibling of that panel, does not.
        var best = UiFactory.CreateText("Best", panel.Transform, "", 50);
        best.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(500, 70), new Vector2(0, -40));
        best.Bold = true;
        best.Outline = true;
        best.OutlineColor = Ink;
        best.Color = Gold;
        var bestLabel = best.GameObject.AddComponent<ArcadeBestLabel>();
        bestLabel.text = best;
        bestLabel.map = settings.mapController;
        var hint = UiFactory.CreateText("Hint", stepUi.Transform, "", 44);
        Player.DevicePrompt.Attach(hint, "Hop with {step}", "Click or drag to hop", "Swipe or tap to hop", "D-pad or stick to hop");
        hint.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(1000, 100), new Vector2(0, 150));
        hint.Outline = true;
        hint.OutlineColor = Ink;
        ui.hint = hint.GameObject;

        ui.inRunDisplay = inRun;
        ui.resultDisplay = result;
        ui.pauseOverlay = paused;
        // Called once the first three children and the score part exist, since it looks them up
        // immediately.
        ui.results = ArcadeResultsPanel.On(canvas.GameObject, recordPrefix: "Best ");
        return ui;
    }

    private static Transform Card(Transform parent, Vector2 size)
    {
        var card = UiFactory.CreateImage("Card", parent, Color.White);
        card.RectTransform.Anchor(new Vector2(0.5f, 0.5f), size);
        card.CornerRadius = 48f;
        return card.Transform;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre. The box height follows the font size: 210
    /// gives 273.
    /// </summary>
    private static Text Label(string name, Transform parent, string content, int size, Vector2 position, Color color, bool bold = false)
    {
        var t = UiFactory.CreateText(name, parent, content, size);
        t.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(760, size * 1.3f), position);
        t.Color = color;
        t.Bold = bold;
        return t;
    }

    private static Button Button(string name, Transform parent, string label, Vector2 size, Color face, int fontSize, Vector2 position = default)
    {
        var b = UiFactory.CreateButton(name, parent, label, size);
        b.RectTransform.AnchoredPosition = position;
        // Relies on the factory making an Image the target graphic and the label child 0; another
        // layout would fail here or at the text lookup.
        var img = (Image)b.TargetGraphic!;
        img.Color = face;
        img.CornerRadius = 32f;
        var text = b.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        text.FontSize = fontSize;
        text.Color = Ink;
        text.Bold = true;
        return b;
    }
}
