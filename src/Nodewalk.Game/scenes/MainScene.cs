/*
 * Assembles the game's lasting scene in code from MainSceneOptions. Register stores Build as the
 * scene's builder; Build creates the services first, then the menu canvas that uses them, and
 * after it the scene loader, which needs the developer chooser made with the menu. BuildMenu calls
 * one private builder per panel, and the order of those calls fixes the child order of the canvas.
 * The UIManagement instance is the shared hub: builders read the character and progress from it,
 * store their panels in its fields and wire buttons to its handlers. Panels are mostly built
 * complete and then switched off, so showing one later is a matter of activating it.
 */
namespace Nodewalk.Game.Scenes;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>What the main scene is built with.</summary>
public sealed class MainSceneOptions
{
    /// <summary>The game's sounds; null builds a silent main scene (tests).</summary>
    public SoundLibrary? Sounds;
    /// <summary>Shows the developer scene chooser in the main menu.</summary>
    public bool Developer;
    /// <summary>
    /// Read together with LevelCount when Build creates the campaign table, so a change made after
    /// the scene is built does not reach that table.
    /// </summary>
    public int SeasonCount = 1;
    /// <summary>
    /// Defaults to one full season, which matches the default of one season above; raise both
    /// together when the campaign grows.
    /// </summary>
    public int LevelCount = GameProgressSaver.SeasonLength;
    /// <summary>A level (or "ArcadeMode") to go to at once, as the menu would; null waits in the menu.</summary>
    public string? StartScene;
    /// <summary>The game's identifier at the advertising service.</summary>
    public string GameId = "";
    /// <summary>The scenes the developer chooser lists.</summary>
    public IReadOnlyList<string> DeveloperScenes = [];
}

/// <summary>
/// The main scene, loaded first and kept for the whole run: save manager, campaign table, sound and music
/// players, transition mask, scene loader, camera, the campaign character and the object tagged "MainMenu"
/// with the UI manager, its panels, the advertising components and its sound-clip player.
/// </summary>
/// <remarks>
/// Children of "MainMenu", in order: 0 the screen effect, 1 the arcade panel, 2 the death panel, 3 the in-level
/// overlay (input controls, restore and menu buttons, in-game menu), 4 the level summary, 5 the main menu
/// panel (title, "MainButtons", level selection, settings, notice, developer chooser), 6 the keyboard focus
/// ring. Later children draw over earlier ones.
/// </remarks>
public static class MainScene
{
    /// <summary>
    /// The key under which Register files the builder; code that loads the scene has to use the
    /// same string.
    /// </summary>
    public const string Name = "Main";
    public const int MENU_SORTING_ORDER = 20;
    /// <summary>
    /// Far above the menu's 20, so the video cover lies over every panel of the menu canvas and
    /// receives the touch first.
    /// </summary>
    public const int VIDEO_SORTING_ORDER = 30000;

    /// <summary>
    /// Builds nothing yet: the lambda keeps a reference to the options and Build reads them when
    /// the scene is loaded, so changes made to the same options object before then still count.
    /// </summary>
    public static void Register(World world, MainSceneOptions options)
        => world.Scenes.Register(Name, _ => Build(options));

    /// <summary>
    /// The order of steps follows the data: progress, sound, music and character go into BuildMenu,
    /// the chooser comes out of it and goes into the scene loader, and the loader is then handed
    /// back to the UI manager.
    /// </summary>
    public static void Build(MainSceneOptions o)
    {
        GameServices.CreateSaveManager();
        // The exclamation mark only quiets the compiler. Were the component absent, progress would
        // be null and the assignment on the next line would throw, so the factory must attach a
        // GameProgressSaver.
        var progress = GameServices.CreateCampaignTable(o.SeasonCount, o.LevelCount).GetComponent<GameProgressSaver>()!;
        progress.secretCount = LevelScenes.SecretsOf;
        var sfx = GameServices.CreateSoundPlayer().GetComponent<SoundController>()!;
        var music = GameServices.CreateMusicPlayer().GetComponent<MusicController>()!;
        // Black until the first level behind the menu has loaded.
        GameServices.CreateTransitionMask(startOpaque: true);
        CampaignCamera.Create();
        // Made before the menu because BuildMenu hands the character to the UI manager, the
        // on-screen controls and the placement of the death card.
        var character = PlayerFactory.CreatePlayer(o.Sounds, "Player");

        // The chooser comes back as an out value and is null unless the options ask for developer
        // mode; the loader created next receives it either way.
        var ui = BuildMenu(o, progress, character, sfx, music, out var devChooser);
        var loader = GameServices.CreateSceneLoader(devChooser, o.DeveloperScenes).GetComponent<MainMenuSceneManagement>()!;
        // Closes the circle between the two objects: the loader needs the menu's chooser and the
        // UI manager needs the loader, so this field can be filled only now. Nothing in the menu
        // builders may rely on it.
        ui.sceneManagement = loader;
        // A loader without a dropdown leaves this field null, and then there is nothing to style.
        if (loader.dropdownTest is { } dropdown) StyleDropdown(dropdown);

        BuildVideoCloser();
    }

    // ------------------------------------------------------------------ the UI manager's object

