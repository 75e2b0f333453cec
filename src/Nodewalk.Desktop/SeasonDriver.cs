using System.Globalization;
using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop;

/// <summary>
/// Plays a whole season in one save as a player meets it: from the main menu (through the first-launch notice)
/// into the level selection, the open level's card, each level on the solver's route (the fought route in a boss
/// arena), the summary's next button, and on until the season's last exit. The menus are clicked with the mouse
/// where they are drawn; the levels are played with the keyboard.
/// </summary>
public sealed class SeasonDriver : IInputSource
{
    /// <summary>The longest a menu step may wait for its screen (fades, loads, the stars filling).</summary>
    public const int MenuPatienceFrames = 60 * 30;
    /// <summary>The longest one level may take, fights included.</summary>
    public const int LevelPatienceFrames = 60 * 60 * 8;

    private enum Phase { Menu, Selection, Entering, Playing, Summary, SeasonEnd, Card, Review, Done }

    /// <summary>What one level gave: where it ended, its stars on the summary and in the store, its frames.</summary>
    public sealed record LevelResult(string Level, int SummaryStars, int StoredStars, long Frames, string? Fight);

    private readonly string contentRoot;
    private readonly Func<GameView> view;
    private readonly TextWriter? log;
    private readonly RawInput state = new();
    private Phase phase = Phase.Menu;
    private long phaseFrom;
    private long levelFrom;
    private long releaseAt = -1;
    private long readyAt;
    private string expected = "";
    private IInputSource? level;
    private bool seasonEnd;
    private TimeSpan planned;

    public SeasonDriver(string contentRoot, Func<GameView> view, TextWriter? log = null)
    {
        this.contentRoot = contentRoot;
        this.view = view;
        this.log = log;
        // The routes are pressed with the default keys.
        KeyBindings.Override = KeyBindings.Defaults();
    }

    public List<LevelResult> Results { get; } = new();

    /// <summary>The wall-clock time spent reading the levels and solving their routes.</summary>
    public TimeSpan PlanningTime { get; private set; }

    /// <summary>Why the season stopped short, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The season's end has been reached (or the run failed) and the scene after it is loaded.</summary>
    public bool Done => phase == Phase.Done;

    /// <summary>The scene loaded after the season's end.</summary>
    public string? AfterSeason { get; private set; }

    /// <summary>The flow state while that scene shows.</summary>
    public string? StateAfterSeason { get; private set; }

    /// <summary>What the season's card said about the stars.</summary>
    public string? CardText { get; private set; }

    /// <summary>The filled stars the level selection shows on each level, back in the menu after the season.</summary>
    public List<int> PageStars { get; } = new();

    public void Sample(long frame, RawInput raw)
    {
        if (releaseAt >= 0 && frame >= releaseAt)
        {
            state.Left = false;
            releaseAt = -1;
        }
        if (phase == Phase.Playing)
        {
            PlayLevel(frame, raw);
            return;
        }
        if (releaseAt < 0 && frame >= readyAt && phase != Phase.Done) Menus(frame);
        state.CopyTo(raw);
    }

