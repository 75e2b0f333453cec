namespace Nodewalk.Game.Flow;

using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>Steps the flow states share: fades, the character's place and health.</summary>
internal static class FlowSteps
{
    /// <summary>Fades to black; the caller may wait for the returned handle.</summary>
    public static Routine BlackScreen(UIManagement ui) => ui.transitionMask.BlackScreen();

    public static Routine WhiteScreen(UIManagement ui) => ui.transitionMask.WhiteScreen();

    public static SceneSettings Settings => SceneSettings.currentSceneSettings;

    /// <summary>The scene name of the level being played (the current scene settings').</summary>
    public static string CurrentLevelName(UIManagement ui) => ui.CurrentSceneName();

    /// <summary>The farthest level's scene, the one the menu waits in front of.</summary>
    public static string FarthestLevelName(UIManagement ui) => ui.LevelToContinue().ToString();

    public static PlayerHealth Health(UIManagement ui)
        => ui.character.GetComponent<PlayerHealth>() ?? throw new NullReferenceException("The campaign character has no PlayerHealth");

    /// <summary>Puts the character at the current sector's entry and makes that node its reservation.</summary>
    public static void PlaceAtMapPoint(UIManagement ui)
    {
        var point = Settings.GetCurrentMapPoint;
        ui.character.Transform.Position = point;
        var movement = ui.character.GetComponent<PlayerMovement>();
        if (movement is not null && !EngineObject.IsNull(GridManager.grid))
            movement.ReservedNode = GridManager.NodeFromWorldPoint(point);
    }

    /// <summary>Full health, then down to the health saved at the sector's entry.</summary>
    public static void RestoreSavedHealth(PlayerHealth health)
    {
        health.SetInputValue(Nodewalk.Game.Player.Health.FULL_HEAL);
        health.SetInputValue(health.maxHP - Settings.playerSavedHP);
    }

    public static void TurnToStart(UIManagement ui) => ui.character.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);

    public static void ShowCharacter(UIManagement ui, bool visible) => ui.SetUnitVisibility(ui.character, visible);
}
