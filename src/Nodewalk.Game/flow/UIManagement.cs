namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>
/// The UI manager on the object tagged "MainMenu": holds every panel, owns the five flow states and the current
/// one, forwards every menu button to the current state and is how the level runtime reports what happened.
/// </summary>
/// <remarks>
/// While a flow routine or a scene swap of the loader runs, presses of the buttons that start one are ignored
/// (and logged): a double tap on "next" or "reload" must not start a second swap of the same scene.
/// </remarks>
public partial class UIManagement : Behaviour, IArcadeResults, ILevelEvents
{
    public const string MainMenuTag = "MainMenu";
    public const string ArcadeSceneName = "ArcadeMode";
    public const string MainButtonsName = "MainButtons";
    public const string ScorePartName = ArcadeResultsPanel.ScorePartName;
    /// <summary>The child of this object shown while a level is played.</summary>
    public const int OVERLAY_CHILD_INDEX = 3;
    public const int SOUND_DEATH = 0;
    public const int SOUND_RESTORE = 1;
    public const string LowSaturationTrigger = "LowSaturation";

    // ---- designer-set references ----
    public MainMenuSceneManagement sceneManagement = null!;
    public GameObject restoreBtn = null!;
    public GameObject inGameMenuBtn = null!;
    public GameObject levelSelection = null!;
    public GameObject mainMenuButtons = null!;
    public GameObject levelFinishCanvas = null!;
    public GameObject deathCanvas = null!;
    public GameObject inputCanvas = null!;
    public GameObject arcadeUICanvas = null!;
    public GameObject titleObject = null!;
    public ScoreSummary scoreSummary = null!;
    public Animator? AnimatedPostProcessing;
    public GameObject character = null!;
    public GameProgressSaver gameProgress = null!;
    public LevelSelectionController levelSelectionController = null!;

    /// <summary>A level to start at once instead of waiting in the menu (the window's start scene); null for none.</summary>
    public string? startSceneOverride;

    // ---- set at start-up ----
    public TransitionMask transitionMask = null!;
    public AudioPlayer audioPlayer = null!;
    public BannerAds bannerAds = null!;
    public MovieAds movieAds = null!;
    public Button nextLevelButton = null!;
    public UIState stateInMainMenu = null!;
    public UIState stateDuringGame = null!;
    public UIState stateLevelSummary = null!;
    public UIState statePlayerDied = null!;
    public UIState stateArcadeMode = null!;
    public UIState currentState = null!;

    // ---- the parts with a role of their own, on this object or its arcade panel ----
    public ArcadeResultsPanel arcadeResults = null!;
    public ScreenOrientationSwitch orientation = null!;
    public NextLevelVideoOffer videoOffer = null!;

    private int flowRoutines;

    /// <summary>A flow routine (fade, swap, restore) or a swap of the loader is running.</summary>
    public bool IsChangingScene => flowRoutines > 0 || (!EngineObject.IsNull(sceneManagement) && sceneManagement.IsBusy);

    /// <summary>The UI manager of the loaded scenes (on the object tagged "MainMenu"), or null.</summary>
    public static UIManagement? Find() => GameObject.FindWithTag(MainMenuTag)?.GetComponent<UIManagement>();

    protected override void Start()
    {
        transitionMask = GameObject.FindWithTag(TransitionMask.MaskTag)!.GetComponent<TransitionMask>()!;
        audioPlayer = GetComponent<AudioPlayer>()!;

        stateInMainMenu = new StateInMainMenu(this);
        stateDuringGame = new StateDuringGame(this);
        statePlayerDied = new StatePlayerDied(this);
        stateArcadeMode = new StateArcadeMode(this);

        nextLevelButton = levelFinishCanvas.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Button>()!;
        stateLevelSummary = new StateLevelSummary(this, nextLevelButton.GameObject.GetComponent<Image>()!);
        nextLevelButton.OnClick.AddListener(BtnNextLevel);

        movieAds = GetComponent<MovieAds>()!;
        bannerAds = GetComponent<BannerAds>()!;
        orientation = GetComponent<ScreenOrientationSwitch>() ?? GameObject.AddComponent<ScreenOrientationSwitch>();
        arcadeResults = arcadeUICanvas.GetComponent<ArcadeResultsPanel>() ?? ArcadeResultsPanel.On(arcadeUICanvas);
        videoOffer = GetComponent<NextLevelVideoOffer>() ?? GameObject.AddComponent<NextLevelVideoOffer>();
        videoOffer.nextLevelButton = nextLevelButton;
        videoOffer.movieAds = movieAds;
        videoOffer.bannerAds = bannerAds;
        videoOffer.nextLevel = BtnNextLevel;

        currentState = stateInMainMenu;
        currentState.Activate();
    }