    private static UIManagement BuildMenu(MainSceneOptions o, GameProgressSaver progress, GameObject character, SoundController sfx, MusicController music, out Transform? devChooser)
    {
        var canvas = UiFactory.CreateCanvas("MainMenu", MENU_SORTING_ORDER);
        canvas.ReferenceResolution = UiKit.Landscape;
        // Halfway between matching the width and matching the height, so a window whose shape
        // differs from the landscape reference scales by a mix of both instead of following one
        // side alone.
        canvas.MatchWidthOrHeight = 0.5f;
        var go = canvas.GameObject;
        go.AddComponent<CanvasFit>();
        go.Tag = UIManagement.MainMenuTag;
        // Every panel below attaches itself here as it is built, so moving one of the calls
        // changes both the child indices and which panel covers which.
        var root = go.Transform;

        var ui = go.AddComponent<UIManagement>();
        // The character and the progress must be set before the panel builders run:
        // BuildDeathPanel copies ui.character and BuildLevelSelection copies ui.gameProgress, and
        // both would otherwise store null.
        ui.character = character;
        ui.startSceneOverride = o.StartScene;
        ui.gameProgress = progress;
        var clips = go.AddComponent<AudioPlayer>();
        // The sounds may be null, as in a silent build; the helper takes that case too, so no
        // check is needed here.
        clips.UseSoundsOrSilence(o.Sounds, "death", "restore");
        var movie = go.AddComponent<MovieAds>();
        movie.gameId = o.GameId;
        var banner = go.AddComponent<BannerAds>();
        banner.gameId = o.GameId;
        go.AddComponent<NextLevelVideoOffer>();
        go.AddComponent<ScreenOrientationSwitch>();

        // 0: the screen effect.
        var effect = UiFactory.CreateObject("ScreenEffect", root).GameObject;
        // Starts with alpha 0, so the veil exists but tints nothing until the effect changes its
        // colour.
        var veil = UiFactory.CreateImage("Veil", effect.Transform, new Color(0.55f, 0.57f, 0.62f, 0f));
        // The veil is a picture only. As a raycast target it could take touches meant for what
        // lies behind it, even while fully transparent.
        veil.RaycastTarget = false;
        var animator = effect.AddComponent<Animator>();
        var tint = effect.AddComponent<ScreenTintEffect>();
        tint.animator = animator;
        tint.veil = veil;
        ui.AnimatedPostProcessing = animator;

        // 1: the arcade panel.
        ui.arcadeUICanvas = BuildArcadePanel(root, ui, sfx, music);

        // 2: the death panel.
        ui.deathCanvas = BuildDeathPanel(root, ui);

        // 3: the in-level overlay.
        BuildOverlay(root, ui, character);

        // 4: the summary.
        BuildSummary(root, ui, o.Sounds);

        // 5: the main menu.
        ui.mainMenuButtons = BuildMainMenu(root, ui, o, sfx, music, out devChooser);

        // 6: the keyboard's focus ring.
        var ring = UiFactory.CreateObject("FocusRing", root);
        UiKit.Outline(ring.Transform, 8f, new Color(1f, 0.95f, 0.55f));
        // Hidden until the keyboard needs it. MenuKeyboard sits on the canvas object and holds the
        // ring by reference, so it can still reach the ring while that is inactive.
        ring.GameObject.SetActive(false);
        var keys = go.AddComponent<MenuKeyboard>();
        keys.root = go;
        keys.ring = ring;

        // Wired last because it needs three results of the calls above: the overlay, the main menu
        // panel and the death panel. Placed earlier, it would store null for a panel not yet
        // built.
        var gate = ui.Overlay.AddComponent<OverlayGate>();
        gate.menu = ui.mainMenuButtons;
        gate.death = ui.deathCanvas;
        return ui;
    }

    // ------------------------------------------------------------------ main menu

