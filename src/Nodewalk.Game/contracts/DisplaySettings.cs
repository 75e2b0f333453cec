namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>
/// The player's display choices kept with the settings: reduced motion (no camera orbit or sway, no bobbing)
/// and the size of the UI's text. Read from the preferences when asked; a value that is no choice reads as
/// the default.
/// </summary>
public static class DisplaySettings
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string TextSizeKey = "TextSize";
    public const string FullscreenKey = "Fullscreen";
    public static readonly float[] TextSizes = [1f, 1.15f, 1.3f];

    public static bool ReducedMotion
    {
        get => World.HasCurrent && World.Current.Prefs.GetString(ReducedMotionKey) == "on";
        set => World.Current.Prefs.SetString(ReducedMotionKey, value ? "on" : "off");
    }

    /// <summary>Index into <see cref="TextSizes"/>.</summary>
    public static int TextSize
    {
        get => World.HasCurrent && int.TryParse(World.Current.Prefs.GetString(TextSizeKey), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int i) && i >= 0 && i < TextSizes.Length ? i : 0;
        set => World.Current.Prefs.SetString(TextSizeKey, Math.Clamp(value, 0, TextSizes.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static float TextScale => TextSizes[TextSize];

    /// <summary>The window asked for: fullscreen or a window (the desktop applies it).</summary>
    public static bool Fullscreen
    {
        get => World.HasCurrent && World.Current.Prefs.GetString(FullscreenKey) == "on";
        set => World.Current.Prefs.SetString(FullscreenKey, value ? "on" : "off");
    }
}
