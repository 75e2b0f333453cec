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
    public void PressesOfTheDeathPanelDuringARestoreAreIgnoredAndThePauseMenuDoesNotOpen()
    {
        using var rig = new FlowRig().Playing();
        rig.Die();
        rig.Tap("Restore");
        // The overlay's buttons are still at hand during the second the character is away.
        rig.H.TapButton(rig.Ui.restoreBtn.GetComponent<Button>()!);
        rig.Tap("MenuButton");
        Assert.False(rig.HasActiveButton("ExitToMenu"));
        rig.Ui.BtnExitToMenu();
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

/// <summary>Escape right after a scene change was pressed in the pause menu.</summary>
public class PauseDuringChangeTests
{
    [Theory]
    [InlineData("Reload")]
    [InlineData("ExitToMenu")]
    public void EscapeOneFrameAfterTheReleaseCannotStrandTheChange(string button)
    {
        using var rig = new FlowRig().Playing();
        rig.Tap("MenuButton");
        rig.Tap(button);
        // The frame after the release: Escape would press the overlay's menu button again.
        rig.H.PressKey(KeyCode.Escape);
        rig.Settle();

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Ui.IsChangingScene);
        Assert.True(rig.Mask.Alpha <= 0f);
        if (button == "Reload")
        {
            Assert.Equal(2, LevelProbe.Built["1x1"]);
            // And the game goes on: the pause menu opens and closes again.
            rig.Tap("MenuButton");
            Assert.Equal(0f, Time.TimeScale);
            rig.H.PressKey(KeyCode.Escape);
            Assert.Equal(1f, Time.TimeScale);
        }
        else
        {
            Assert.True(rig.HasActiveButton("Continue"));
        }
    }
}
