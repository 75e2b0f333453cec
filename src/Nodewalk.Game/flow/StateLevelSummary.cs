/*
 * Runs the end-of-level summary as one of the states UIManagement forwards its buttons to.
 * StageEnd stores the finished level and then calls Activate, which looks up the following level
 * and sets the next-level button by the stars collected. The three button methods start the black
 * mask, hide the summary and hand RunFlow a routine that swaps the scenes. NextLevel loads
 * whatever Activate left in nextLevel, so Activate must have run first.
 */
namespace Nodewalk.Game.Flow;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

/// <summary>The level's exit was reached: the summary with its stars and the gated next-level button.</summary>
public class StateLevelSummary : FlowState
{
    /// <summary>How a next-level button looks while the player lacks the stars for it.</summary>
    public const float DISABLED_ALPHA = 0.75f;

    /// <summary>The image of the summary's next-level button.</summary>
    public Image NextLevelButtonImage;

    /// <summary>The level the next-level button leads to.</summary>
    public Level nextLevel = new();

    public StateLevelSummary(UIManagement uIManagement, Image nextLevelButtonImage) : base(uIManagement)
    {
        NextLevelButtonImage = nextLevelButtonImage;
    }

    /// <summary>The next-level button's image takes touches.</summary>
    public bool isNextLevelButtonActive => NextLevelButtonImage.RaycastTarget;

    public override void Activate()
    {
        var ui = uIManagement;
        ui.SetVisibilityOfLevelSummary(true);
        ui.SetVisibilityOfInputButtons(false);
        ui.SetUnitVisibility(ui.Overlay, false);

        // Kept in the field because the NextLevel routine reads it later, after the player has
        // pressed the button.
        nextLevel = ui.gameProgress.GetLevelBySeasonAndLevelIndex(FlowSteps.CurrentLevelName(ui), 1);
        if (!World.Current.Scenes.Exists(nextLevel.ToString()))
        {
            // Not made yet: nothing to go to, and no stars would open it.
            Debug.Log($"Level scene '{nextLevel}' does not exist; the next-level button is off");
            DisableNextLevelButton();
            SetStarsRequiredState(false);
            return;
        }
        if (IsLevelAvailable(nextLevel))
        {
            EnableNextLevelButton();
            SetStarsRequiredState(false);
        }
        else
        {
            DisableNextLevelButton();
            SetStarsRequiredState(true, nextLevel.starRequiredNumber);
        }
    }

    /// <summary>
    /// Meeting the requirement exactly is enough: with 12 stars required, 12 collected opens the
    /// level and 11 does not.
    /// </summary>
    public bool IsLevelAvailable(Level level) => uIManagement.gameProgress.totalStarsCollected >= level.starRequiredNumber;

    public void EnableNextLevelButton()
    {
        NextLevelButtonImage.RaycastTarget = true;
        NextLevelButtonImage.Color = NextLevelButtonImage.Color.WithAlpha(1f);
    }

    public void DisableNextLevelButton()
    {
        // This flag is what stops touches, and isNextLevelButtonActive reads it back; the alpha
        // below is only the visible sign.
        NextLevelButtonImage.RaycastTarget = false;
        NextLevelButtonImage.Color = NextLevelButtonImage.Color.WithAlpha(DISABLED_ALPHA);
    }

    /// <summary>Shows or hides the missing-stars badge (child 0 of the button's image).</summary>
    public void SetStarsRequiredState(bool state, int starsRequired = 0)
    {
        var badge = NextLevelButtonImage.Transform.GetChild(0).GameObject;
        badge.SetActive(state);
        if (!state) return;
        // Shows the shortfall, not the requirement: 12 required and 9 collected gives 3. Activate
        // shows the badge only for an unavailable level, so the number is then at least 1.
        int missing = starsRequired - uIManagement.gameProgress.totalStarsCollected;
        badge.GetComponentInChildren<Text>(true)!.Content = missing.ToString(CultureInfo.InvariantCulture);
    }

    public override void BtnExitToMenu()
    {
        var ui = uIManagement;
        FlowSteps.BlackScreen(ui);
        ui.SetVisibilityOfLevelSummary(false);
        // RunFlow counts the routine as running at once, so the manager's Busy check drops further
        // presses until it and its swap end.
        ui.RunFlow(ExitScene());
    }

    public override void BtnReloadLevel()
    {
        var ui = uIManagement;
        FlowSteps.BlackScreen(ui);
        ui.SetVisibilityOfLevelSummary(false);
        ui.RunFlow(ReloadLevel());
    }

    public override void BtnNextLevel()
    {
        var ui = uIManagement;
        FlowSteps.BlackScreen(ui);
        ui.SetVisibilityOfLevelSummary(false);
        ui.RunFlow(NextLevel());
    }

    public IEnumerator<Wait> ExitScene()
    {
        var ui = uIManagement;
        // Leaves time for the mask, whose fade from transparent to black takes 0.25 s, before the
        // scenes change.
        yield return Wait.Seconds(0.5f);
        ui.SetUnitVisibility(ui.Overlay, true);
        CameraController.SaveCameraSize();
        ui.SetVisibilityOfMainMenu(true);
        // No StartScene callback is passed, unlike in the other two routines: the farthest level
        // is loaded to wait behind the menu.
        ui.sceneManagement.UnloadLoadScenes(FlowSteps.CurrentLevelName(ui), FlowSteps.FarthestLevelName(ui));
    }

    public IEnumerator<Wait> NextLevel()
    {
        var ui = uIManagement;
        yield return Wait.Seconds(0.5f);
        ui.SetUnitVisibility(ui.Overlay, true);
        ui.sceneManagement.UnloadLoadScenes(FlowSteps.CurrentLevelName(ui), nextLevel.ToString(), ui.StartScene);
    }

    public IEnumerator<Wait> ReloadLevel()
    {
        var ui = uIManagement;
        yield return Wait.Seconds(0.5f);
        ui.SetUnitVisibility(ui.Overlay, true);
        FlowSteps.ShowCharacter(ui, false);
        string level = FlowSteps.CurrentLevelName(ui);
        // Naming the level as both old and new scene loads it afresh; StartScene then places the
        // character and shows the controls.
        ui.sceneManagement.UnloadLoadScenes(level, level, ui.StartScene);
    }
}
