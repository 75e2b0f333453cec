namespace Nodewalk.Game.Arcade;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// The arcade scene's own panel: the in-run display (pause button, hint), the end-of-run screen (score,
/// the record that still stands or the new-record announcement, restore, exit to the menu) and the pause
/// overlay. Children of its object, in order: 0 in-run display, 1 result display (with its "Score" part),
/// 2 pause overlay (hidden when a run ends), 3 the "StepUI" object with the step counter and the hint.
/// When the UI manager brings its own arcade panel, only the counter and the hint of this one are shown.
/// </summary>
/// <remarks>
/// The menu flow plugs in through <see cref="ExitToMenuRequested"/> and <see cref="RestoreRequested"/>; without
/// them, exit only logs and restore starts the fresh run itself. Pausing here also freezes the game clock:
/// otherwise the map keeps shrinking under a paused player and kills it.
/// </remarks>
public class ArcadeUI : Behaviour, IArcadeResults
{
    public const string NoMenuLog = "Arcade: exit to menu asked for, but no menu flow is connected";

    /// <summary>Set by the menu flow: what the exit button does (the UI manager's exit to the menu).</summary>
    public static Action? ExitToMenuRequested;

    /// <summary>Set by the menu flow: what the restore button does (its restore, which calls <see cref="ArcadeSettings.RestoreMapSector"/>).</summary>
    public static Action? RestoreRequested;

    static ArcadeUI()
    {
        World.Resetting += () =>
        {
            ExitToMenuRequested = null;
            RestoreRequested = null;
        };
    }

    public ArcadeSettings settings = null!;
    public GameObject inRunDisplay = null!;
    public GameObject resultDisplay = null!;
    public GameObject pauseOverlay = null!;
    /// <summary>The "Score" part: child 0 the score, child 1 the record that still stands, child 2 the new-record announcement.</summary>
    public Transform scorePart = null!;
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
        if (GameObject.FindWithTag(SceneSettings.MainMenuTag)?.GetComponent<IArcadeResults>() is null) return;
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
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space)) BtnRestore();
            else if (Input.GetKeyDown(KeyCode.Escape)) BtnExitToMenu();
        }
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P))
        {
            if (pauseOverlay.ActiveSelf) BtnResume();
            else if (settings.playerAlive) BtnPause();
        }
    }

    protected override void OnDestroy() => ThawTime();

    public void PlayerArcadeRecord(int stepCount)
    {
        Score.Content = stepCount.ToString(CultureInfo.InvariantCulture);
        scorePart.GetChild(1).GameObject.SetActive(false);
        scorePart.GetChild(2).GameObject.SetActive(true);
    }

    public void PlayerArcadeWithNoRecord(int stepCount, int currentRecord)
    {
        Score.Content = stepCount.ToString(CultureInfo.InvariantCulture);
        var record = scorePart.GetChild(1);
        record.GameObject.SetActive(true);
        record.GetChild(0).GameObject.GetComponent<Text>()!.Content = "Best " + currentRecord.ToString(CultureInfo.InvariantCulture);
        scorePart.GetChild(2).GameObject.SetActive(false);
    }

    public void PlayerDiedArcade()
    {
        inRunDisplay.SetActive(false);
        resultDisplay.SetActive(true);
        pauseOverlay.SetActive(false);
    }

    private Text Score => scorePart.GetChild(0).GameObject.GetComponent<Text>()!;

    public void BtnRestore()
    {
        if (!resultDisplay.ActiveSelf) return;
        resultDisplay.SetActive(false);
        inRunDisplay.SetActive(true);
        if (RestoreRequested is { } restore) restore();
        else settings.RestoreMapSector();
    }

    public void BtnExitToMenu()
    {
        ThawTime();
        pauseOverlay.SetActive(false);
        if (ExitToMenuRequested is { } exit) exit();
        else Debug.Log(NoMenuLog);
    }

    public void BtnPause()
    {
        if (pauseOverlay.ActiveSelf || !settings.playerAlive) return;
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
