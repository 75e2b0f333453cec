namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;

/// <summary>A second press while a scene change runs starts nothing.</summary>
public class FlowGuardTests
{
    [Fact]
    public void ASecondTapOnContinueDuringTheFadeStartsTheLevelOnce()
    {
        using var rig = new FlowRig().AtMenu();
        var cont = rig.Button("Continue");
        rig.H.TapButton(cont);
        // Still visible and tappable while the screen fades to black.
        Assert.True(cont.IsActiveAndEnabled);
        rig.H.Tap(cont.GetScreenRect().Center);
        rig.Settle();

        Assert.Equal(1, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
    }

    [Fact]
    public void ASecondContinueWhileTheFirstRunsIsIgnored()
    {
        using var rig = new FlowRig().AtMenu();
        // The mask takes the taps while it fades; a press that still arrives (keys, a script) is refused.
        rig.Ui.BtnContinueGame();
        rig.H.Step();
        rig.Ui.BtnContinueGame();
        rig.Settle();

        Assert.True(rig.H.Log.Contains("BtnContinueGame ignored: a scene change is running"));
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
    }

    [Fact]
    public void ADoubleTapOnALevelLoadsItOnce()
    {
        using var rig = new FlowRig().AtMenu();
        rig.Tap("Levels");
        var slot = rig.Button("Slot1");
        rig.H.TapButton(slot);
        rig.H.Tap(slot.GetScreenRect().Center);
        rig.Settle();

        Assert.Equal(1, LevelProbe.Built["2x1"]);
        Assert.Equal(["2x1"], rig.Playable);
        Assert.Equal(1, rig.Settings.Starts);
    }

    [Fact]
    public void PressesOfTheDeathPanelDuringARestoreAreIgnored()
    {
        using var rig = new FlowRig().Playing();
        rig.Die();
        rig.Tap("Restore");
        // The overlay's buttons are still at hand during the second the character is away.
        rig.H.TapButton(rig.Ui.restoreBtn.GetComponent<Button>()!);
        rig.Tap("MenuButton");
        rig.Tap("ExitToMenu");
        rig.Settle();

        Assert.True(rig.H.Log.Contains("BtnRestore ignored: a scene change is running"));
        Assert.True(rig.H.Log.Contains("BtnExitToMenu ignored: a scene change is running"));
        Assert.Equal(1, LevelProbe.Built["1x1"]);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Same(rig.Ui.statePlayerDied, rig.Ui.currentState);
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
    }

    [Fact]
    public void ButtonsWorkAgainOnceTheSwapIsOver()
    {
        using var rig = new FlowRig().Playing();
        rig.Tap("MenuButton");
        rig.Tap("Reload");
        rig.Settle();
        rig.Tap("MenuButton");
        rig.Tap("Reload");
        rig.Settle();
        Assert.Equal(3, LevelProbe.Built["1x1"]);
    }
}
