namespace Nodewalk.Game.Contracts;
/// <summary>The tags the level's mechanisms and triggers compare.</summary>
public static class LevelTags
{
    /// <summary>The player character.</summary>
    public const string Unit = "Unit";
    /// <summary>Blocks steps and pushes; its node is blocked while it stands.</summary>
    public const string Wall = "Wall";
    /// <summary>A floor piece; its node is walkable while it is there.</summary>
    public const string Floor = "Floor";
    /// <summary>Shots: they flip switches, plates ignore them.</summary>
    public const string Bullet = "Bullet";
    /// <summary>Scenery a pushed block cannot enter.</summary>
    public const string ObstacleUn = "ObstacleUn";
    /// <summary>The UI manager's object in the main scene.</summary>
    public const string MainMenu = "MainMenu";
    /// <summary>A level's utility object; its fourth child carries the scene settings.</summary>
    public const string UtilityObject = "UtilityObject";
    /// <summary>Index of the utility object's child that carries the scene settings.</summary>
    public const int SceneSettingsChild = 3;
}
