/*
 * Enters the arcade through the menu's own button and checks what the switch changes: the loaded
 * scene, screen orientation, visible canvases and current state. InArcade does the shared way in,
 * and the tests go on from there to a run's end, the settings or the menu. Screen, Time and
 * SceneSettings.currentSceneSettings are static, so the assertions read whatever the flow wrote
 * last.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;

/// <summary>The way into the arcade and back: portrait there, landscape in the menus.</summary>
public class ArcadeFlowTests
{
    /// <summary>
    /// Registers the arcade scene before the button is tapped, since the tap loads it. Settle then
    /// waits for the change of scene to finish, so callers find the arcade ready.
    /// </summary>
    private static FlowRig InArcade()
    {
        var rig = new FlowRig();
        ArcadeScene.Register(rig.H.World, null);
        rig.AtMenu();
        rig.Tap("Arcade");
        rig.Settle();
        return rig;
    }

    [Fact]
    public void TheArcadeButtonSwapsTheLevelForTheArcadeInPortrait()
    {
        using var rig = InArcade();
        Assert.Equal([UIManagement.ArcadeSceneName], rig.Playable);
        Assert.Same(rig.Ui.stateArcadeMode, rig.Ui.currentState);
        Assert.True(Screen.Orientation == ScreenOrientation.Portrait);
        Assert.True(Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToLandscapeLeft);
        Assert.False(rig.Player.ActiveSelf);
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.True(rig.Ui.arcadeUICanvas.ActiveSelf);
        Assert.IsAssignableFrom<ArcadeSettings>(SceneSettings.currentSceneSettings);
        Assert.True(((ArcadeSettings)SceneSettings.currentSceneSettings).playerAlive);
    }

    [Fact]
    public void TheRunsEndShowsTheResultOfTheMainPanelAndPlayAgainStartsAFreshRun()
    {
        using var rig = InArcade();
        var settings = (ArcadeSettings)SceneSettings.currentSceneSettings;
        settings.PlayerDied();
        // The result does not appear at once after the death, so the clock has to run before the
        // panels are read.
        rig.H.RunFor(1.2f);

        var panel = rig.Ui.arcadeUICanvas.Transform;
        // Child 0 is the panel of the running game and child 1 the result; exactly one of the two
        // is on at a time.
        Assert.False(panel.GetChild(0).GameObject.ActiveSelf);
        Assert.True(panel.GetChild(1).GameObject.ActiveSelf);
        var score = panel.GetChild(1).Find("Card/" + UIManagement.ScorePartName)!;
        Assert.Equal("0", score.GetChild(0).GameObject.GetComponent<Text>()!.Content);
        // The first run is always a record.
        Assert.True(score.GetChild(2).GameObject.ActiveSelf);
        Assert.False(score.GetChild(1).GameObject.ActiveSelf);

        rig.Tap("PlayAgain");
        // The settings object taken before the death is alive again, so the new run reuses the
        // loaded scene.
        Assert.True(settings.playerAlive);
        Assert.True(panel.GetChild(0).GameObject.ActiveSelf);
        Assert.False(panel.GetChild(1).GameObject.ActiveSelf);
    }

    [Fact]
    public void TheArcadeSettingsPauseTheRunAndTheirMenuButtonLeadsBackToLandscape()
    {
        using var rig = InArcade();
        rig.Tap("SettingsButton");
        Assert.Equal(0f, Time.TimeScale);
        // The pause has two parts: time stands still and the movement component is switched off.
        Assert.False(rig.H.World.FindObjectOfType<ArcadeMovement>()!.Enabled);
        var value = rig.Ui.arcadeUICanvas.Transform.Find("ArcadeSettings/Card/MusicRow/Value")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("5", value.Content);

        rig.Tap("ExitToMenu");
        rig.Settle();
        // Time scale is global and outlives the arcade scene. Left at 0 it would freeze scaled
        // time in the menu and in the next level.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.False(Screen.AutorotateToPortrait);
        // The arcade is gone and the campaign level is loaded behind the menu again.
        Assert.Equal(["1x1"], rig.Playable);
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.False(rig.Ui.arcadeUICanvas.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
    }

    [Fact]
    public void TheArcadeScenesOwnMenuButtonReachesTheMenuFlow()
    {
        using var rig = InArcade();
        var screen = (ArcadeResultsPanel)((ArcadeSettings)SceneSettings.currentSceneSettings).arcadeScreen!;
        // Calls the scene's own component directly instead of tapping the canvas button, so this
        // second way out is shown to reach the same menu flow.
        screen.GetComponent<ArcadeUI>()!.BtnExitToMenu();
        rig.Settle();
        Assert.Equal(["1x1"], rig.Playable);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
    }

    [Fact]
    public void TheCampaignOverlayLeftOnByAReturnToTheMenuStaysOutOfTheArcade()
    {
        using var rig = new FlowRig();
        ArcadeScene.Register(rig.H.World, null);
        rig.Playing();
        // Leaves a running level through its menu button, the path that can leave the overlay
        // switched on.
        rig.Tap("MenuButton");
        rig.Tap("ExitToMenu");
        rig.Settle();
        rig.Tap("Arcade");
        rig.Settle();

        // Looks at the hierarchy, not at the overlay's own flag: the overlay may still be on
        // itself while a parent hides it.
        Assert.False(rig.Ui.Overlay.ActiveInHierarchy);
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);
        // And a level started later brings them back.
        rig.Tap("SettingsButton");
        // These two taps leave the arcade through its settings; Continue then starts the campaign
        // level.
        rig.Tap("ExitToMenu");
        rig.Settle();
        rig.Tap("Continue");
        rig.Settle();
        Assert.True(rig.Ui.Overlay.ActiveInHierarchy);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);
    }
}
