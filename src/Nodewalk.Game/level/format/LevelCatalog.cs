namespace Nodewalk.Game.Level;

/// <summary>The registered levels' titles, for the menus that list them before any is built.</summary>
public static class LevelCatalog
{
    private static readonly Dictionary<string, string> titles = new(StringComparer.Ordinal);

    public static void Note(LevelModel model)
    {
        lock (titles) titles[model.Name] = model.Title;
    }

    /// <summary>The level's title ("Crates"), or "" when it has none or is not known.</summary>
    public static string TitleOf(string sceneName)
    {
        lock (titles) return titles.TryGetValue(sceneName, out var t) ? t : "";
    }
}
