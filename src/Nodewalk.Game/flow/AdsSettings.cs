namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// The deployment's advertising settings: the game's identifier at the service, from the environment variable
/// <see cref="GameIdVariable"/> or else the "gameId" line of the content resource <see cref="ResourceName"/>
/// ("key = value" lines, '#' starts a comment).
/// </summary>
public static class AdsSettings
{
    public const string ResourceName = "settings/advertising";
    public const string GameIdVariable = "NODEWALK_ADS_GAME_ID";
    public const string GameIdKey = "gameId";

    public static string GameId(TextResources? resources)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(GameIdVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        var text = resources?.Load(ResourceName);
        if (text is not null && Value(text, GameIdKey) is { Length: > 0 } id) return id;
        Debug.Log("Advertising game id is not set");
        return "";
    }

    /// <summary>The value of <paramref name="key"/> in "key = value" lines, or null.</summary>
    public static string? Value(string text, string key)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            if (line[..eq].Trim() == key) return line[(eq + 1)..].Trim();
        }
        return null;
    }
}
