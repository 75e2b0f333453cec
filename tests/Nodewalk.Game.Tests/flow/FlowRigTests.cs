/*
 * Plays the flow from menu to level, death, restore, reload, summary and next level on small
 * corridor levels, and checks the screens, the player and the stored progress. Each test builds
 * its own FlowRig, brings it to the menu or into a level, then presses buttons or steps north and
 * reads the outcome. Settle runs until a scene change is over, while RunFor stops at a chosen
 * moment, even in the middle of one. LevelProbe.Built counts the copies of a level built during
 * the test, whereas Settings.Starts belongs to the copy that is current.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Scenes;

/// <summary>
/// The flow on small levels made for the case: two sectors with the health saved at the second one's entry,
/// a share of the secrets found, the in-game menu.
/// </summary>
public class FlowRigTests
{
    [Fact]
    public void RestoreInTheSecondSectorPutsThePlayerAtItsEntryWithTheHealthSavedThere()
    {
        using var rig = new FlowRig().Playing();
        // The hit comes before the teleporter, so 100 - 30 = 70 is the health saved on entering
        // sector 1. The later hit of 25 leaves 45, which the restore must not bring back.
        rig.Health.SetInputValue(30);
        // Three steps lead from row 0 to the teleporter at row 3, which sets the player down at
        // row 5, the entry of sector 1.
        for (int i = 0; i < FlowRig.TeleportRow; i++) rig.StepUp();
        Assert.Equal(1, rig.Settings.indexWaypoint);
        Assert.Equal(70, rig.Settings.playerSavedHP);
        // Moves on to row 6, so that standing at row 5 later can only come from the restore.
        rig.StepUp();
        rig.Health.SetInputValue(25);

        rig.Die();
        rig.Tap("Restore");
        rig.H.RunFor(0.5f);
        // Hidden for the second of the rewind.
        Assert.False(rig.Player.ActiveSelf);
        // Now 1.2 seconds after the press: the two waits fall on either side of the one-second
        // rewind.
        rig.H.RunFor(0.7f);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(FlowRig.At(0, FlowRig.Sector1Row), rig.Player.Transform.Position);
        Assert.Equal(70, rig.Health.currentHP);
        // A restore keeps the state: the in-level buttons now serve the death state.
        Assert.Same(rig.Ui.statePlayerDied, rig.Ui.currentState);

        // The on-screen control must move the player again from the restored node, here from row 5
        // to row 6.
        rig.StepUp();
        Assert.Equal(FlowRig.At(0, FlowRig.Sector1Row + 1), rig.Player.Transform.Position);
    }

    /// <summary>
    /// Both ways out of the death panel must bring the overlay back, one by rewinding the sector,
    /// the other by loading the level anew.
    /// </summary>
    [Theory]
    [InlineData("Restore")]
    [InlineData("Reload")]
    public void WhileTheDeathPanelShowsTheOverlaysButtonsAreOutOfSightAndReachUntilThePlayerIsBack(string way)
    {
        using var rig = new FlowRig().Playing();
        var group = rig.Ui.Overlay.GetComponent<CanvasGroup>()!;
        var restore = rig.Ui.restoreBtn.GetComponent<Button>()!;
        rig.Die();
        rig.H.Step();

        Assert.True(rig.Ui.deathCanvas.ActiveSelf);
        // The overlay draws after the death panel: left on, it would show a second restore over the shade.
        Assert.True(rig.Ui.restoreBtn.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        // Asks the UI what a tap at the button's centre would hit, since the button object itself
        // stays active and only its group is faded and closed to taps.
        Assert.NotSame(restore, rig.H.World.Ui.SelectableAt(restore.GetScreenRect().Center));
        Assert.NotSame(rig.Ui.inGameMenuBtn.GetComponent<Button>(), rig.H.World.Ui.SelectableAt(rig.Ui.inGameMenuBtn.GetComponent<Button>()!.GetScreenRect().Center));
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);

        rig.Tap(way);
        rig.Settle();
        Assert.False(rig.Ui.deathCanvas.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.Same(restore, rig.H.World.Ui.SelectableAt(restore.GetScreenRect().Center));
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
    }

    [Fact]
    public void TheInLevelRestoreButtonRewindsTheSectorWithoutADeath()
    {
        using var rig = new FlowRig().Playing();
        rig.StepUp();
        // The secret at row 1 was found; the rewind gives it back.
        Assert.Equal(1, rig.Settings.currentSecrets);
        // Leaves 80 of 100. Sector 0 was entered unhurt, so the rewind must end at full health.
        rig.Health.SetInputValue(20);
        rig.Tap("RestoreButton");
        // The button goes away while the rewind runs and is back by the checks below, after 1.2
        // seconds.
        Assert.False(rig.Ui.restoreBtn.ActiveSelf);
        rig.H.RunFor(1.2f);

        Assert.Equal(0, rig.Settings.currentSecrets);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
        Assert.Equal(rig.Health.maxHP, rig.Health.currentHP);
        Assert.True(rig.Ui.restoreBtn.ActiveSelf);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
    }

    [Fact]
    public void ReloadAfterASectorChangeStartsAgainInTheFirstSector()
    {
        using var rig = new FlowRig().Playing();
        for (int i = 0; i < FlowRig.TeleportRow; i++) rig.StepUp();
        rig.Die();
        rig.Tap("Reload");
        rig.Settle();

        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.Equal(0, rig.Settings.indexWaypoint);
        // The count is 1 although the level was started twice, because the reloaded copy brings
        // its own settings object with a fresh counter.
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
    }

    [Fact]
    public void TwoSecretsOfThreeStoreTwoStarsAndFillTwoOfTheThree()
    {
        using var rig = new FlowRig().Playing();
        // The walk takes the secret at row 1, is carried from row 3 to row 5, takes the one at row
        // 6 and ends at row 8. The third secret lies in column 1 and stays unfound.
        rig.WalkToExit();

        var stored = StoreKit.StoredSeason(rig.H).seasonLevelData![0];
        Assert.Equal(2, stored.starNumber);
        var stars = rig.Ui.scoreSummary.stars;
        // The stars fill one after another: at 0.65 seconds only the first is filled, and by 2.15
        // seconds the second is too, while the third stays empty.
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
    public void WithExactlyTheStarsItNeedsTheNextLevelIsOpenAndItsBadgeHidden()
    {
        // Index 2 of the star table belongs to 3x1, the level after the one played here.
        int required = StoreKit.StarTable()[2];
        // The secrets fill rows 1 up to the required number and the exit is at row 8, so at most 9
        // - 2 = 7 fit on the path.
        Assert.InRange(required, 1, FlowRig.Rows - 2);
        // 2x1 must need no stars, or its slot could not be opened on a fresh record.
        Assert.Equal(0, StoreKit.StarTable()[1]);
        var levels = new Dictionary<string, RigLevel> { ["1x1"] = new(), ["2x1"] = new() { SecretsOnPath = required }, ["3x1"] = new() };
        using var rig = new FlowRig(levels).AtMenu();
        rig.Tap("Levels");
        // Slots count from 0, so Slot1 is 2x1. Playing only this level makes its secrets the whole
        // star total.
        rig.Tap("Slot1");
        rig.Settle();
        rig.WalkToExit();

        Assert.Equal(required, rig.Progress.totalStarsCollected);
        var image = rig.Ui.nextLevelButton.GetComponent<Image>()!;
        Assert.True(image.RaycastTarget);
        Assert.Equal(1f, image.Color.A);
        Assert.False(rig.Ui.nextLevelButton.Transform.GetChild(0).GameObject.ActiveSelf);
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
        // Read before Settle: the clock must run again from the press itself, not only once the
        // new copy is loaded.
        Assert.Equal(1f, Time.TimeScale);
        rig.Settle();

        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitFromTheInGameMenuReturnsToTheMenuWithTheOverlayOutOfReach()
    {
        using var rig = new FlowRig().Playing();
        rig.Tap("MenuButton");
        rig.Tap("ExitToMenu");
        rig.Settle();

        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.Equal(["1x1"], rig.Playable);
        // Leaving builds 1x1 a second time as the scene behind the menu, and the copy that was
        // played is unloaded, so one playable scene remains.
        Assert.Equal(2, LevelProbe.Built["1x1"]);
        Assert.Equal(0f, rig.Ui.Overlay.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(rig.Ui.Overlay.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ARefusedButtonChangesNeitherTheStateNorTheScreens()
    {
        using var rig = new FlowRig().AtMenu();
        // The first call goes through the manager to the menu state, the second straight to a
        // state that is not current; both must throw and leave the menu as it was.
        Assert.Throws<NotImplementedException>(() => rig.Ui.BtnNextLevel());
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.Throws<NotImplementedException>(() => rig.Ui.stateDuringGame.BtnContinueGame());
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
    }

    [Fact]
    public void ContinueLeadsToTheNearestMadeLevelWhenProgressRunsAheadOfTheLevels()
    {
        // 4x1 finished; 5x1 would come next but is not made.
        using var rig = new FlowRig(prefs: StoreKit.Finished(3, 0, 0, 0)).AtMenu();
        Assert.Equal(["4x1"], rig.Playable);
        Assert.True(rig.H.Log.Contains("Level scene '5x1' does not exist; continuing with '4x1'"));
    }

    [Fact]
    public void AfterAFallBelowTheFloorTheCharacterIsNotShownBeforeItComesBackAtTheEntry()
    {
        using var rig = new FlowRig().Playing();
        rig.StepUp();
        rig.Player.Transform.Position = rig.Player.Transform.Position - new System.Numerics.Vector3(0, 6, 0);
        rig.Die();
        rig.Tap("Restore");
        bool shown = false;
        for (int i = 0; i < 50; i++)
        {
            // Looks after every frame, because a character shown briefly at the place of the fall
            // would be missed by a single check at the end.
            rig.H.Step();
            shown |= rig.Player.ActiveSelf;
        }
        Assert.False(shown);
        rig.H.RunFor(0.4f);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Equal(FlowRig.At(0, 0), rig.Player.Transform.Position);
    }

    [Fact]
    public void TheSummaryOfASeasonsLastLevelLeadsToTheFirstLevelOfTheNextSeason()
    {
        // Level 30 is the last of a season, so 1x2 has to follow 30x1. Only the scenes the test
        // visits or could fall back to are made.
        var levels = new Dictionary<string, RigLevel> { ["1x1"] = new(), ["30x1"] = new(), ["1x2"] = new() };
        using var rig = new FlowRig(levels, seasons: 2, startScene: "30x1");
        // A start scene leads straight into the level, so the wait is for the in-game state
        // instead of the menu.
        Assert.True(rig.H.RunUntil(() => rig.Ui.currentState == rig.Ui.stateDuringGame && !rig.Ui.IsChangingScene, 5f));
        rig.Settle();
        Assert.Equal("30x1", rig.Settings.sceneName);
        rig.WalkToExit();

        var summary = (StateLevelSummary)rig.Ui.stateLevelSummary;
        Assert.Equal("1x2", summary.nextLevel.ToString());
        Assert.True(summary.isNextLevelButtonActive);
        rig.Tap("NextLevel");
        rig.Settle();
        Assert.Equal(["1x2"], rig.Playable);
        Assert.Equal(1, rig.Settings.Starts);
    }

    [Fact]
    public void InTheArcadeTheArcadeButtonOfTheStateDoesNothing()
    {
        using var rig = new FlowRig().AtMenu();
        // The call passes by not throwing, unlike the refused button after it.
        rig.Ui.stateArcadeMode.BtnArcadeGame();
        Assert.Throws<NotImplementedException>(() => rig.Ui.stateArcadeMode.BtnNextLevel());
    }

    [Fact]
    public void ANextLevelThatIsNotMadeYetLeavesTheNextButtonOff()
    {
        var levels = new Dictionary<string, RigLevel> { ["1x1"] = new() };
        using var rig = new FlowRig(levels).Playing();
        rig.WalkToExit();
        var image = rig.Ui.nextLevelButton.GetComponent<Image>()!;
        // Taps pass the button by, and its badge is hidden as well, so no star count is shown for
        // a level that cannot be loaded.
        Assert.False(image.RaycastTarget);
        Assert.False(rig.Ui.nextLevelButton.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(rig.H.Log.Contains("Level scene '2x1' does not exist"));
        // The way back to the menu is still there, in front of the level just finished.
        rig.Tap("ExitToMenu");
        rig.Settle();
        Assert.Equal(["1x1"], rig.Playable);
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
    }
}
