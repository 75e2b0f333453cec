/*
 * Plays the campaign from boot to summary, death panel and menu, on the real level files. GameFlow
 * boots the game and takes an optional store, start scene or developer flag; AtMenu waits for the
 * menu, Tap presses a button by name and Settle waits until a change of scene is over. Plan works
 * out a list of acts that leads to the exit and Play carries them out. A tap that changes scene is
 * followed by Settle, because g.Settings and g.Playable describe the level loaded at that moment.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Scenes;

/// <summary>
/// The campaign flow on the game as the window boots it (the content folder's levels), from start-up through the
/// menus into levels and back, through the UI's own buttons and the on-screen controls.
/// </summary>
public class FlowEndToEndTests
{
    /// <summary>
    /// Goes through the menu's Continue button, so the level starts by the same route a player
    /// takes. Without a store it is 1x1.
    /// </summary>
    private static GameFlow Playing(PreferenceStore? prefs = null)
    {
        var g = new GameFlow(prefs).AtMenu();
        g.Tap("Continue");
        g.Settle();
        return g;
    }

    [Fact]
    public void AnEmptyStoreLoadsTheFirstLevelBehindTheMenuAndShowsTheMenuOnceItIsLoaded()
    {
        using var g = new GameFlow();
        Assert.False(g.Ui.mainMenuButtons.ActiveSelf);
        bool shownTooEarly = false;
        Assert.True(g.H.RunUntil(() =>
        {
            // Looked at while the clock runs, so even a menu shown for one frame before its level
            // is noticed. A check after the wait could not see that.
            if (g.Ui.mainMenuButtons.ActiveSelf && !g.Playable.Contains("1x1")) shownTooEarly = true;
            return g.Ui.mainMenuButtons.ActiveSelf;
        }, 5f));

        Assert.False(shownTooEarly);
        Assert.Equal(["1x1"], g.Playable);
        Assert.Equal("1x1", SceneManager.GetActiveScene()!.Name);
        Assert.Equal("1x1", g.Settings.sceneName);
        Assert.Same(g.Ui.stateInMainMenu, g.Ui.currentState);
        g.Settle();
        // The level is loaded but not started: player and overlay stay off until Continue.
        Assert.False(g.Player.ActiveSelf);
        Assert.False(g.Ui.Overlay.ActiveSelf);
        // Every season of the table was created and written once.
        Assert.True(g.H.World.Prefs.HasKey(SaveManager.SeasonKey(0)));
    }

    [Fact]
    public void ContinueStartsTheLevelBehindTheMenu()
    {
        using var g = Playing();
        Assert.Same(g.Ui.stateDuringGame, g.Ui.currentState);
        Assert.False(g.Ui.mainMenuButtons.ActiveSelf);
        Assert.True(g.Player.ActiveSelf);
        // The player starts exactly on the first map point, the entry of the first sector.
        Assert.Equal(g.Settings.characterMapPoints[0], g.Player.Transform.Position);
        Assert.Same(g.Player, g.Settings.playerObject);
        Assert.True(g.Ui.Overlay.ActiveSelf);
        Assert.True(g.Ui.inputCanvas.ActiveSelf);
        Assert.Equal(["1x1"], g.Playable);
    }

    [Fact]
    public void WalkingToTheExitWithEverySecretStoresThreeStarsAndTheSummaryFillsThemOneByOne()
    {
        using var g = Playing();
        var plan = g.Plan(allSecrets: true);
        g.Play(plan.Acts);

        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
        Assert.Same(g.Ui.stateLevelSummary, g.Ui.currentState);
        // Reads the season back from the store, so the result has been saved and not just kept in
        // memory.
        var stored = StoreKit.StoredSeason(g.H).seasonLevelData![0];
        Assert.True(stored.finished);
        Assert.Equal(3, stored.starNumber);
        Assert.Equal(3, g.Progress.totalStarsCollected);
        Assert.False(g.Ui.Overlay.ActiveSelf);
        Assert.False(g.Ui.inputCanvas.ActiveSelf);

        var stars = g.Ui.scoreSummary.stars;
        // At 0.65 s the first star is filled and the second still empty; at 1.95 s all three are
        // filled. Changing the pace of the animation means changing both waits.
        g.H.RunFor(0.65f);
        Assert.True(UiKit.FilledStar.IsShownBy(stars[0]));
        Assert.True(UiKit.EmptyStar.IsShownBy(stars[1]));
        g.H.RunFor(1.3f);
        Assert.All(stars, s => Assert.True(UiKit.FilledStar.IsShownBy(s)));
    }

    [Fact]
    public void NextLevelLoadsTheFollowingLevelAndStartsIt()
    {
        using var g = Playing();
        g.Play(g.Plan(allSecrets: false).Acts);
        g.Tap("NextLevel");
        g.Settle();

        Assert.Equal(["2x1"], g.Playable);
        Assert.Equal("2x1", g.Settings.sceneName);
        Assert.Same(g.Ui.stateDuringGame, g.Ui.currentState);
        Assert.False(g.Ui.levelFinishCanvas.ActiveSelf);
        Assert.True(g.Ui.Overlay.ActiveSelf);
        Assert.True(g.Player.ActiveSelf);
        Assert.Equal(g.Settings.characterMapPoints[0], g.Player.Transform.Position);
        // And it can be played to its end from there.
        g.Play(g.Plan(allSecrets: false).Acts);
        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
        // Index 1 of the season is 2x1, the level just played.
        Assert.True(StoreKit.StoredSeason(g.H).seasonLevelData![1].finished);
    }

    [Fact]
    public void DyingShowsTheDeathPanelAndRestoreBringsThePlayerBackAtTheEntryWithTheHealthItHadThere()
    {
        using var g = Playing();
        // Three acts take the player off the entry without ending the level, which the check below
        // confirms. Otherwise coming back to the entry would prove nothing.
        g.Play(g.Plan(allSecrets: false).Acts.Take(3));
        var entry = g.Settings.GetCurrentMapPoint;
        Assert.NotEqual(entry, g.Player.Transform.Position);
        // A value that is neither full nor zero: the restore has to bring back the health saved at
        // the entry, not the 40 held before the death.
        g.Health.SetInputValue(40);
        g.Die();

        Assert.True(g.Ui.deathCanvas.ActiveSelf);
        Assert.Same(g.Ui.statePlayerDied, g.Ui.currentState);
        Assert.False(g.Ui.inputCanvas.ActiveSelf);

        g.Tap("Restore");
        Assert.False(g.Ui.deathCanvas.ActiveSelf);
        // The player comes back after a delay, while the death panel closes at once.
        g.H.RunFor(1.2f);
        Assert.True(g.Player.ActiveSelf);
        Assert.Equal(entry, g.Player.Transform.Position);
        Assert.Equal(g.Settings.playerSavedHP, g.Health.currentHP);
        Assert.Equal(g.Health.maxHP, g.Health.currentHP);
        Assert.True(g.Ui.inputCanvas.ActiveSelf);
        // Restoring goes on in the loaded level, unlike Reload, which builds it again.
        Assert.Equal(["1x1"], g.Playable);

        // The level plays on from the entry.
        g.Play(g.Plan(allSecrets: false).Acts);
        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
    }

    [Fact]
    public void ReloadAfterDeathRestartsTheLevelFromItsFirstSector()
    {
        using var g = Playing();
        // Kept to tell a rebuilt scene from a reused one, as both have the same name.
        var first = g.Settings;
        g.Play(g.Plan(allSecrets: false).Acts.Take(4));
        g.Die();
        g.Tap("Reload");
        g.Settle();

        Assert.NotSame(first, g.Settings);
        Assert.Equal(["1x1"], g.Playable);
        // Back in the first sector, however far the four acts had led.
        Assert.Equal(0, g.Settings.indexWaypoint);
        Assert.Equal(g.Settings.characterMapPoints[0], g.Player.Transform.Position);
        Assert.Equal(g.Health.maxHP, g.Health.currentHP);
        Assert.Same(g.Ui.stateDuringGame, g.Ui.currentState);
        Assert.False(g.Ui.deathCanvas.ActiveSelf);
        g.Play(g.Plan(allSecrets: false).Acts);
        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitToTheMenuFromTheDeathPanelReloadsTheSameLevelBehindTheMenu()
    {
        // 1x1 and 2x1 finished: "continue" leads to 3x1; the player picks 1x1 in the selection and dies there.
        using var g = new GameFlow(StoreKit.Finished(2, 0)).AtMenu();
        // Each argument of Finished is the star count of one finished level, here 2 and 0, so the
        // next one is 3x1.
        Assert.Equal(["3x1"], g.Playable);
        g.Tap("Levels");
        g.Tap("Slot0");
        g.Settle();
        Assert.Equal(["1x1"], g.Playable);
        var died = g.Settings;
        g.Die();

        g.Tap("ExitToMenu");
        g.Settle();
        Assert.Equal(["1x1"], g.Playable);
        // Same name but a new settings object: the level was loaded afresh, so nothing of the
        // failed attempt is left behind the menu.
        Assert.NotSame(died, g.Settings);
        Assert.True(g.Ui.mainMenuButtons.ActiveSelf);
        Assert.Same(g.Ui.stateInMainMenu, g.Ui.currentState);
        Assert.False(g.Player.ActiveSelf);
        Assert.False(g.Ui.deathCanvas.ActiveSelf);
    }

    [Fact]
    public void ExitToTheMenuFromTheSummaryLoadsTheFarthestLevel()
    {
        using var g = new GameFlow(StoreKit.Finished(2, 0)).AtMenu();
        g.Tap("Levels");
        g.Tap("Slot0");
        g.Settle();
        // Replays a level that was already finished. The summary's exit goes by progress and leads
        // to 3x1, whereas the death panel's exit stays with the level played.
        g.Play(g.Plan(allSecrets: false).Acts);

        g.Tap("ExitToMenu");
        g.Settle();
        Assert.Equal(["3x1"], g.Playable);
        Assert.True(g.Ui.mainMenuButtons.ActiveSelf);
        Assert.False(g.Ui.levelFinishCanvas.ActiveSelf);
        Assert.Same(g.Ui.stateInMainMenu, g.Ui.currentState);
        g.Tap("Continue");
        g.Settle();
        Assert.Equal("3x1", g.Settings.sceneName);
    }

    [Fact]
    public void ALockedNextLevelShowsItsBadgeWithTheMissingStarsAndIgnoresTaps()
    {
        // The table counts from 0, so index 2 is the third level. A requirement of 0 would leave
        // nothing locked to test, hence the check that follows.
        int required = StoreKit.StarTable()[2];
        Assert.True(required > 0, "the star table lets everyone into level 3");
        using var g = Playing();
        var plan = g.Plan(allSecrets: false);
        // A plan that does not ask for every secret might still pick one up on its way. An empty
        // mask proves that no star is earned, in this level and again in the next.
        Assert.Equal(0, plan.End.SecretMask);
        g.Play(plan.Acts);
        g.Tap("NextLevel");
        g.Settle();
        plan = g.Plan(allSecrets: false);
        Assert.Equal(0, plan.End.SecretMask);
        g.Play(plan.Acts);

        var next = g.Ui.nextLevelButton;
        var image = next.GetComponent<Image>()!;
        var badge = next.Transform.GetChild(0).GameObject;
        Assert.True(badge.ActiveSelf);
        // With no stars from either level, the number missing equals the whole requirement.
        Assert.Equal(required.ToString(), badge.GetComponentInChildren<Text>()!.Content);
        Assert.False(image.RaycastTarget);
        Assert.Equal(StateLevelSummary.DISABLED_ALPHA, image.Color.A);
        // The harness refuses to tap a button that cannot be hit, so the raw tap below goes to the
        // same point by position alone.
        Assert.Throws<InvalidOperationException>(() => g.H.TapButton(next));

        g.H.Tap(next.GetScreenRect().Center);
        // Two seconds leave time for a wrongly started change of scene to show itself.
        g.H.RunFor(2f);
        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
        Assert.Same(g.Ui.stateLevelSummary, g.Ui.currentState);
        Assert.Equal(["2x1"], g.Playable);
    }

    [Fact]
    public void TheWindowsStartSceneStartsThatLevelAsTheMenuWould()
    {
        using var g = new GameFlow(startScene: "2x1");
        g.Settle();
        // Settling alone does not mean the level has begun, so this waits for the playing state as
        // well.
        Assert.True(g.H.RunUntil(() => g.Ui.currentState == g.Ui.stateDuringGame && !g.Ui.IsChangingScene, 5f));
        g.Settle();
        Assert.Equal(["2x1"], g.Playable);
        Assert.True(g.Player.ActiveSelf);
        Assert.False(g.Ui.mainMenuButtons.ActiveSelf);
        Assert.True(g.Ui.Overlay.ActiveSelf);
        g.Play(g.Plan(allSecrets: false).Acts);
        Assert.True(g.Ui.levelFinishCanvas.ActiveSelf);
        // The result is stored under 2x1 although 1x1 was never finished in this store.
        Assert.True(StoreKit.StoredSeason(g.H).seasonLevelData![1].finished);
    }

    [Fact]
    public void AnUnknownStartSceneWaitsInTheMenu()
    {
        using var g = new GameFlow(startScene: "99x9");
        g.AtMenu();
        // The unknown name is reported in the log and the normal start goes on, with 1x1 behind
        // the menu.
        Assert.True(g.H.Log.Contains("Start scene '99x9' does not exist"));
        Assert.Equal(["1x1"], g.Playable);
        Assert.Same(g.Ui.stateInMainMenu, g.Ui.currentState);
    }

    [Fact]
    public void TheDeveloperChooserSwapsTheSceneBehindTheMenu()
    {
        using var g = new GameFlow(developer: true).AtMenu();
        var dropdown = g.Ui.sceneManagement.dropdownTest!;
        Assert.True(dropdown.IsActiveAndEnabled);
        Assert.Equal("1x1", dropdown.Options[0]);
        int three = dropdown.Options.IndexOf("3x1");
        // The first tap opens the list; only then can the second one land on the option's
        // rectangle.
        g.H.TapButtonLike(dropdown);
        g.H.Tap(dropdown.GetOptionRect(three).Center);
        g.Settle();
        Assert.Equal("3x1", g.Ui.sceneManagement.sceneNameTest);
        Assert.Equal(["3x1"], g.Playable);
        // Continue starts the scene chosen here, not the level that progress would pick.
        g.Tap("Continue");
        g.Settle();
        Assert.Equal("3x1", g.Settings.sceneName);
        Assert.True(g.Player.ActiveSelf);
    }
}

internal static class DropdownTaps
{
    /// <summary>
    /// Sends a plain tap to the middle of the dropdown's screen rectangle, so it passes through the
    /// UI like a player's touch.
    /// </summary>
    public static void TapButtonLike(this Harness h, Dropdown d) => h.Tap(d.GetScreenRect().Center);
}
