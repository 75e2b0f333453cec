namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>The arcade scene is loaded and its run is on (portrait).</summary>
public class StateArcadeMode : FlowState
{
    public StateArcadeMode(UIManagement uIManagement) : base(uIManagement) { }

    public override void Activate()
    {
        var ui = uIManagement;
        ui.orientation.VerticalView();
        FlowSteps.ShowCharacter(ui, false);
        FlowSteps.Settings.StartScene(null);
    }

    /// <summary>Already in the arcade: nothing to do.</summary>
    public override void BtnArcadeGame()
    {
    }

    /// <summary>A fresh run in the same scene.</summary>
    public override void BtnRestore()
    {
        var ui = uIManagement;
        ui.PlaySound(UIManagement.SOUND_RESTORE);
        ui.SetTriggerAnimatedPostProcess(UIManagement.LowSaturationTrigger);
        FlowSteps.Settings.RestoreMapSector();
    }

    public override void BtnExitToMenu() => uIManagement.RunFlow(ExitScene());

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
