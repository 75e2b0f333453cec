namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

/// <summary>In the main menu, with the level to continue with loaded behind it.</summary>
public class StateInMainMenu : FlowState
{
    public StateInMainMenu(UIManagement uIManagement) : base(uIManagement) { }

    public override void Activate() => uIManagement.RunFlow(WaitAndLoadFirstLevel());

    public override void BtnArcadeGame() => uIManagement.RunFlow(StartArcadeGame());

    public override void BtnLogicGame() => uIManagement.RunFlow(StartLogicGame());

    public override void BtnContinueGame() => uIManagement.RunFlow(StartLogicGame());

    /// <summary>Opens or closes the level selection; the title shows exactly while it is closed.</summary>
    public override void BtnLevelSelection()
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
        string scene = ui.startSceneOverride is { Length: > 0 } start && IsLevel(ui, start) && ui.IsPlayable(start)
            ? start : FlowSteps.FarthestLevelName(ui);
        while (true)
        {
            bool ready = false;
            ui.sceneManagement.LoadScene(scene, () =>
            {
                ready = true;
                ui.MenuReady();
            });
            while (!ready && ui.sceneManagement.IsBusy) yield return Wait.NextFrame;
            if (ready) yield break;
            // The level could not be built: the one before it, else the menu alone.
            ui.unbuildable.Add(scene);
            string fallback = FlowSteps.FarthestLevelName(ui);
            if (fallback == scene || !ui.IsPlayable(fallback))
            {
                Debug.Log($"No level can be loaded behind the menu; showing it over '{scene}' missing");
                ui.SetVisibilityOfMainMenu(true);
                yield break;
            }
            scene = fallback;
        }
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
        ui.arcadeResults.ShowInRun();
        ui.SetVisibilityOfArcadeUI(true);
        yield return Wait.For(FlowSteps.WhiteScreen(ui));
    }

    internal static bool IsLevel(UIManagement ui, string name)
    {
        if (!LevelId.TryParse(name, out var id)) return false;
        var levels = ui.gameProgress.levels;
        return id.SeasonIndex < levels.Count && id.LevelIndex < levels[id.SeasonIndex].Count
            && World.Current.Scenes.Exists(name);
    }
}
