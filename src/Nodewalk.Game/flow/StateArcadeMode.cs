namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>The arcade scene is loaded and its run is on (portrait).</summary>
public class StateArcadeMode : UIState
{
    public UIManagement uIManagement;

    public StateArcadeMode(UIManagement uIManagement) => this.uIManagement = uIManagement;

    public void Activate()
    {
        var ui = uIManagement;
        ui.VerticalView();
        FlowSteps.ShowCharacter(ui, false);
        FlowSteps.Settings.StartScene(null);
    }

    /// <summary>Already in the arcade: nothing to do.</summary>
    public void BtnArcadeGame()
    {
    }

    public void BtnLogicGame() => throw FlowSteps.Refused(this, nameof(BtnLogicGame));

    /// <summary>A fresh run in the same scene.</summary>
    public void BtnRestore()
    {
        var ui = uIManagement;
        ui.PlaySound(UIManagement.SOUND_RESTORE);
        ui.SetTriggerAnimatedPostProcess(UIManagement.LowSaturationTrigger);
        FlowSteps.Settings.RestoreMapSector();
    }

    public void BtnExitToMenu() => uIManagement.RunFlow(ExitScene());

    public void BtnReloadLevel() => throw FlowSteps.Refused(this, nameof(BtnReloadLevel));

    public void BtnContinueGame() => throw FlowSteps.Refused(this, nameof(BtnContinueGame));

    public void BtnNextLevel() => throw FlowSteps.Refused(this, nameof(BtnNextLevel));

    public void BtnLevelSelection() => throw FlowSteps.Refused(this, nameof(BtnLevelSelection));

    public IEnumerator<Wait> ExitScene()
    {
        var ui = uIManagement;
        yield return Wait.For(FlowSteps.BlackScreen(ui));
        FlowSteps.ShowCharacter(ui, false);
        CameraController.SaveCameraSize();
        // The arcade panel belongs to the run; the menu comes back without it.
        ui.SetVisibilityOfArcadeUI(false);
        ui.SetVisibilityOfMainMenu(true);
        ui.sceneManagement.UnloadLoadScenes(UIManagement.ArcadeSceneName, FlowSteps.FarthestLevelName(ui));
    }
}
