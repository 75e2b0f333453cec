using Nodewalk.Engine;

namespace Nodewalk.Game.Tests.flow;

/// <summary>The campaign flow from start-up through the menus into levels and back, through the UI's own buttons.</summary>
public class FlowEndToEndTests
{
    private static ProgressState StoredSeason(FlowRig rig, int season = 0)
        => Serializer.Deserialize<ProgressState>(rig.H.World.Prefs.GetString(SaveManager.SeasonKey(season)));

    /// <summary>A store in which the first levels are finished with the given stars.</summary>
    private static PreferenceStore Finished(params int[] stars)
    {
        var prefs = PreferenceStore.InMemory();
        var config = File.ReadAllText(Path.Combine(CoreServicesKit.ContentRoot, "MapConfig.txt")).Split('\n');
        var list = new List<Level>();
        for (int l = 0; l < 30; l++)
        {
            list.Add(new Level
            {
                seasonIndex = 0,
                levelIndex = l,
                starRequiredNumber = int.Parse(config[l]),
                starNumber = l < stars.Length ? stars[l] : 0,
                finished = l < stars.Length,
            });
        }
        prefs.SetString(SaveManager.SeasonKey(0), Serializer.Serialize(new ProgressState { seasonLevelData = list }));
        return prefs;
    }

    private static int Requirement(int levelIndex)
        => int.Parse(File.ReadAllText(Path.Combine(CoreServicesKit.ContentRoot, "MapConfig.txt")).Split('\n')[levelIndex]);

    [Fact]
    public void AnEmptyStoreLoadsTheFirstLevelBehindTheMenuAndShowsTheMenuOnceItIsLoaded()
    {
        using var rig = new FlowRig();
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
        bool shownTooEarly = false;
        Assert.True(rig.H.RunUntil(() =>
        {
            if (rig.Ui.mainMenuButtons.ActiveSelf && !rig.Playable.Contains("1x1")) shownTooEarly = true;
            return rig.Ui.mainMenuButtons.ActiveSelf;
        }, 5f));

        Assert.False(shownTooEarly);
        Assert.Equal(["1x1"], rig.Playable);
        Assert.Equal("1x1", SceneManager.GetActiveScene()!.Name);
        Assert.Equal("1x1", rig.Settings.sceneName);
        Assert.Equal(0, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        rig.Settle();
        // The character waits hidden, the level's overlay is not up.
        Assert.False(rig.Player.ActiveSelf);
        Assert.False(rig.Ui.Overlay.ActiveSelf);
        Assert.True(rig.HasActiveButton("Continue"));
    }

    [Fact]
    public void ContinueStartsTheLevelBehindTheMenu()
    {
        using var rig = new FlowRig().AtMenu();
        rig.Tap("Continue");
        rig.Settle();

        Assert.Equal(1, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
        Assert.True(rig.Ui.Overlay.ActiveSelf);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
        Assert.True(rig.Ui.restoreBtn.ActiveInHierarchy);
        Assert.Equal(["1x1"], rig.Playable);
    }

    [Fact]
    public void WalkingToTheExitStoresTheLevelWithItsSecretsAndFillsTheStarsOfTheShareFound()
    {
        using var rig = new FlowRig().Playing();
        rig.WalkToExit();

        // Two of the three secrets: stored as two stars, shown as two of three.
        var stored = StoredSeason(rig).seasonLevelData![0];
        Assert.True(stored.finished);
        Assert.Equal(2, stored.starNumber);
        Assert.Equal(2, rig.Progress.totalStarsCollected);
        Assert.Same(rig.Ui.stateLevelSummary, rig.Ui.currentState);
        Assert.False(rig.Ui.Overlay.ActiveSelf);
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);

        var stars = rig.Ui.scoreSummary.stars;
        Assert.All(stars, s => Assert.True(UiKit.EmptyStar.IsShownBy(s)));
        rig.H.RunFor(0.65f);
        Assert.True(UiKit.FilledStar.IsShownBy(stars[0]));
        Assert.True(UiKit.EmptyStar.IsShownBy(stars[1]));
        rig.H.RunFor(1.5f);
        Assert.True(UiKit.FilledStar.IsShownBy(stars[1]));
        Assert.True(UiKit.EmptyStar.IsShownBy(stars[2]));
        Assert.Equal(1, stars[1].GetComponent<SimpleAnimation>()!.PlayCount(ScoreSummary.StarGrowClip));
        Assert.Equal(0, stars[2].GetComponent<SimpleAnimation>()!.PlayCount(ScoreSummary.StarGrowClip));
    }

    [Fact]
    public void NextLevelLoadsTheFollowingLevelAndStartsIt()
    {
        using var rig = new FlowRig().Playing();
        rig.WalkToExit();
        rig.Tap("NextLevel");
        rig.Settle();

        Assert.Equal(["2x1"], rig.Playable);
        Assert.Equal("2x1", rig.Settings.sceneName);
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.False(rig.Ui.levelFinishCanvas.ActiveSelf);
        Assert.True(rig.Ui.Overlay.ActiveSelf);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
    }

    [Fact]
    public void DyingShowsTheDeathPanelAndRestoreBringsThePlayerBackAtTheSectorsEntryWithItsSavedHealth()
    {
        using var rig = new FlowRig().Playing();
        rig.Health.SetInputValue(30);
        for (int i = 0; i < FlowRig.TeleportRow; i++) rig.StepUp();
        Assert.Equal(1, rig.Settings.indexWaypoint);
        Assert.Equal(70, rig.Settings.playerSavedHP);
        rig.StepUp();
        rig.Health.SetInputValue(25);

        rig.Die();
        Assert.True(rig.Ui.deathCanvas.ActiveSelf);
        Assert.Same(rig.Ui.statePlayerDied, rig.Ui.currentState);
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);

        rig.Tap("Restore");
        Assert.False(rig.Ui.deathCanvas.ActiveSelf);
        rig.H.RunFor(0.5f);
        Assert.False(rig.Player.ActiveSelf);
        rig.H.RunFor(0.7f);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(FlowRig.At(0, FlowRig.Sector1Row), rig.Player.Transform.Position);
        Assert.Equal(70, rig.Health.currentHP);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
        // A restore keeps the state: the in-level buttons now serve the death state.
        Assert.Same(rig.Ui.statePlayerDied, rig.Ui.currentState);
        Assert.Equal(["1x1"], rig.Playable);

        // And the level goes on from there.
        rig.StepUp();
        Assert.Equal(FlowRig.At(0, FlowRig.Sector1Row + 1), rig.Player.Transform.Position);
    }