    // The playable scenes report to this manager from its creation on.
    protected override void Awake() => LevelEvents.Flow = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LevelEvents.Flow, this)) LevelEvents.Flow = null;
    }

    // ---------------------------------------------------------------- buttons

    public void BtnLevelSelection() => currentState.BtnLevelSelection();

    public void BtnRestore()
    {
        if (Busy(nameof(BtnRestore))) return;
        currentState.BtnRestore();
    }

    public void BtnReloadLevel()
    {
        if (Busy(nameof(BtnReloadLevel))) return;
        currentState.BtnReloadLevel();
        currentState = stateDuringGame;
    }

    public void BtnContinueGame()
    {
        if (Busy(nameof(BtnContinueGame))) return;
        currentState.BtnContinueGame();
        currentState = stateDuringGame;
    }

    public void BtnNextLevel()
    {
        if (Busy(nameof(BtnNextLevel))) return;
        currentState.BtnNextLevel();
        currentState = stateDuringGame;
    }

    /// <summary>Starts the level already loaded behind the menu (the argument is not used).</summary>
    public void BtnStart(Level level)
    {
        currentState.BtnLogicGame();
        currentState = stateDuringGame;
    }

    public void BtnExitToMenu()
    {
        if (Busy(nameof(BtnExitToMenu))) return;
        currentState.BtnExitToMenu();
        currentState = stateInMainMenu;
        HorizontalView();
        bannerAds.Deactive();
    }

    public void BtnArcade()
    {
        if (Busy(nameof(BtnArcade))) return;
        if (!World.Current.Scenes.Exists(ArcadeSceneName))
        {
            Debug.Log($"Scene '{ArcadeSceneName}' does not exist; the arcade stays closed");
            return;
        }
        sceneManagement.UnloadLoadScenes(CurrentSceneName(), ArcadeSceneName, SetLevelArcade);
    }

    public void BtnExitGame() => Application.Quit();

    /// <summary>The result display's "play again": a fresh run with the in-run display back.</summary>
    public void BtnArcadeRestart()
    {
        if (Busy(nameof(BtnArcadeRestart))) return;
        currentState.BtnRestore();
        arcadeResults.ShowInRun();
    }

    // ---------------------------------------------------------------- entry points

    /// <summary>The level behind the mask is ready: place the character, show the controls and the overlay, ask for the banner.</summary>
    public void StartScene()
    {
        SceneSettings.currentSceneSettings.StartScene(character);
        SetVisibilityOfInputButtons(true);
        SetUnitVisibility(Overlay, true);
        bannerAds.Active();
    }

    /// <summary>The level's exit was reached: store it and show the summary.</summary>
    public void StageEnd()
    {
        var settings = SceneSettings.currentSceneSettings;
        FinishCurrentLevel(settings);
        currentState = stateLevelSummary;
        currentState.Activate();
        scoreSummary.StartFilling(settings.GetSecretPercent());
    }

    /// <summary>The season's last scene was left: store the level, then go on to the scene that follows it.</summary>
    public void SeasonEnd()
    {
        var settings = SceneSettings.currentSceneSettings;
        FinishCurrentLevel(settings);
        SetVisibilityOfInputButtons(false);
        SetUnitVisibility(Overlay, false);
        sceneManagement.UnloadLoadScenes(settings.sceneName, settings.nextSceneName);
    }

    /// <summary>The level reports the player's death (the death state takes over).</summary>
    public virtual void PlayerDied()
    {
        currentState = statePlayerDied;
        currentState.Activate();
    }

    /// <summary>The arcade scene has been loaded.</summary>
    public void SetLevelArcade()
    {
        currentState.BtnArcadeGame();
        currentState = stateArcadeMode;
        currentState.Activate();
    }

    /// <summary>Swaps the scene behind the menu for <paramref name="level"/> and starts it.</summary>
    public void SetLevelManuallyAndPlay(Level level)
    {
        if (Busy(nameof(SetLevelManuallyAndPlay))) return;
        string name = level.ToString();
        if (!World.Current.Scenes.Exists(name))
        {
            Debug.Log($"Level scene '{name}' does not exist");
            return;
        }
        if (LevelError(name) is { } broken)
        {
            Debug.Log($"Level scene '{name}' cannot be built ({broken})");
            return;
        }
        sceneManagement.UnloadLoadScenes(CurrentSceneName(), name, () => BtnStart(level));
    }

    public void PlayerArcadeRecord(int stepCount) => arcadeResults.PlayerArcadeRecord(stepCount);

    public void PlayerArcadeWithNoRecord(int stepCount, int currentRecord) => arcadeResults.PlayerArcadeWithNoRecord(stepCount, currentRecord);

    public void PlayerArcadeFirstRecord(int stepCount) => arcadeResults.PlayerArcadeFirstRecord(stepCount);

    public void PlayerDiedArcade() => arcadeResults.PlayerDiedArcade();

    public void PauseArcade() => ArcadeSettingsNow().Pause();

    public void UnPauseArcade() => ArcadeSettingsNow().UnPause();

    public void PlaySound(int index) => audioPlayer.PlaySelected(index);

    public void SetTriggerAnimatedPostProcess(string name) => AnimatedPostProcessing?.SetTrigger(name);

    /// <summary>Landscape for the campaign and the menus.</summary>
    public void HorizontalView() => orientation.HorizontalView();

    /// <summary>The first level is loaded behind the menu: show the menu, then go where the window's start scene asks.</summary>
    public void MenuReady()
    {
        SetVisibilityOfMainMenu(true);
        string? start = startSceneOverride;
        startSceneOverride = null;
        if (string.IsNullOrEmpty(start)) return;
        if (StateInMainMenu.IsLevel(this, start))
        {
            // The level itself was loaded behind the menu; it starts as "continue" starts it.
            StartRoutine(WhenIdle(BtnContinueGame));
        }
        else if (start == ArcadeSceneName)
        {
            StartRoutine(WhenIdle(BtnArcade));
        }
        else if (World.Current.Scenes.Exists(start))
        {
            StartRoutine(WhenIdle(() => sceneManagement.UnloadLoadScenes(CurrentSceneName(), start)));
        }
        else
        {
            Debug.Log($"Start scene '{start}' does not exist; staying in the menu");
        }
    }

    private IEnumerator<Wait> WhenIdle(Action action)
    {
        while (IsChangingScene) yield return Wait.NextFrame;
        action();
    }

    // ---------------------------------------------------------------- next-level button and video

    /// <summary>Turns the next-level button into the video button, if a video is ready.</summary>
    public void ChangeBtnNextToAd() => videoOffer.Offer();

    /// <summary>Plays the video and gives the button back its next-level handler; the level does not change.</summary>
    public void BtnMovieAd() => videoOffer.Play();

    // ---------------------------------------------------------------- visibility

    /// <summary>Switches the object only when its own flag differs, so an object hidden through its parent is left alone.</summary>
    public void SetUnitVisibility(GameObject unit, bool visible)
    {
        if (unit.ActiveSelf != visible) unit.SetActive(visible);
    }

    public void SetVisibilityOfMainMenu(bool visible) => SetUnitVisibility(mainMenuButtons, visible);

    public void SetVisibilityOfMainMenuButtons(bool visible)
        => SetUnitVisibility(mainMenuButtons.Transform.Find(MainButtonsName)!.GameObject, visible);

    public void SetVisibilityOfLevelSummary(bool visible) => SetUnitVisibility(levelFinishCanvas, visible);

    public void SetVisibilityOfDeathMenu(bool visible) => SetUnitVisibility(deathCanvas, visible);

    public void SetVisibilityOfLevelSelection(bool visible) => SetUnitVisibility(levelSelection, visible);

    /// <summary>The on-screen controls, and with them the character's keys.</summary>
    public void SetVisibilityOfInputButtons(bool visible)
    {
        SetUnitVisibility(inputCanvas, visible);
        if (!EngineObject.IsNull(character) && character.GetComponent<KeyboardControls>() is { } keys) keys.Enabled = visible;
    }

    public void SetVisibilityOfArcadeUI(bool visible) => SetUnitVisibility(arcadeUICanvas, visible);

    public void SetVisibilityOfInGameButtons(bool visible)
    {
        SetUnitVisibility(restoreBtn, visible);
        SetUnitVisibility(inGameMenuBtn, visible);
    }

    /// <summary>The in-level overlay: child 3 of this object.</summary>
    public GameObject Overlay => Transform.GetChild(OVERLAY_CHILD_INDEX).GameObject;

    // ---------------------------------------------------------------- for the states

    /// <summary>Runs a flow routine on this component; button presses that start another are ignored until it and the swap it started end.</summary>
    public Routine RunFlow(IEnumerator<Wait> body)
    {
        flowRoutines++;
        return StartRoutine(Tracked(body));
    }

    private IEnumerator<Wait> Tracked(IEnumerator<Wait> body)
    {
        try
        {
            while (body.MoveNext()) yield return body.Current;
        }
        finally
        {
            flowRoutines--;
            body.Dispose();
        }
    }

    private bool Busy(string button)
    {
        if (!IsChangingScene) return false;
        Debug.Log($"{button} ignored: a scene change is running");
        return true;
    }

    /// <summary>The playable scene now beside the main scene: the current scene settings' name, else the active scene.</summary>
    public string CurrentSceneName()
    {
        var settings = SceneSettings.currentSceneSettings;
        if (!EngineObject.IsNull(settings) && settings.GameObject.Scene is { IsLoaded: true } && settings.sceneName.Length > 0)
            return settings.sceneName;
        return SceneManager.GetActiveScene()?.Name ?? "";
    }

    /// <summary>Where a level's file is broken ("7x1.level:12"), or null when the level can be built.</summary>
    public static string? LevelError(string sceneName) => LevelScenes.ErrorPlaceOf(sceneName);

    /// <summary>The scene can be loaded: it exists and its file is not known to be broken.</summary>
    public bool IsPlayable(string sceneName)
        => World.Current.Scenes.Exists(sceneName) && LevelError(sceneName) is null && !unbuildable.Contains(sceneName);

    /// <summary>Scenes whose load failed in this run; the menu does not wait in front of them again.</summary>
    public readonly HashSet<string> unbuildable = new(StringComparer.Ordinal);

    /// <summary>The level to load behind the menu: the farthest one, or the nearest earlier one that can be loaded.</summary>
    public Level LevelToContinue()
    {
        var level = gameProgress.FindFarestFinishedLevel();
        if (IsPlayable(level.ToString())) return level;
        // Progress can run ahead of the levels made so far, and a file can be broken; either would leave the menu hidden for good.
        for (int s = level.seasonIndex; s >= 0; s--)
        {
            int top = s == level.seasonIndex ? level.levelIndex - 1 : gameProgress.levels[s].Count - 1;
            for (int l = top; l >= 0; l--)
            {
                var candidate = gameProgress.levels[s][l];
                if (IsPlayable(candidate.ToString()))
                {
                    string why = World.Current.Scenes.Exists(level.ToString()) ? "cannot be built" : "does not exist";
                    Debug.Log($"Level scene '{level}' {why}; continuing with '{candidate}'");
                    return candidate;
                }
            }
        }
        return level;
    }

    private void FinishCurrentLevel(SceneSettings settings)
    {
        if (settings.sceneName.Length > 0) gameProgress.SetLevelFinished(settings.currentSecrets, settings.sceneName);
        else gameProgress.SetLevelFinished(settings.currentSecrets);
    }

    private static ArcadeSettings ArcadeSettingsNow()
        => SceneSettings.currentSceneSettings as ArcadeSettings
           ?? throw new NullReferenceException("The current scene settings are not the arcade's");
}
