namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;

/// <summary>
/// The arcade scene's own panel: the in-run display (pause button, hint), the end-of-run screen (score,
/// the record that still stands or the new-record announcement, restore, exit to the menu) and the pause
/// overlay. Children of its object, in order: 0 in-run display, 1 result display (with its "Score" part),
/// 2 pause overlay (hidden when a run ends), 3 the "StepUI" object with the step counter and the hint.
/// When the UI manager brings its own arcade panel, only the counter and the hint of this one are shown.
/// </summary>
/// <remarks>
/// Restore and exit go to the game flow registered in <see cref="LevelEvents.Flow"/>; without one, exit only
/// logs and restore starts the fresh run itself. Pausing here also freezes the game clock:
/// otherwise the map keeps shrinking under a paused player and kills it.
/// </remarks>
public class ArcadeUI : Behaviour
{
    public const string NoMenuLog = "Arcade: exit to menu asked for, but no menu flow is connected";

    public ArcadeSettings settings = null!;
    public GameObject inRunDisplay = null!;
    public GameObject resultDisplay = null!;
    public GameObject pauseOverlay = null!;
    /// <summary>The "Score" part: child 0 the score, child 1 the record that still stands, child 2 the new-record announcement.</summary>
    public Transform scorePart = null!;
    /// <summary>The end-of-run screen of this panel.</summary>
    public ArcadeResultsPanel results = null!;
    public GameObject? hint;
    public Button restoreButton = null!, exitButton = null!, pauseButton = null!, resumeButton = null!, pauseExitButton = null!;

    /// <summary>This panel shows the results and pause (no UI manager offers its own).</summary>
    public bool ownScreen = true;

    /// <summary>This screen froze the clock for a pause.</summary>
    public bool timeFrozen;
    private float frozenScale = 1f;

    protected override void Awake()
    {
        restoreButton.OnClick.AddListener(BtnRestore);
        exitButton.OnClick.AddListener(BtnExitToMenu);
        pauseButton.OnClick.AddListener(BtnPause);
        resumeButton.OnClick.AddListener(BtnResume);
        pauseExitButton.OnClick.AddListener(BtnExitToMenu);
    }

    protected override void Start()
    {
        if (LevelEvents.Flow is not IArcadeResults) return;
        ownScreen = false;
        inRunDisplay.SetActive(false);
        resultDisplay.SetActive(false);
        pauseOverlay.SetActive(false);
    }

    protected override void Update()
    {
        if (hint is { ActiveSelf: true } && settings.mapController.stepCount > 0) hint.SetActive(false);
        if (!ownScreen) return;
        if (resultDisplay.ActiveSelf)
        {
            if (KeyBindings.FreeKeyPressed(KeyCode.Return, BoundAction.Action) || KeyBindings.FreeKeyPressed(KeyCode.Space, BoundAction.Use)) BtnRestore();
            else if (KeyBindings.Pressed(BoundAction.Menu)) BtnExitToMenu();
        }
        else if (KeyBindings.Pressed(BoundAction.Menu))
        {
            if (pauseOverlay.ActiveSelf) BtnResume();
            else if (settings.playerAlive) BtnPause();
        }
    }

    protected override void OnDestroy() => ThawTime();

    public void BtnRestore()
    {
        if (!resultDisplay.ActiveSelf) return;
        resultDisplay.SetActive(false);
        inRunDisplay.SetActive(true);
        if (LevelEvents.Flow is { } flow) flow.BtnRestore();
        else settings.RestoreMapSector();
    }

    public void BtnExitToMenu()
    {
        ThawTime();
        pauseOverlay.SetActive(false);
        if (LevelEvents.Flow is { } flow) flow.BtnExitToMenu();
        else Debug.Log(NoMenuLog);
    }

    public void BtnPause()
    {
        if (pauseOverlay.ActiveSelf || !settings.playerAlive) return;
        if (LevelEvents.SceneChangeRunning) return;
        settings.Pause();
        pauseOverlay.SetActive(true);
        frozenScale = Time.TimeScale;
        Time.TimeScale = 0f;
        timeFrozen = true;
    }

    public void BtnResume()
    {
        if (!pauseOverlay.ActiveSelf) return;
        pauseOverlay.SetActive(false);
        ThawTime();
        settings.UnPause();
    }

    private void ThawTime()
    {
        if (!timeFrozen || !World.HasCurrent) return;
        timeFrozen = false;
        Time.TimeScale = frozenScale;
    }
}
