namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>How the level's triggers reach the scene settings.</summary>
internal static class LevelLinks
{
    /// <summary>
    /// The scene settings on the fourth child of the object tagged "UtilityObject". While one level unloads and
    /// the next loads both are found; the one in the asking object's own scene wins.
    /// </summary>
    public static SceneSettings SceneSettingsOf(GameObject asking)
    {
        GameObject? utility = null;
        foreach (var u in GameObject.FindGameObjectsWithTag(LevelTags.UtilityObject))
        {
            if (utility is null || u.Scene == asking.Scene) utility = u;
            if (u.Scene == asking.Scene) break;
        }
        if (utility is null) throw new NullReferenceException($"'{asking.Name}' finds no object tagged \"{LevelTags.UtilityObject}\"");
        if (utility.Transform.ChildCount <= LevelTags.SceneSettingsChild)
            throw new NullReferenceException($"'{utility.Name}' has no child {LevelTags.SceneSettingsChild} with the scene settings");
        return utility.Transform.GetChild(LevelTags.SceneSettingsChild).GameObject.GetComponent<SceneSettings>()
            ?? throw new NullReferenceException($"Child {LevelTags.SceneSettingsChild} of '{utility.Name}' carries no SceneSettings");
    }

    /// <summary>The current level's scene settings.</summary>
    public static SceneSettings Current
        => EngineObject.IsNull(SceneSettings.currentSceneSettings)
            ? throw new NullReferenceException("No scene settings are current")
            : SceneSettings.currentSceneSettings;
}
