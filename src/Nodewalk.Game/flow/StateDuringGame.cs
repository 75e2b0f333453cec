/*
 * Handles the restore, exit and reload buttons while a campaign level runs. Each handler passes a
 * routine to RunFlow, which carries the work on past the waits. Restore moves the player to the
 * map point without swapping scenes here, while exit and reload hide the character and have
 * sceneManagement replace the scene.
 */
namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>A campaign level is being played.</summary>
public class StateDuringGame : FlowState
{
    public StateDuringGame(UIManagement uIManagement) : base(uIManagement) { }

    public override void BtnRestore()
    {
        var ui = uIManagement;
        ui.PlaySound(UIManagement.SOUND_RESTORE);
        ui.SetTriggerAnimatedPostProcess(UIManagement.LowSaturationTrigger);
        FlowSteps.Settings.RestoreMapSector();
        ui.RunFlow(HidePlayerForSeconds(1f));
    }

    public override void BtnExitToMenu() => uIManagement.RunFlow(ExitScene());

    public override void BtnReloadLevel()
    {
        // Not waited for: ReloadLevel pauses a fixed 0.5 s instead, so a change to the fade's
        // length must be matched there.
        FlowSteps.BlackScreen(uIManagement);
        uIManagement.RunFlow(ReloadLevel());
    }

    public IEnumerator<Wait> ExitScene()
    {
        var ui = uIManagement;
        yield return Wait.For(FlowSteps.BlackScreen(ui));
        FlowSteps.ShowCharacter(ui, false);
        CameraController.SaveCameraSize();
        ui.SetVisibilityOfMainMenu(true);
        // The active scene may be one without scene settings (the one loaded at a season's end).
        string active = SceneManager.GetActiveScene()?.Name ?? FlowSteps.CurrentLevelName(ui);
        ui.sceneManagement.UnloadLoadScenes(active, FlowSteps.FarthestLevelName(ui));
    }

    public IEnumerator<Wait> ReloadLevel()
    {
        var ui = uIManagement;
        yield return Wait.Seconds(0.5f);
        FlowSteps.ShowCharacter(ui, false);
        string level = FlowSteps.CurrentLevelName(ui);
        // The same name twice replaces the level with a new load of itself; StartScene is handed
        // over as a callback, not called here.
        ui.sceneManagement.UnloadLoadScenes(level, level, ui.StartScene);
    }

    /// <summary>
    /// God mode lasts 0.015 s plus the duration, 1.015 s from BtnRestore. Only the last steps undo
    /// the first ones, so stopping midway leaves god mode on and the buttons hidden.
    /// </summary>
    public IEnumerator<Wait> HidePlayerForSeconds(float duration)
    {
        var ui = uIManagement;
        var health = FlowSteps.Health(ui);
        health.GodMode = true;
        FlowSteps.PlaceAtMapPoint(ui);
        ui.SetVisibilityOfInputButtons(false);
        ui.SetVisibilityOfInGameButtons(false);
        yield return Wait.Seconds(0.015f);

        FlowSteps.ShowCharacter(ui, false);
        yield return Wait.Seconds(duration);

        FlowSteps.ShowCharacter(ui, true);
        health.GodMode = false;
        ui.SetVisibilityOfInputButtons(true);
        ui.SetVisibilityOfInGameButtons(true);
        FlowSteps.RestoreSavedHealth(health);
        FlowSteps.TurnToStart(ui);
    }
}