    private void Menus(long frame)
    {
        var ui = UIManagement.Find();
        long waited = frame - phaseFrom;
        if (waited > MenuPatienceFrames)
        {
            Fail(frame, $"waited {waited / 60} s for {Waiting()}");
            return;
        }
        if (ui is null || !Settled(ui)) return;
        switch (phase)
        {
            case Phase.Menu:
                if (Visible(ui, "NextPicture") is { } notice) { Click(notice, frame); return; }
                if (ui.levelSelection.ActiveSelf) { Go(Phase.Selection, frame); return; }
                if (ui.mainMenuButtons.ActiveInHierarchy && Visible(ui, "Levels") is { } levels) Click(levels, frame);
                return;
            case Phase.Selection:
            {
                var c = ui.levelSelectionController;
                expected = c.currentLevel.ToString();
                if (Visible(ui, "Slot" + (c.currentLevel.levelIndex % LevelSelectionController.PAGE_SIZE)) is { } slot)
                {
                    Click(slot, frame);
                    Enter(frame);
                }
                return;
            }
            case Phase.Entering:
                // The card was clicked, or the summary's next button: the level is there once the character is.
                if (SceneSettings.currentSceneSettings is { } s && s.sceneName == expected && InPlay())
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    bool made = DesignerRuns.TryMakeDriver(contentRoot, expected, out level, out var model, out var why);
                    planned = System.Diagnostics.Stopwatch.GetElapsedTime(t0);
                    PlanningTime += planned;
                    if (!made) { Fail(frame, why!); return; }
                    seasonEnd = model!.SeasonEnd;
                    levelFrom = frame;
                    Go(Phase.Playing, frame);
                }
                return;
            case Phase.Summary:
            {
                // A player waits for the stars to fill before going on.
                var next = ui.levelFinishCanvas.ActiveInHierarchy ? Visible(ui, "NextLevel") : null;
                if (next is null || waited < 60 * 3) return;
                Note(ui, frame);
                var following = ui.gameProgress.GetLevelBySeasonAndLevelIndex(expected, 1).ToString();
                if (!next.Interactable || !((Image)next.TargetGraphic!).RaycastTarget)
                {
                    Fail(frame, $"{expected}: the summary's next button is closed to {following}");
                    return;
                }
                expected = following;
                Click(next, frame);
                Enter(frame);
                return;
            }
            case Phase.SeasonEnd:
            {
                // The season's end swaps the last level for the scene after it, with no summary.
                var scene = SceneManager.GetActiveScene()?.Name;
                if (scene is null || scene == expected) return;
                Note(ui, frame);
                AfterSeason = scene;
                StateAfterSeason = ui.currentState.GetType().Name;
                log?.WriteLine($"season: ended; {scene} loaded after it");
                Go(Phase.Card, frame);
                return;
            }
            case Phase.Card:
            {
                // The card's button takes the player back to the menu.
                if (ui.mainMenuButtons.ActiveInHierarchy) { Go(Phase.Review, frame); return; }
                if (waited < 60 * 2) return;
                if (FindButton(Nodewalk.Game.Scenes.SeasonEndScene.BackButtonName) is { } back)
                {
                    CardText = CardStars();
                    Click(back, frame);
                }
                return;
            }
            case Phase.Review:
            {
                // The selection, page by page: the stars each level shows.
                var c = ui.levelSelectionController;
                if (!ui.levelSelection.ActiveSelf)
                {
                    if (PageStars.Count > 0) { Go(Phase.Done, frame); return; }
                    if (ui.mainMenuButtons.ActiveInHierarchy && Visible(ui, "Levels") is { } open) Click(open, frame);
                    return;
                }
                int first = LevelSelectionController.FirstPageNumber(c.tmpLevel);
                int seasonLength = ui.gameProgress.levels[c.tmpLevel.seasonIndex].Count;
                if (PageStars.Count == 0 && first != 1)
                {
                    // The selection opens on the farthest level's page: back to the first.
                    if (Visible(ui, "Previous") is { } back) Click(back, frame);
                    return;
                }
                if (first == PageStars.Count + 1)
                {
                    var page = c.Transform.GetChild(1);
                    for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++)
                    {
                        var slot = page.GetChild(i);
                        int filled = 0;
                        for (int k = 1; k <= 3; k++)
                            if (Nodewalk.Game.Scenes.UiKit.FilledStar.IsShownBy(slot.GetChild(k).GameObject.GetComponent<Image>()!)) filled++;
                        PageStars.Add(filled);
                    }
                }
                if (PageStars.Count < seasonLength && Visible(ui, "Next") is { } turn) Click(turn, frame);
                else if (Visible(ui, "Back") is { } close) Click(close, frame);
                return;
            }
        }
    }

    private void PlayLevel(long frame, RawInput raw)
    {
        level!.Sample(frame, raw);
        bool done = level switch { SolveDriver d => d.Done, FightDriver f => f.Done, _ => true };
        if (level is FightDriver { Failure: { } lost })
        {
            Fail(frame, $"{expected}: {lost}");
            return;
        }
        var ui = UIManagement.Find();
        if (ui is not null && ui.levelFinishCanvas.ActiveInHierarchy)
        {
            Go(Phase.Summary, frame);
            return;
        }
        if (seasonEnd && ui is not null && ui.IsChangingScene && !InPlay())
        {
            Go(Phase.SeasonEnd, frame);
            return;
        }
        if (done && frame - PlayedUntil() > DesignerRuns.TailFrames * 2)
            Fail(frame, $"{expected}: the route played out and the level did not end");
        else if (frame - levelFrom > LevelPatienceFrames)
            Fail(frame, $"{expected}: the level took longer than {LevelPatienceFrames / 3600} minutes");
    }

    private long PlayedUntil() => level switch
    {
        SolveDriver { Done: true } d => d.FinishedAt,
        FightDriver { Done: true } f => f.FinishedAt,
        _ => long.MaxValue,
    };

    private void Note(UIManagement ui, long frame)
    {
        int summary = 0;
        foreach (var star in ui.scoreSummary.stars)
            if (ui.scoreSummary.fullStar.IsShownBy(star)) summary++;
        var id = LevelId.Parse(expected);
        var stored = ui.gameProgress.levels[id.SeasonIndex][id.LevelIndex];
        string? fight = level is FightDriver f ? string.Create(CultureInfo.InvariantCulture, $"boss beaten in {f.FightFrames / 60.0:0.0} s") : null;
        var result = new LevelResult(expected, phase == Phase.Summary ? summary : -1, stored.finished ? stored.starNumber : -1, frame - levelFrom, fight);
        Results.Add(result);
        log?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{result.Level}: {(stored.finished ? "finished" : "NOT finished")}, {result.StoredStars} stars stored{(result.SummaryStars >= 0 ? $", {result.SummaryStars} on the summary" : "")}, {result.Frames / 60.0:0.0} s{(fight is null ? "" : ", " + fight)}; route solved in {planned.TotalSeconds:0.0} s"));
    }

    private void Enter(long frame) => Go(Phase.Entering, frame);

    private void Go(Phase next, long frame)
    {
        phase = next;
        phaseFrom = frame;
    }

    private void Fail(long frame, string why)
    {
        Failure ??= why;
        log?.WriteLine("season: " + why);
        state.Left = false;
        Array.Clear(state.Keys);
        Go(Phase.Done, frame);
    }

    private string Waiting() => phase switch
    {
        Phase.Menu => "the main menu's level selection",
        Phase.Selection => $"the card of the open level",
        Phase.Entering => $"{expected} to start",
        Phase.Summary => $"the summary of {expected}",
        Phase.SeasonEnd => $"the scene after {expected}",
        Phase.Card => "the season's card to lead back to the menu",
        _ => "the level selection's pages",
    };

    private void Click(Button button, long frame)
    {
        var p = view().ScreenToWindow(button.GetScreenRect().Center);
        state.Pointer = p;
        state.Left = true;
        releaseAt = frame + InputScript.ClickHoldFrames;
        readyAt = frame + InputScript.ClickHoldFrames + 10;
    }

    /// <summary>The active button of that name that a click at its middle would reach now.</summary>
    private static Button? Visible(UIManagement ui, string name)
    {
        if (!ui.GameObject.HasActiveButton(name)) return null;
        var b = ui.GameObject.ActiveButton(name);
        return World.Current.Ui.SelectableAt(b.GetScreenRect().Center) == b ? b : null;
    }

    /// <summary>An active button of that name in the active scene, that a click at its middle would reach now.</summary>
    private static Button? FindButton(string name)
    {
        foreach (var root in ActiveRoots())
            if (root.HasActiveButton(name))
            {
                var b = root.ActiveButton(name);
                return World.Current.Ui.SelectableAt(b.GetScreenRect().Center) == b ? b : null;
            }
        return null;
    }

    private static string? CardStars()
    {
        foreach (var root in ActiveRoots())
            if (root.GetComponent<SeasonEndCard>() is { stars: { } t }) return t.Content;
        return null;
    }

    private static List<GameObject> ActiveRoots()
    {
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene()?.GetRootObjects(roots);
        return roots;
    }

    private static bool Settled(UIManagement ui) => !ui.IsChangingScene && ui.transitionMask.Alpha <= 0f;

    private static bool InPlay()
    {
        var c = GameObject.FindWithTag(Pickupable.PlayerTag);
        return c is not null && c.ActiveInHierarchy && c.GetComponent<PlayerMovement>() is { Enabled: true };
    }
}