    private static GameObject BuildMainMenu(Transform root, UIManagement ui, MainSceneOptions o, SoundController sfx, MusicController music,
        out Transform? devChooser)
    {
        var panel = UiFactory.CreateObject("MainMenuPanel", root).GameObject;
        // Receives the star, play and level labels as they are created below, so it can change
        // their texts without searching the panel for them.
        var info = panel.AddComponent<MenuInfo>();
        panel.AddComponent<MenuOrbit>();
        info.uIManagement = ui;
        var t = panel.Transform;
        UiKit.Backdrop(t, new Color(0.05f, 0.07f, 0.14f, 0.78f));

        // Title, left.
        var title = UiFactory.CreateObject("Title", t);
        UiKit.At(title, new Vector2(0f, 0.5f), new Vector2(900f, 520f), new Vector2(560f, 120f));
        // The level loaded behind the menu shows through the menu's veil; the title's own panel keeps its
        // text off the level's signs and walls.
        var plate = UiFactory.CreateImage("TitlePanel", title.Transform, TitlePanelColor);
        // The plate is 980 wide against the title's 900, so it reaches past the text at the sides.
        // It is created before the labels and therefore lies behind them.
        UiKit.At(plate.RectTransform, new Vector2(0.5f, 0.5f), TitlePanelSize, new Vector2(0, -10f));
        plate.CornerRadius = 56f;
        plate.RaycastTarget = false;
        UiKit.Label(title.Transform, "Name", "NODEWALK", 150, new Vector2(0.5f, 0.5f), new Vector2(900f, 190f), new Vector2(0, 90f), UiKit.Primary, bold: true)
            .Outline = true;
        UiKit.Label(title.Transform, "Tagline", "step  ·  push  ·  find the secrets", 46, new Vector2(0.5f, 0.5f), new Vector2(900f, 70f),
            new Vector2(0, -40f), UiKit.Neutral);
        var stars = UiKit.Label(title.Transform, "Stars", "★ 0", 64, new Vector2(0.5f, 0.5f), new Vector2(400f, 90f), new Vector2(0, -160f), UiKit.Gold, bold: true);
        info.starsLabel = stars;
        ui.titleObject = title.GameObject;

        // The main buttons, right.
        var buttons = UiFactory.CreateObject(UIManagement.MainButtonsName, t);
        // Anchored to the right edge, so the negative x moves the column inwards and it keeps its
        // distance from that edge at any window width.
        UiKit.At(buttons, new Vector2(1f, 0.5f), new Vector2(640f, 900f), new Vector2(-400f, 0f));
        var bt = buttons.Transform;
        var size = new Vector2(600f, 124f);
        // The button's own text is empty because it carries two labels of its own, the large
        // caption and the smaller level line, and MenuInfo keeps both.
        var cont = UiKit.Button(bt, "Continue", "", new Vector2(600f, 160f), UiKit.Primary, ui.BtnContinueGame, position: new Vector2(0, 330f));
        info.playLabel = UiKit.Label(cont.Transform, "Label", MenuInfo.PlayText, 62, new Vector2(0.5f, 0.5f), new Vector2(580f, 80f), new Vector2(0, 18f), UiKit.Ink, bold: true);
        info.continueLabel = UiKit.Label(cont.Transform, "Level", "Level 1  ·  Season 1", 34, new Vector2(0.5f, 0.5f), new Vector2(580f, 50f),
            new Vector2(0, -40f), new Color(0.32f, 0.24f, 0.08f));
        // This button and the three after it are 124 high and step down by 146 (160, 14, -132,
        // -278), which leaves a gap of 22 between neighbours. A new button has to keep that step
        // or move the others.
        UiKit.Button(bt, "Levels", "Levels", size, UiKit.Secondary, ui.BtnLevelSelection, position: new Vector2(0, 160f));
        UiKit.Button(bt, "Arcade", "Arcade", size, UiKit.Success, ui.BtnArcade, position: new Vector2(0, 14f));
        // Built before its button so the click handler can capture the panel. That also places it
        // before the level selection among the children, which is why it is moved to the end
        // further down.
        var settingsPanel = BuildSettings(t, "Settings", sfx, music, arcade: false);
        UiKit.Button(bt, "SettingsButton", "Settings", size, UiKit.Neutral, () => settingsPanel.SetActive(true), position: new Vector2(0, -132f));
        UiKit.Button(bt, "Quit", "Quit", size, UiKit.Danger, ui.BtnExitGame, position: new Vector2(0, -278f));

        // A tall window: the title on top, the buttons under it.
        Reflow.On(panel)
            .Add(title, new Vector2(0.5f, 1f), new Vector2(900f, 520f), new Vector2(0, -420f))
            .Add(buttons, new Vector2(0.5f, 0f), new Vector2(640f, 900f), new Vector2(0, 600f));

        // The level selection and the settings open over the main buttons.
        var selection = BuildLevelSelection(t, ui);
        ui.levelSelection = selection.GameObject;
        ui.levelSelectionController = selection;
        // The selection was created after the settings panel and would cover it. The notice is
        // built after this move, so it still ends up above the settings.
        settingsPanel.Transform.SetAsLastSibling();

        // The notice, once, over everything of the menu.
        BuildNotice(t, ui);

        // An out parameter must be set on every path; null tells the caller that no chooser was
        // made.
        devChooser = null;
        if (o.Developer)
        {
            // Only the frame and its caption are made here. The scene loader gets this transform
            // together with the scene list.
            var chooser = UiFactory.CreateObject("DevChooser", t);
            UiKit.At(chooser, new Vector2(0f, 0f), new Vector2(520f, 110f), new Vector2(300f, 90f));
            UiKit.Label(chooser.Transform, "Caption", "Developer: jump to scene", 30, new Vector2(0.5f, 1f), new Vector2(520f, 40f), new Vector2(0, 10f), UiKit.Muted);
            devChooser = chooser.Transform;
        }

        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Serves two screens. The menu version has volume, display and control rows with its own Back,
    /// Controls and Keys buttons; the arcade version has the two volume rows alone, and
    /// BuildArcadePanel adds its buttons to the card afterwards.
    /// </summary>
    private static GameObject BuildSettings(Transform parent, string name, SoundController sfx, MusicController music, bool arcade)
    {
        var panel = UiFactory.CreateObject(name, parent).GameObject;
        var t = panel.Transform;
        UiKit.Backdrop(t, UiKit.Shade);
        // Must stay the second child of the panel, right after the backdrop: BuildArcadePanel
        // fetches the card with GetChild(1) to add Resume and Menu.
        var card = UiKit.Card(t, arcade ? new Vector2(940f, 820f) : new Vector2(1040f, 1040f));
        var c = card.Transform;
        UiKit.Label(c, "Title", arcade ? "Paused" : "Settings", 80, new Vector2(0.5f, 1f), new Vector2(900f, 110f), new Vector2(0, arcade ? -90f : -75f), Color.White, bold: true);
        // Rows are placed at top minus a multiple of step. In the menu that gives 320, 194, 68,
        // -58, -184 and -310 for its six rows; in the arcade it gives 120 and -30 for its two.
        float top = arcade ? 120f : 320f, step = arcade ? 150f : 126f;
        // Each press moves the volume by a tenth, down or up. The row returns its value text,
        // which is handed to the controller below so that it can show the new volume.
        var musicValue = UiKit.VolumeRow(c, "Music", new Vector2(0, top), () => music.ModifyVolume(-0.1f), () => music.ModifyVolume(0.1f));
        var soundValue = UiKit.VolumeRow(c, "Sound", new Vector2(0, top - step), () => sfx.ModifyVolume(-0.1f), () => sfx.ModifyVolume(0.1f));
        if (arcade)
        {
            // Both settings panels exist at the same time, so each controller has a separate field
            // per panel. Using one field for both would leave the first panel's number without
            // updates.
            music.arcadeText = musicValue;
            sfx.arcadeText = soundValue;
        }
        else
        {
            music.text = musicValue;
            sfx.text = soundValue;
            // A choice row takes two functions, one that reads the current value as text and one
            // that moves to the next value. Neither keeps a copy, so the row shows what the
            // setting itself holds.
            UiKit.ChoiceRow(c, "TouchControls", "Touch controls", new Vector2(0, top - 2 * step),
                () => OnScreenControlsSetting.Label(OnScreenControlsSetting.Read()),
                () => OnScreenControlsSetting.Write(OnScreenControlsSetting.Next(OnScreenControlsSetting.Read())));
            UiKit.ChoiceRow(c, "ReducedMotion", "Reduced motion", new Vector2(0, top - 3 * step),
                () => DisplaySettings.ReducedMotion ? "On" : "Off",
                () => DisplaySettings.ReducedMotion = !DisplaySettings.ReducedMotion);
            // The scale is shown as a whole percentage, so 1.25 reads 125%. The invariant culture
            // keeps the digits the same in every language.
            UiKit.ChoiceRow(c, "TextSize", "Text size", new Vector2(0, top - 4 * step),
                () => ((int)MathF.Round(DisplaySettings.TextScale * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
                () =>
                {
                    // Steps through the sizes and wraps: with the last index, adding one gives the
                    // length, and the remainder is 0.
                    DisplaySettings.TextSize = (DisplaySettings.TextSize + 1) % DisplaySettings.TextSizes.Length;
                    // Also sets the scale on the running interface, so the new size does not have
                    // to wait for another place to apply the setting.
                    World.Current.Ui.TextScale = DisplaySettings.TextScale;
                });
            UiKit.ChoiceRow(c, "Display", "Display", new Vector2(0, top - 5 * step),
                () => DisplaySettings.Fullscreen ? "Fullscreen" : "Window",
                () => DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen);
            // Closes this panel only; the main buttons underneath were never switched off and are
            // simply uncovered again.
            var back = UiKit.Button(c, "Back", "Back", new Vector2(300f, 110f), UiKit.Primary, () => panel.SetActive(false),
                new Vector2(0.5f, 0f), new Vector2(-330f, 80f));
            back.GameObject.AddComponent<KeyboardBack>();
            // A child of the settings panel, not of the menu, so it lies over the settings card
            // and disappears with the settings when they are closed.
            var help = BuildHelp(t);
            UiKit.Button(c, "Help", "Controls", new Vector2(300f, 110f), UiKit.Secondary, () => help.SetActive(true),
                new Vector2(0.5f, 0f), new Vector2(0f, 80f));
            var keys = BuildKeys(t);
            UiKit.Button(c, "Keys", "Keys", new Vector2(300f, 110f), UiKit.Secondary, () => keys.SetActive(true),
                new Vector2(0.5f, 0f), new Vector2(330f, 80f));
            // After these two calls the order is backdrop, card, help, keys, so either screen
            // covers the card that opened it. Anything added to this panel later must come before
            // them.
            help.Transform.SetAsLastSibling();
            keys.Transform.SetAsLastSibling();
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The controls, for the keyboard and for a pad, named as the prompts name them.</summary>
    private static GameObject BuildHelp(Transform parent)
    {
        var panel = UiFactory.CreateObject("HelpPanel", parent).GameObject;
        var t = panel.Transform;
        UiKit.Backdrop(t, UiKit.Shade);
        var card = UiKit.Card(t, new Vector2(1040f, 1000f));
        var c = card.Transform;
        UiKit.Label(c, "Title", "Controls", 76, new Vector2(0.5f, 1f), new Vector2(900f, 100f), new Vector2(0, -70f), Color.White, bold: true);
        // The keyboard's column names the keys bound now.
        (string What, Func<KeyBindings, string>? Keys, string Pad)[] rows =
        [
            ("", _ => "Keyboard", "Pad"),
            ("Step", k => k.StepNames, "d-pad or stick"),
            ("Push, pull, talk", k => k.KeysOf(BoundAction.Action), "A"),
            ("Second button", k => k.KeysOf(BoundAction.Second), "B"),
            ("Use the item", k => k.KeysOf(BoundAction.Use), "X"),
            ("Choose an item", k => k.PromptName(ControlAction.Items), "LB and RB"),
            ("Menu, back", k => k.KeysOf(BoundAction.Menu), "Start"),
            ("Zoom", _ => "mouse wheel", ""),
            ("Fullscreen", _ => "F11 or Alt+Enter", ""),
        ];
        // Row 0 is the column heading and differs in ink and weight. Rows go down by 84 from 300,
        // so the ninth stands at 300 - 8 * 84 = -372; a further row needs a smaller step or a
        // taller card.
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 300f - i * 84f;
            var ink = i == 0 ? UiKit.Muted : Color.White;
            UiKit.Label(c, "What" + i, rows[i].What, 36, new Vector2(0.5f, 0.5f), new Vector2(330f, 70f), new Vector2(-330f, y), UiKit.Gold, bold: true, alignment: TextAnchor.MiddleLeft);
            var keys = UiKit.Label(c, "Keys" + i, "", 36, new Vector2(0.5f, 0.5f), new Vector2(400f, 70f), new Vector2(55f, y), ink, bold: i == 0, alignment: TextAnchor.MiddleLeft);
            // The label starts empty and gets its text from the row's function of the current
            // bindings, so a rebound key need not be written here. Every row supplies a function,
            // also those with fixed text, which is what permits the exclamation mark.
            BindingLabel.Attach(keys, rows[i].Keys!);
            UiKit.Label(c, "Pad" + i, rows[i].Pad, 36, new Vector2(0.5f, 0.5f), new Vector2(220f, 70f), new Vector2(380f, y), ink, bold: i == 0, alignment: TextAnchor.MiddleLeft);
        }
        var back = UiKit.Button(c, "Back", "Back", new Vector2(400f, 110f), UiKit.Primary, () => panel.SetActive(false), new Vector2(0.5f, 0f), new Vector2(0, 80f));
        back.GameObject.AddComponent<KeyboardBack>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The keys screen: each action's two key slots in two columns (one in a tall window), a line that says what happened, and a reset.</summary>
    private static GameObject BuildKeys(Transform parent)
    {
        var panel = UiFactory.CreateObject("KeysPanel", parent).GameObject;
        var t = panel.Transform;
        UiKit.Backdrop(t, UiKit.Shade);
        // Opaque: the settings card under it would show through its key names.
        var card = UiKit.Card(t, new Vector2(1800f, 1040f), color: UiKit.CardColor with { A = 1f });
        var c = card.Transform;
        // Created before the slots because their click handlers call it; its arrays and message
        // line are filled in as the parts are made.
        var screen = panel.AddComponent<KeyBindingScreen>();
        screen.face = UiKit.Neutral;
        screen.waitingFace = UiKit.Primary;
        // Elements get two places: the one given when they are created, for a wide window, and the
        // one given to the reflow, for a tall one. An element left out of the reflow keeps its
        // wide place, so a new row or button needs both.
        var reflow = Reflow.On(panel);
        reflow.Add(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(1040f, 1800f), Vector2.Zero);

        var title = UiKit.Label(c, "Title", "Keys", 76, new Vector2(0.5f, 0.5f), new Vector2(900f, 100f), new Vector2(0, 440f), Color.White, bold: true);
        reflow.Add(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900f, 100f), new Vector2(0, 800f));

        int count = KeyBindings.ActionCount;
        // One flat array for all actions and slots, indexed by action * Slots + slot. With two
        // slots, the second slot of action 3 is at 3 * 2 + 1 = 7. The faces use the same index, so
        // a label and its face always belong together.
        screen.slotLabels = new Text[count * KeyBindings.Slots];
        screen.slotFaces = new Image[count * KeyBindings.Slots];
        for (int i = 0; i < count; i++)
        {
            // The loop number is the enum value, so the BoundAction members must run from 0 to
            // ActionCount - 1 without gaps.
            var action = (BoundAction)i;
            var row = UiFactory.CreateObject(action + "Row", c);
            // Rounded up, so the left column takes the extra row of an odd count. With 7 actions
            // half is 4: actions 0 to 3 go left, and action 6 goes right in row 6 % 4 = 2, at 300
            // - 2 * 112 = 76.
            int half = (count + 1) / 2;
            UiKit.At(row, new Vector2(0.5f, 0.5f), new Vector2(820f, 100f), new Vector2(i < half ? -440f : 440f, 300f - (i % half) * 112f));
            // In a tall window there is one column, so the row number is the plain index: action 6
            // stands at 640 - 6 * 112 = -32.
            reflow.Add(row, new Vector2(0.5f, 0.5f), new Vector2(820f, 100f), new Vector2(0, 640f - i * 112f));
            UiKit.Label(row.Transform, "Caption", KeyBindings.Label(action), 40, new Vector2(0f, 0.5f), new Vector2(380f, 90f), new Vector2(190f, 0), UiKit.Gold,
                bold: true, alignment: TextAnchor.MiddleLeft);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // A copy per pass. The handler would otherwise capture the loop variable itself,
                // which all the handlers share, and every button would report the value it has
                // after the loop ends.
                int s = slot;
                // Slot centres lie 215 apart for buttons 200 wide, so slot 0 is at 90 and slot 1
                // at 305 with 15 between them. The right edge of slot 1, at 405, just fits half
                // the row's width of 820.
                var b = UiKit.Button(row.Transform, KeyBindingScreen.SlotName(action, slot), "", new Vector2(200f, 90f), UiKit.Neutral,
                    () => screen.Choose(action, s), position: new Vector2(90f + slot * 215f, 0), fontSize: 40);
                var label = UiFactory.CreateText("Label", b.Transform, "", 38);
                label.Color = UiKit.Ink;
                label.Bold = true;
                screen.slotLabels[i * KeyBindings.Slots + slot] = label;
                // The cast requires the button's target graphic to be an Image and throws for
                // another type, so a change of what UiKit.Button uses as its face shows up here at
                // once.
                screen.slotFaces[i * KeyBindings.Slots + slot] = (Image)b.TargetGraphic!;
            }
        }

        screen.message = UiKit.Label(c, "Message", KeyBindingScreen.Hint, 38, new Vector2(0.5f, 0.5f), new Vector2(1600f, 70f), new Vector2(0, -280f), Color.White);
        reflow.Add(screen.message.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(980f, 150f), new Vector2(0, -550f));

        var reset = UiKit.Button(c, "ResetKeys", "Reset to defaults", new Vector2(520f, 110f), UiKit.Danger, screen.ResetToDefaults,
            position: new Vector2(-300f, -420f), fontSize: 46);
        reflow.Add(reset.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(500f, 110f), new Vector2(-245f, -760f));
        var back = UiKit.Button(c, "Back", "Back", new Vector2(400f, 110f), UiKit.Primary, () => panel.SetActive(false), position: new Vector2(300f, -420f));
        reflow.Add(back.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(400f, 110f), new Vector2(270f, -760f));
        back.GameObject.AddComponent<KeyboardBack>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the controller and not the object, because the caller needs both and can reach the
    /// object through the controller.
    /// </summary>
    private static LevelSelectionController BuildLevelSelection(Transform parent, UIManagement ui)
    {
        var bg = UiFactory.CreateImage("LevelSelection", parent, new Color(0.06f, 0.08f, 0.15f, 1f));
        bg.RaycastTarget = true;
        var go = bg.GameObject;
        var t = go.Transform;
        var controller = go.AddComponent<LevelSelectionController>();
        controller.emptyStar = UiKit.EmptyStar;
        controller.filledStar = UiKit.FilledStar;
        // A copy of the reference taken now, so the UI manager must already hold the progress when
        // this runs.
        controller.gameSettingsSaver = ui.gameProgress;
        controller.openFace = UiKit.Neutral;
        controller.openInk = UiKit.Ink;
        controller.lockedInk = UiKit.Muted;

        // 0: previous page, 1: the page, 2: next page.
        var prev = UiKit.RoundButton(t, "Previous", "←", 130f, UiKit.Secondary, controller.BtnPrevious, new Vector2(0.5f, 0.5f), new Vector2(-745f, -20f));
        var page = UiFactory.CreateObject("Page", t);
        UiKit.At(page, new Vector2(0.5f, 0.5f), new Vector2(1400f, 400f), new Vector2(0, -20f));
        for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++) BuildSlot(page.Transform, controller, i);
        var next = UiKit.RoundButton(t, "Next", "→", 130f, UiKit.Secondary, controller.BtnNext, new Vector2(0.5f, 0.5f), new Vector2(745f, -20f));
        // A tall window: two rows of cards, the page arrows under them.
        var reflow = Reflow.On(go)
            .Add(prev.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), new Vector2(-380f, -560f))
            .Add(page, new Vector2(0.5f, 0.5f), new Vector2(1000f, 760f), new Vector2(0, 40f))
            .Add(next.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), new Vector2(380f, -560f));
        for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++)
        {
            // BuildSlot adds exactly one child per call, so child i of the page is card i. An
            // extra child on the page would shift this lookup.
            var slot = page.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!;
            bool top = i < 3;
            // Three cards above and two below, each row centred: cards 0 to 2 stand at -300, 0 and
            // 300, cards 3 and 4 at -150 and 150. The numbers hold for a page of five.
            float x = top ? (i - 1) * 300f : (i - 3.5f) * 300f;
            reflow.Add(slot, new Vector2(0.5f, 0.5f), SlotSize, new Vector2(x, top ? 190f : -190f));
        }

        // 3 and after: the heading, the stars owned, the way back.
        UiKit.Label(t, "Heading", "Choose a level", 84, new Vector2(0.5f, 1f), new Vector2(1200f, 110f), new Vector2(0, -110f), Color.White, bold: true);
        controller.pageLabel = UiKit.Label(t, "PageLabel", "Season 1   ·   Levels 1–5", 44, new Vector2(0.5f, 1f), new Vector2(1200f, 60f),
            new Vector2(0, -200f), UiKit.Muted);
        // The same handler as the Levels button of the main menu, so it has to serve both opening
        // the selection and leaving it.
        var back = UiKit.Button(t, "Back", "Back", new Vector2(420f, 120f), UiKit.Neutral, ui.BtnLevelSelection, new Vector2(0.5f, 0f), new Vector2(0, 120f));
        back.GameObject.AddComponent<KeyboardBack>();

        go.SetActive(false);
        return controller;
    }