    [Fact]
    public void ReloadAfterDeathRestartsTheLevelFromItsFirstSector()
    {
        using var rig = new FlowRig().Playing();
        for (int i = 0; i < FlowRig.TeleportRow; i++) rig.StepUp();
        Assert.Equal(1, rig.Settings.indexWaypoint);
        rig.Die();

        rig.Tap("Reload");
        rig.Settle();

        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.Equal(["1x1"], rig.Playable);
        Assert.Equal(0, rig.Settings.indexWaypoint);
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
        Assert.Equal(rig.Health.maxHP, rig.Health.currentHP);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.False(rig.Ui.deathCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitToTheMenuFromTheDeathPanelReloadsTheSameLevelBehindTheMenu()
    {
        // 1x1 and 2x1 finished: "continue" would lead to 3x1; the player picks 1x1 in the selection and dies there.
        using var rig = new FlowRig(prefs: Finished(2, 0)).AtMenu();
        Assert.Equal(["3x1"], rig.Playable);
        rig.Tap("Levels");
        rig.Tap("Slot0");
        rig.Settle();
        Assert.Equal(["1x1"], rig.Playable);
        Assert.True(rig.Player.ActiveSelf);

        rig.Die();
        rig.Tap("ExitToMenu");
        rig.Settle();

        Assert.Equal(["1x1"], rig.Playable);
        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.False(rig.Player.ActiveSelf);
        Assert.False(rig.Ui.deathCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitToTheMenuFromTheSummaryLoadsTheFarthestLevel()
    {
        using var rig = new FlowRig(prefs: Finished(2, 0)).AtMenu();
        rig.Tap("Levels");
        rig.Tap("Slot0");
        rig.Settle();
        rig.WalkToExit();

        rig.Tap("ExitToMenu");
        rig.Settle();

        Assert.Equal(["3x1"], rig.Playable);
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.False(rig.Ui.levelFinishCanvas.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        // Back in the menu, "continue" starts that level.
        rig.Tap("Continue");
        rig.Settle();
        Assert.Equal("3x1", rig.Settings.sceneName);
        Assert.Equal(1, rig.Settings.Starts);
    }

    [Fact]
    public void ALockedNextLevelShowsItsBadgeWithTheMissingStarsAndIgnoresTaps()
    {
        var levels = new Dictionary<string, RigLevel>
        {
            ["1x1"] = new() { SecretsAside = 1 },
            ["2x1"] = new() { SecretsAside = 1 },
            ["3x1"] = new(),
        };
        using var rig = new FlowRig(levels).Playing();
        int required = rig.Progress.levels[0][2].starRequiredNumber;
        Assert.True(required > 0, "the star table lets everyone into level 3");

        rig.WalkToExit();
        // No stars found, but level 2 needs none.
        var next = rig.Ui.nextLevelButton;
        var image = next.GetComponent<Image>()!;
        Assert.True(image.RaycastTarget);
        Assert.False(next.Transform.GetChild(0).GameObject.ActiveSelf);
        rig.Tap("NextLevel");
        rig.Settle();
        rig.WalkToExit();

        var badge = next.Transform.GetChild(0).GameObject;
        Assert.True(badge.ActiveSelf);
        Assert.Equal(required.ToString(), badge.GetComponentInChildren<Text>()!.Content);
        Assert.False(image.RaycastTarget);
        Assert.Equal(StateLevelSummary.DISABLED_ALPHA, image.Color.A);
        Assert.Throws<InvalidOperationException>(() => rig.H.TapButton(next));

        rig.H.Tap(next.GetScreenRect().Center);
        rig.H.RunFor(2f);
        Assert.True(rig.Ui.levelFinishCanvas.ActiveSelf);
        Assert.Same(rig.Ui.stateLevelSummary, rig.Ui.currentState);
        Assert.Equal(["2x1"], rig.Playable);
        Assert.False(LevelProbe.Built.ContainsKey("3x1"));
    }

    [Fact]
    public void WithExactlyTheStarsItNeedsTheNextLevelIsOpenAndItsBadgeHidden()
    {
        int required = Requirement(2);
        Assert.InRange(required, 1, FlowRig.Rows - 2);
        Assert.Equal(0, Requirement(1));
        var levels = new Dictionary<string, RigLevel> { ["1x1"] = new(), ["2x1"] = new() { SecretsOnPath = required }, ["3x1"] = new() };
        using var rig = new FlowRig(levels).AtMenu();
        rig.Tap("Levels");
        rig.Tap("Slot1");
        rig.Settle();
        rig.WalkToExit();

        Assert.Equal(required, rig.Progress.totalStarsCollected);
        var next = rig.Ui.nextLevelButton;
        Assert.True(next.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(1f, next.GetComponent<Image>()!.Color.A);
        Assert.False(next.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void ReloadFromTheInGameMenuStartsTheLevelAgain()
    {
        using var rig = new FlowRig().Playing();
        rig.StepUp();
        rig.Tap("MenuButton");
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);
        rig.Tap("Reload");
        Assert.Equal(1f, Time.TimeScale);
        rig.Settle();

        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitFromTheInGameMenuReturnsToTheMenuInFrontOfTheFarthestLevel()
    {
        using var rig = new FlowRig().Playing();
        rig.Tap("MenuButton");
        rig.Tap("ExitToMenu");
        rig.Settle();

        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.Equal(["1x1"], rig.Playable);
        Assert.Equal(2, LevelProbe.Built["1x1"]);
        // The overlay the flow leaves on is out of reach under the menu.
        Assert.Equal(0f, rig.Ui.Overlay.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ARefusedButtonChangesNeitherTheStateNorTheScreens()
    {
        using var rig = new FlowRig().AtMenu();
        // The main menu state serves no "next level".
        Assert.Throws<NotImplementedException>(() => rig.Ui.BtnNextLevel());
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.Throws<NotImplementedException>(() => rig.Ui.stateDuringGame.BtnContinueGame());
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
    }
}
