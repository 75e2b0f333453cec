/*
 * Holds the view size, resolution and orientation settings of one world as plain values.
 * ScreenInfo is the per-world instance; the static Screen passes reads and writes on to the
 * instance of World.Current, so it throws when no world is running.
 */
namespace Nodewalk.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// The game view: its size in pixels (origin bottom-left, y up), the orientation the game asks for and the
/// auto-rotation flags. The window fills the size in; in portrait it shows a centred portrait view.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>
    /// Setting this only stores the request; Width and Height stay as they are.
    /// </summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; }
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// Goes by Orientation alone: a 720 by 1280 view in LandscapeLeft is not portrait, and
    /// AutoRotation counts as not portrait either.
    /// </summary>
    public bool IsPortrait => Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
    /// <summary>
    /// 1280 by 720 gives about 1.78; the cast avoids integer division, and a height of zero gives 1
    /// instead of a division by zero.
    /// </summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static float Dpi => World.Current.Screen.Dpi;
    public static ScreenOrientation Orientation { get => World.Current.Screen.Orientation; set => World.Current.Screen.Orientation = value; }
    public static bool AutorotateToPortrait { get => World.Current.Screen.AutorotateToPortrait; set => World.Current.Screen.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => World.Current.Screen.AutorotateToPortraitUpsideDown; set => World.Current.Screen.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => World.Current.Screen.AutorotateToLandscapeLeft; set => World.Current.Screen.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => World.Current.Screen.AutorotateToLandscapeRight; set => World.Current.Screen.AutorotateToLandscapeRight = value; }
}
