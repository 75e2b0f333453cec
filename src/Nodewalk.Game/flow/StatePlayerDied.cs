/*
 * Handles the player's death in a campaign level, from UIManagement.PlayerDied calling Activate
 * until a button on the death panel is pressed. Restore keeps the scene and brings the character
 * back through HidePlayerForSeconds, while exit and reload swap the level for a fresh copy of
 * itself. The waiting work runs through RunFlow, which blocks further scene-changing presses
 * meanwhile.
 */
namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>The campaign player has died: the death panel offers restore and reload.</summary>
public class StatePlayerDied : FlowState
{
    public StatePlayerDied(UIManagement uIManagement) : base(uIManagement) { }

    public override void Activate()
    {
        var ui = uIManagement;
        ui.SetVisibilityOfInputButtons(false);
        ui.SetVisibilityOfDeathMenu(true);
        ui.PlaySound(UIManagement.SOUND_DEATH);
    }

    public override void BtnRestore()
    {
        var ui = uIManagement;
        ui.SetTriggerAnimatedPostProcess(UIManagement.LowSaturationTrigger);
        FlowSteps.Settings.RestoreMapSector();
        ui.SetVisibilityOfDeathMenu(false);
        ui.RunFlow(HidePlayerForSeconds(1f));
    }

    public override void BtnExitToMenu()
    {
        var ui = uIManagement;
        FlowSteps.BlackScreen(ui);
        FlowSteps.ShowCharacter(ui, false);
        ui.SetVisibilityOfDeathMenu(false);
        ui.RunFlow(ExitScene());
    }

    public override void BtnReloadLevel()
    {
        uIManagement.SetVisibilityOfDeathMenu(false);
        uIManagement.RunFlow(ReloadLevel());
    }

    /// <summary>Back to the menu in front of the level the player died in, loaded afresh.</summary>
    public IEnumerator<Wait> ExitScene()
    {
        var ui = uIManagement;
        yield return Wait.Seconds(0.5f);
        CameraController.SaveCameraSize();
        ui.SetVisibilityOfMainMenu(true);
        string level = FlowSteps.CurrentLevelName(ui);
        ui.sceneManagement.UnloadLoadScenes(level, level);
    }

    public IEnumerator<Wait> ReloadLevel()
    {
        var ui = uIManagement;
        // Waits for the fade itself instead of a fixed time, which is why BtnReloadLevel starts no
        // fade of its own; the character disappears only behind black.
        yield return Wait.For(FlowSteps.BlackScreen(ui));
        FlowSteps.ShowCharacter(ui, false);
        string level = FlowSteps.CurrentLevelName(ui);
        ui.sceneManagement.UnloadLoadScenes(level, level, ui.StartScene);
    }

    public IEnumerator<Wait> HidePlayerForSeconds(float duration)
    {
        var ui = uIManagement;
        var health = FlowSteps.Health(ui);
        // Stays on through the waits below, so the character cannot be hurt before it is back.
        // With a duration of 1 that is about 1.02 s at height 0 or above, and 1 s below it.
        health.GodMode = true;
        // Fallen off the map, the character is not shown before it is hidden.
        if (ui.character.Transform.Position.Y >= 0f)
        {
            FlowSteps.ShowCharacter(ui, true);
            yield return Wait.Seconds(0.02f);
        }

        FlowSteps.ShowCharacter(ui, false);
        yield return Wait.Seconds(duration);

        // Nothing yields from here on, so showing, healing, placing and turning the character
        // happen in one step, with no frame drawn in between.
        FlowSteps.ShowCharacter(ui, true);
        ui.SetVisibilityOfInputButtons(true);
        health.GodMode = false;
        FlowSteps.RestoreSavedHealth(health);
        FlowSteps.PlaceAtMapPoint(ui);
        FlowSteps.TurnToStart(ui);
    }
}
