namespace Nodewalk.Engine;

public sealed partial class World
{
    /// <summary>The persistent key-value store; in memory until the window opens the real one.</summary>
    public PreferenceStore Prefs { get; set; } = PreferenceStore.InMemory();

    /// <summary>Text resources by name, from the content folder.</summary>
    public TextResources? Resources { get; set; }
}

/// <summary>The current world's preference store.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => World.Current.Prefs.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => World.Current.Prefs.GetString(key, defaultValue);
    public static void SetString(string key, string value) => World.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => World.Current.Prefs.DeleteKey(key);
}

/// <summary>The current world's text resources.</summary>
public static class Resources
{
    public static string? LoadText(string name)
        => (World.Current.Resources ?? throw new InvalidOperationException("No content folder is set on the world")).Load(name);
}