    public static readonly Vector2 SlotSize = new(232f, 320f);
    /// <summary>
    /// Distance between card centres in a wide window: a card's 232 plus a gap of 32. Five cards
    /// cover 4 * 264 + 232 = 1288, which fits the page's 1400.
    /// </summary>
    public const float SlotSpacing = 264f;

    /// <summary>
    /// Creates the parts of a card in a fixed order, and the numbers in the notes below are their
    /// child indices. Add new parts at the end so that the existing indices stay valid.
    /// </summary>
    private static void BuildSlot(Transform page, LevelSelectionController controller, int index)
    {
        int slot = index;
        // The click reports the card's place on the page, counted from 0, and not a level number.
        // Subtracting 2 centres five cards: card 0 stands at -528, card 2 at 0 and card 4 at 528.
        var face = UiKit.Button(page, "Slot" + index, "", SlotSize, UiKit.Neutral, () => controller.BtnLevel(slot),
            position: new Vector2((index - 2) * SlotSpacing, 0));
        var t = face.Transform;
        // 0: the number.
        UiKit.Label(t, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), LevelSelectionController.NUMBER_FONT_SIZE,
            new Vector2(0.5f, 1f), new Vector2(230f, 150f), new Vector2(0, -85f), UiKit.Ink, bold: true);
        // 1–3: the stars.
        for (int k = 0; k < 3; k++)
            UiKit.Star(t, "Star" + (k + 1), 62f, new Vector2(0.5f, 0f), new Vector2((k - 1) * 70f, 80f));
        // 4: the lock badge.
        var badge = UiKit.LockBadge(t, "Lock", new Vector2(190f, 76f), new Vector2(0.5f, 0f), new Vector2(0, -10f));
        // Lock, error and padlock are made for every card and start switched off. The child
        // indices are thus the same for an open, a locked and a broken level, and a change of page
        // needs no new objects.
        badge.GameObject.SetActive(false);
        // 5: why the level cannot be played, when its file is broken.
        var error = UiKit.Label(t, "Error", "", 24, new Vector2(0.5f, 0.5f), new Vector2(226f, 60f), new Vector2(0, -10f), UiKit.Danger, bold: true);
        error.GameObject.SetActive(false);
        // 6: the level's title; 7: a padlock over the number of a card that cannot be entered.
        var title = UiKit.Label(t, "Title", "", 30, new Vector2(0.5f, 1f), new Vector2(224f, 44f), new Vector2(0, -185f), UiKit.Ink, bold: true);
        title.RaycastTarget = false;
        var padlock = UiKit.Lock(t, 96f, new Vector2(0, 60f), new Color(0.3f, 0.33f, 0.42f));
        padlock.Name = "Padlock";
        padlock.GameObject.SetActive(false);
    }

    /// <summary>
    /// The notice itself is left active and only its controls are switched off, unlike the other
    /// panels. It therefore appears with the menu panel unless the notifier hides it.
    /// </summary>
    private static void BuildNotice(Transform parent, UIManagement ui)
    {
        var rootImg = UiKit.Backdrop(parent, new Color(0.03f, 0.04f, 0.08f, 0.86f), "Notice");
        var noticeRoot = rootImg.Transform;
        var panel = UiFactory.CreateObject("NoticePanel", noticeRoot).GameObject;
        var notifier = panel.AddComponent<Notifier>();
        notifier.uIManagement = ui;
        notifier.textImages = UiKit.NoticePictures();

        // The card is clear, so it serves as a frame for the glyph and the caption, whose names
        // come from constants of Picture. Rename the children there, not here.
        var card = UiKit.Card(panel.Transform, new Vector2(1100f, 640f), new Vector2(0, 60f), Color.Clear, "Picture");
        var glyph = UiKit.Label(card.Transform, Picture.GlyphChild, "", 96, new Vector2(0.5f, 1f), new Vector2(1040f, 260f), new Vector2(0, -170f),
            Color.White, bold: true);
        glyph.Outline = true;
        UiKit.Label(card.Transform, Picture.CaptionChild, "", 46, new Vector2(0.5f, 0f), new Vector2(1040f, 220f), new Vector2(0, 140f), Color.White);
        notifier.image = card;
        Reflow.On(panel).Add(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(1060f, 700f), new Vector2(0, 80f));

        var controls = UiFactory.CreateObject("Controls", panel.Transform).GameObject;
        var nextPicture = UiKit.Button(controls.Transform, "NextPicture", Notifier.NextText, new Vector2(440f, 124f), UiKit.Primary, notifier.Next, new Vector2(0.5f, 0f), new Vector2(0, 110f));
        // Taken while the controls are still active, before they are switched off below, so that
        // the notifier can change the button's text later.
        notifier.nextLabel = nextPicture.GetComponentInChildren<Text>();
        controls.SetActive(false);
        notifier.controls = controls;
    }

    // ------------------------------------------------------------------ in-level overlay

    private static void BuildOverlay(Transform root, UIManagement ui, GameObject character)
    {
        // Its parts are created in the order of the numbered notes. The in-game menu comes last
        // and so covers the restore button, the menu button and the counter when it opens.
        var overlay = UiFactory.CreateObject("InLevelOverlay", root).GameObject;
        overlay.AddComponent<CanvasGroup>();
        var t = overlay.Transform;

        // 0: the on-screen controls (their own nested canvas).
        var controls = OnScreenControls.Create(character, t);
        ui.inputCanvas = controls.GameObject;
        var buttons = new List<Button>();
        // Inactive buttons are included, so controls that happen to be switched off at this moment
        // get the keyboard mark as well and do not lack it once they appear.
        controls.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) b.GameObject.AddComponent<KeyboardSkip>();
        ui.inputCanvas.SetActive(false);

        // 1: restore, top left.
        var restore = UiKit.Button(t, "RestoreButton", "Restore", new Vector2(260f, 120f), new Color(0.29f, 0.64f, 0.9f, 0.92f), ui.BtnRestore,
            new Vector2(0f, 1f), new Vector2(170f, -100f), fontSize: 44);
        restore.GameObject.AddComponent<KeyboardSkip>();
        ui.restoreBtn = restore.GameObject;

        // 2: the menu button, top right; 3: the in-game menu it opens.
        var menu = overlay.AddComponent<InGameMenu>();
        menu.uIManagement = ui;
        var menuButton = UiKit.Button(t, "MenuButton", "", new Vector2(130f, 120f), new Color(0.9f, 0.92f, 0.97f, 0.92f), menu.Open,
            new Vector2(1f, 1f), new Vector2(-105f, -100f));
        UiKit.MenuBars(menuButton.Transform, 120f, UiKit.Ink);
        menuButton.GameObject.AddComponent<KeyboardSkip>();
        // Carries both marks: the keyboard focus passes it by, while the back key can still press
        // it.
        menuButton.GameObject.AddComponent<KeyboardBack>();
        ui.inGameMenuBtn = menuButton.GameObject;

        // The secrets found, top centre between the two buttons; the level's title under it on arrival.
        var hud = overlay.AddComponent<LevelHud>();
        var counter = UiKit.Label(t, "SecretCounter", "", 50, new Vector2(0.5f, 1f), new Vector2(300f, 90f), new Vector2(0, -100f), UiKit.Gold, bold: true);
        counter.Outline = true;
        counter.RaycastTarget = false;
        hud.secrets = counter;
        // The title shows in the top band, where the sector views leave room, in the counter's place.
        var titleRoot = UiFactory.CreateObject("LevelTitle", t);
        UiKit.At(titleRoot, new Vector2(0.5f, 1f), new Vector2(1000f, 100f), new Vector2(0, -100f));
        // The title narrows from 1000 to 460 in a tall window, where the buttons at the left and
        // right leave less room between them.
        Reflow.On(overlay).Add(titleRoot, new Vector2(0.5f, 1f), new Vector2(460f, 100f), new Vector2(0, -100f));
        // Counter and title share one place in the top band. Each has its own group so that one
        // can fade while the other shows, and neither group takes touches.
        hud.secretsGroup = counter.GameObject.AddComponent<CanvasGroup>();
        hud.secretsGroup.BlocksRaycasts = false;
        hud.titleGroup = titleRoot.GameObject.AddComponent<CanvasGroup>();
        hud.titleGroup.BlocksRaycasts = false;
        var title = UiKit.Label(titleRoot.Transform, "Text", "", 50, new Vector2(0.5f, 0.5f), new Vector2(1000f, 100f), Vector2.Zero, Color.White, bold: true);
        // The text fills its root, so it follows when the reflow changes the root's width; with a
        // fixed size it would stay 1000 wide.
        title.RectTransform.Stretch();
        title.Outline = true;
        title.RaycastTarget = false;
        hud.title = title;

        var panel = UiFactory.CreateObject("InGameMenu", t).GameObject;
        var pt = panel.Transform;
        UiKit.Backdrop(pt, UiKit.Shade);
        var card = UiKit.Card(pt, new Vector2(760f, 760f));
        UiKit.Label(card.Transform, "Title", "Paused", 84, new Vector2(0.5f, 1f), new Vector2(700f, 110f), new Vector2(0, -100f), Color.White, bold: true);
        var cont = UiKit.Button(card.Transform, "Continue", "Continue", new Vector2(560f, 130f), UiKit.Primary, menu.BtnContinue, position: new Vector2(0, 80f));
        cont.GameObject.AddComponent<KeyboardBack>();
        UiKit.Button(card.Transform, "Reload", "Restart level", new Vector2(560f, 120f), UiKit.Secondary, menu.BtnReload, position: new Vector2(0, -70f));
        UiKit.Button(card.Transform, "ExitToMenu", "Exit to menu", new Vector2(560f, 120f), UiKit.Neutral, menu.BtnExit, position: new Vector2(0, -220f));
        panel.SetActive(false);
        menu.panel = panel;

        overlay.SetActive(false);
    }

    // ------------------------------------------------------------------ death and summary

    public static readonly Color TitlePanelColor = new(0.03f, 0.05f, 0.11f, 0.8f);
    public static readonly Vector2 TitlePanelSize = new(980f, 480f);

    /// <summary>The death card's size; it stands at the side away from the character, so the spot of the death stays in view.</summary>
    public static readonly Vector2 DeathCardSize = new(580f, 720f);

    /// <summary>
    /// Restore, Restart level and Menu call the handlers that the overlay and the summary use as
    /// well, so a change to one of those handlers shows in several panels.
    /// </summary>
    private static GameObject BuildDeathPanel(Transform root, UIManagement ui)
    {
        var panel = UiFactory.CreateObject("Death", root).GameObject;
        var t = panel.Transform;
        // A light shade: it takes the touches, the level stays readable.
        UiKit.Backdrop(t, new Color(0.22f, 0.02f, 0.05f, 0.42f));
        var card = UiKit.Card(t, DeathCardSize);
        // Gets the card and the character, the two things it needs to choose a side. The card has
        // no position here because this component decides it.
        var placement = panel.AddComponent<DeathCardPlacement>();
        placement.card = card.RectTransform;
        placement.character = ui.character;
        var c = card.Transform;
        // Thorns, lava and falls all end here, and the level does not say which it was.
        UiKit.Label(c, "Title", "Ouch!", 96, new Vector2(0.5f, 1f), new Vector2(540f, 120f), new Vector2(0, -85f), UiKit.Danger, bold: true);
        UiKit.Label(c, "Hint", "Restore puts you back\nat this area's entry.", 36, new Vector2(0.5f, 1f), new Vector2(540f, 100f), new Vector2(0, -195f), UiKit.Muted);
        UiKit.Button(c, "Restore", "Restore", new Vector2(500f, 130f), UiKit.Primary, ui.BtnRestore, position: new Vector2(0, 20f), fontSize: 58);
        UiKit.Button(c, "Reload", "Restart level", new Vector2(500f, 116f), UiKit.Secondary, ui.BtnReloadLevel, position: new Vector2(0, -126f));
        UiKit.Button(c, "ExitToMenu", "Menu", new Vector2(500f, 116f), UiKit.Neutral, ui.BtnExitToMenu, position: new Vector2(0, -266f));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns nothing: the results go straight into ui.scoreSummary and ui.levelFinishCanvas.
    /// </summary>
    private static void BuildSummary(Transform root, UIManagement ui, SoundLibrary? sounds)
    {
        // Here the backdrop itself is the panel, not a child of one as in the other screens, so
        // the card is child 0 and the buttons are child 1.
        var shade = UiKit.Backdrop(root, new Color(0.03f, 0.05f, 0.12f, 0.7f), "LevelFinish");
        var panel = shade.GameObject;
        var t = panel.Transform;
        var summary = panel.AddComponent<ScoreSummary>();
        summary.emptyStar = UiKit.EmptyStar;
        summary.fullStar = UiKit.FilledStar;
        var clips = panel.AddComponent<AudioPlayer>();
        clips.UseSoundsOrSilence(sounds, "star_0", "star_1", "star_2", "star_3");
        ui.scoreSummary = summary;
        ui.levelFinishCanvas = panel;

        // 0: the card with the stars.
        var card = UiKit.Card(t, new Vector2(1100f, 520f), new Vector2(0, 110f));
        var c = card.Transform;
        UiKit.Label(c, "Title", "Level complete!", 92, new Vector2(0.5f, 1f), new Vector2(1000f, 130f), new Vector2(0, -100f), UiKit.Primary, bold: true);
        var starImages = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at -250, 0 and 250. The middle one is larger (210 against 180) and
            // 20 higher, so the three form a slight arch.
            var star = UiKit.Star(c, "Star" + (i + 1), i == 1 ? 210f : 180f, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 250f, i == 1 ? -40f : -60f));
            // The clip gets its name from a constant of ScoreSummary, so the summary can ask for
            // it by that name without a second copy of the string.
            star.GameObject.AddComponent<SimpleAnimation>().AddClip(PoseClips.Pop(1.35f, 0.35f).WithName(ScoreSummary.StarGrowClip));
            star.GameObject.AddComponent<UiPoseScale>();
            starImages[i] = star;
        }
        summary.stars = starImages;
        UiKit.Label(c, "Hint", "Every secret found is a star", 36, new Vector2(0.5f, 0f), new Vector2(1000f, 60f), new Vector2(0, 50f), UiKit.Muted);

        // 1: the buttons; child 0 the next-level button.
        var buttons = UiFactory.CreateObject("Buttons", t);
        UiKit.At(buttons, new Vector2(0.5f, 0.5f), new Vector2(1400f, 200f), new Vector2(0, -290f));
        var b = buttons.Transform;
        // Has no click handler here, unlike Replay and Menu beside it. Its caption is empty too,
        // because the label is added last, after the badge and the video mark, which come first
        // among the children.
        var next = UiKit.Button(b, "NextLevel", "", new Vector2(520f, 150f), UiKit.Primary, null, position: new Vector2(0, 0));
        var nt = next.Transform;
        var badge = UiKit.LockBadge(nt, "StarsRequired", new Vector2(200f, 80f), new Vector2(1f, 1f), new Vector2(-20f, 10f));
        badge.GameObject.SetActive(false);
        var mark = UiFactory.CreateImage("VideoMark", nt, new Color(1f, 0.92f, 0.3f));
        UiKit.At(mark.RectTransform, new Vector2(0f, 1f), new Vector2(170f, 64f), new Vector2(40f, 6f));
        mark.CornerRadius = 32f;
        mark.RaycastTarget = false;
        UiKit.Label(mark.Transform, "Text", "AD · video", 28, new Vector2(0.5f, 0.5f), new Vector2(170f, 64f), Vector2.Zero, UiKit.Ink, bold: true);
        mark.GameObject.SetActive(false);
        UiKit.Label(nt, "Label", "Next level", 60, new Vector2(0.5f, 0.5f), new Vector2(500f, 140f), Vector2.Zero, UiKit.Ink, bold: true);
        // Replay and Menu stand 500 to either side of the middle. With widths of 380 and 520 that
        // leaves 500 - 190 - 260 = 50 between neighbouring buttons.
        var replay = UiKit.Button(b, "Replay", "Replay", new Vector2(380f, 130f), UiKit.Secondary, ui.BtnReloadLevel, position: new Vector2(-500f, 0));
        var exit = UiKit.Button(b, "ExitToMenu", "Menu", new Vector2(380f, 130f), UiKit.Neutral, ui.BtnExitToMenu, position: new Vector2(500f, 0));
        // A tall window: the buttons in a column under a narrower card.
        Reflow.On(panel)
            .Add(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(1000f, 560f), new Vector2(0, 300f))
            .Add(buttons, new Vector2(0.5f, 0.5f), new Vector2(600f, 520f), new Vector2(0, -320f))
            .Add(next.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(520f, 150f), new Vector2(0, 170f))
            .Add(replay.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(380f, 130f), new Vector2(0, 0f))
            .Add(exit.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(380f, 130f), new Vector2(0, -160f));

        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ arcade panel (portrait)

    private static GameObject BuildArcadePanel(Transform root, UIManagement ui, SoundController sfx, MusicController music)
    {
        var panel = UiFactory.CreateObject("ArcadeUI", root).GameObject;
        var t = panel.Transform;
        // Created first because the pause, resume and exit buttons below call its methods; the
        // panel it opens is assigned once the settings have been built.
        var sound = panel.AddComponent<ArcadeSoundPanel>();
        sound.uIManagement = ui;

        // 0: the in-run display: the settings button.
        var inRun = UiFactory.CreateObject("InRun", t).GameObject;
        // Pausing is what it does (the sound settings are on the pause screen); Escape presses it too.
        var gear = UiKit.Button(inRun.Transform, "SettingsButton", "Pause", new Vector2(220f, 110f), new Color(0.9f, 0.92f, 0.97f, 0.92f), sound.Open,
            new Vector2(0f, 1f), new Vector2(150f, -95f), fontSize: 40);
        gear.GameObject.AddComponent<KeyboardSkip>();
        gear.GameObject.AddComponent<KeyboardBack>();

        // 1: the result display, with its "Score" part.
        var result = UiFactory.CreateObject("Result", t).GameObject;
        UiKit.Backdrop(result.Transform, UiKit.Shade);
        var card = UiKit.Card(result.Transform, new Vector2(840f, 1060f));
        var c = card.Transform;
        UiKit.Label(c, "Title", "Run over!", 96, new Vector2(0.5f, 1f), new Vector2(800f, 130f), new Vector2(0, -110f), Color.White, bold: true);
        // Named by a constant of UIManagement, so both sides agree on the name. Its children are
        // the step count and the two record lines.
        var score = UiFactory.CreateObject(UIManagement.ScorePartName, c);
        UiKit.At(score, new Vector2(0.5f, 0.5f), new Vector2(760f, 440f), new Vector2(0, 120f));
        UiKit.Label(score.Transform, "Steps", "0", 220, new Vector2(0.5f, 0.5f), new Vector2(700f, 260f), new Vector2(0, 70f), UiKit.Primary, bold: true);
        var previous = UiFactory.CreateObject("PreviousRecord", score.Transform);
        UiKit.At(previous, new Vector2(0.5f, 0.5f), new Vector2(700f, 90f), new Vector2(0, -130f));
        UiKit.Label(previous.Transform, "Value", "0", 64, new Vector2(0.5f, 0.5f), new Vector2(200f, 90f), new Vector2(140f, 0), UiKit.Gold, bold: true);
        UiKit.Label(previous.Transform, "Caption", "Best", 56, new Vector2(0.5f, 0.5f), new Vector2(200f, 90f), new Vector2(-60f, 0), UiKit.Muted);
        // Occupies the same spot as the previous record, so the two are alternatives. Both are
        // left active here, and whoever fills in the result has to switch one of them off.
        var newRecord = UiFactory.CreateObject("NewRecord", score.Transform);
        UiKit.At(newRecord, new Vector2(0.5f, 0.5f), new Vector2(700f, 90f), new Vector2(0, -130f));
        UiKit.Label(newRecord.Transform, "Text", "★ New record! ★", 64, new Vector2(0.5f, 0.5f), new Vector2(700f, 90f), Vector2.Zero, UiKit.Gold, bold: true);
        UiKit.Button(c, "PlayAgain", "Play again", new Vector2(620f, 150f), UiKit.Success, ui.BtnArcadeRestart, position: new Vector2(0, -230f), fontSize: 60);
        var exit = UiKit.Button(c, "ExitToMenu", "Menu", new Vector2(620f, 120f), UiKit.Neutral, ui.BtnExitToMenu, position: new Vector2(0, -390f));
        exit.GameObject.AddComponent<KeyboardBack>();
        result.SetActive(false);

        // 2: the settings screen of the arcade (hidden when the run ends).
        var settings = BuildSettings(t, "ArcadeSettings", sfx, music, arcade: true);
        // Child 0 is the backdrop and child 1 the card, as BuildSettings creates them. The buttons
        // go on the card so that they move with it and stay above the shade.
        var st = settings.Transform.GetChild(1);
        // Both buttons are measured from the card's lower edge: Resume spans 190 to 310 and Menu
        // 55 to 165, which leaves 25 between them.
        var resume = UiKit.Button(st, "Resume", "Resume", new Vector2(460f, 120f), UiKit.Primary, sound.Close, new Vector2(0.5f, 0f), new Vector2(0, 250f));
        resume.GameObject.AddComponent<KeyboardBack>();
        UiKit.Button(st, "ExitToMenu", "Menu", new Vector2(460f, 110f), UiKit.Neutral, sound.BtnExitToMenu, new Vector2(0.5f, 0f), new Vector2(0, 110f));
        sound.panel = settings;

        // Called after the in-run display, the result and the settings have been added, so it
        // finds the panel complete.
        ArcadeResultsPanel.On(panel);
        panel.SetActive(false);
        return panel;
    }

    // ------------------------------------------------------------------ services

    private static void BuildVideoCloser()
    {
        var go = new GameObject("VideoCloser");
        // Placed on the outer object, which stays active, while the canvas below it is switched on
        // and off. The closer can thus show a layer that is currently hidden.
        var closer = go.AddComponent<VideoCloser>();
        var canvas = UiFactory.CreateCanvas("VideoLayer", VIDEO_SORTING_ORDER, go.Transform);
        // Fully transparent, yet a raycast target: the video stays visible through it, and a touch
        // anywhere on it presses the button that closes the video.
        var cover = UiFactory.CreateImage("Cover", canvas.Transform, Color.Clear);
        cover.RaycastTarget = true;
        var button = cover.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(closer.Close);
        closer.layer = canvas.GameObject;
        canvas.GameObject.SetActive(false);
    }

    private static void StyleDropdown(Dropdown d)
    {
        // Fills its parent, the chooser's frame, so its size is set in one place, where
        // BuildMainMenu places that frame.
        d.RectTransform.Stretch();
        // A face of another graphic type, or none, keeps its own look; the item and caption
        // settings below apply in either case.
        if (d.TargetGraphic is Image face)
        {
            face.Color = UiKit.Neutral;
            face.CornerRadius = 20f;
        }
        d.ItemHeight = 56f;
        d.ItemFontSize = 30;
        if (d.CaptionText is { } caption) caption.Color = UiKit.Ink;
        d.GameObject.AddComponent<KeyboardSkip>();
    }
}
