namespace Nodewalk.Game.Persistence;

using Nodewalk.Engine;

/// <summary>The persistence services of the main scene, wired as the game expects them.</summary>
public static class PersistenceObjects
{
    /// <summary>The save manager; it loads the store when it wakes, before any start step of the scene.</summary>
    public static GameObject CreateSaveManager()
    {
        var go = new GameObject("SaveManager");
        go.AddComponent<SaveManager>();
        return go;
    }

    /// <summary>The campaign table. Needs the save manager and a content folder with "MapConfig" on the world.</summary>
    public static GameObject CreateCampaignTable(int seasonCount = 1, int levelCount = 30)
    {
        var go = new GameObject("GameProgress");
        var table = go.AddComponent<GameProgressSaver>();
        table.seasonCount = seasonCount;
        table.levelCount = levelCount;
        return go;
    }
}
