namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

/// <summary>In the main menu, with the level to continue with loaded behind it.</summary>
public class StateInMainMenu : UIState
{
    public UIManagement uIManagement;

    public StateInMainMenu(UIManagement uIManagement) => this.uIManagement = uIManagement;

    public void Activate() => uIManagement.RunFlow(WaitAndLoadFirstLevel());

    public void BtnArcadeGame() => uIManagement.RunFlow(StartArcadeGame());

    public void BtnLogicGame() => uIManagement.RunFlow(StartLogicGame());

    public void BtnRestore() => throw FlowSteps.Refused(this, nameof(BtnRestore));

    public void BtnExitToMenu() => throw FlowSteps.Refused(this, nameof(BtnExitToMenu));

    public void BtnReloadLevel() => throw FlowSteps.Refused(this, nameof(BtnReloadLevel));

    public void BtnContinueGame() => uIManagement.RunFlow(StartLogicGame());

    public void BtnNextLevel() => throw FlowSteps.Refused(this, nameof(BtnNextLevel));

    /// <summary>Opens or closes the level selection; the title shows exactly while it is closed.</summary>
    public void BtnLevelSelection()
    {
        var panel = uIManagement.levelSelection;
        panel.SetActive(!panel.ActiveSelf);
        uIManagement.SetUnitVisibility(uIManagement.titleObject, !panel.ActiveSelf);
        if (panel.ActiveSelf) uIManagement.levelSelectionController.Show();
    }

    public IEnumerator<Wait> WaitAndLoadFirstLevel()
    {
        yield return Wait.Seconds(0.25f);
        var ui = uIManagement;
        string scene = ui.startSceneOverride is { Length: > 0 } start && IsLevel(ui, start) ? start : FlowSteps.FarthestLevelName(ui);
        ui.sceneManagement.LoadScene(scene, ui.MenuReady);
    }

    public IEnumerator<Wait> StartLogicGame()
    {
        var ui = uIManagement;
        // Started from the level selection, the selection closes with the menu.
        ui.SetVisibilityOfLevelSelection(false);
        ui.SetUnitVisibility(ui.titleObject, true);
        yield return Wait.For(FlowSteps.BlackScreen(ui));
        ui.StartScene();
        ui.SetVisibilityOfMainMenu(false);
        FlowSteps.WhiteScreen(ui);
    }

    public IEnumerator<Wait> StartArcadeGame()
    {
        var ui = uIManagement;
        ui.SetVisibilityOfLevelSelection(false);
        ui.SetUnitVisibility(ui.titleObject, true);
        yield return Wait.For(FlowSteps.BlackScreen(ui));
        ui.SetVisibilityOfMainMenu(false);
        // The campaign's overlay, left on by a return to the menu, has no place over the arcade.
        ui.SetVisibilityOfInputButtons(false);
        ui.SetUnitVisibility(ui.Overlay, false);
        ResetArcadePanel(ui);
        ui.SetVisibilityOfArcadeUI(true);
        yield return Wait.For(FlowSteps.WhiteScreen(ui));
    }

    /// <summary>A new run starts with the in-run display shown, no result and the settings closed.</summary>
    internal static void ResetArcadePanel(UIManagement ui)
    {
        var t = ui.arcadeUICanvas.Transform;
        t.GetChild(0).GameObject.SetActive(true);
        t.GetChild(1).GameObject.SetActive(false);
        t.GetChild(2).GameObject.SetActive(false);
    }

    internal static bool IsLevel(UIManagement ui, string name)
    {
        try
        {
            GameProgressSaver.CalculateLevelAndSeasonIndex(name, out int l, out int s);
            return s >= 0 && s < ui.gameProgress.levels.Count && l >= 0 && l < ui.gameProgress.levels[s].Count
                && World.Current.Scenes.Exists(name);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
