namespace Nodewalk.Game.Scenes;

using Nodewalk.Engine;

/// <summary>
/// The game's pictures for <see cref="Image.Sprite"/>. <see cref="SpriteArt"/> describes them as shapes,
/// tinted by the image's colour, so any size looks clean. A name not listed here draws as the plain rectangle.
/// </summary>
public static class SpriteNames
{
    // Icons: one shape in the tint, with darker and lighter shades of it for depth.
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string Lock = "lock";
    public const string ArrowLeft = "arrow_left";
    public const string ArrowRight = "arrow_right";
    public const string ArrowUp = "arrow_up";
    public const string ArrowDown = "arrow_down";
    public const string Play = "play";
    public const string Pause = "pause";
    public const string Gear = "gear";
    public const string Home = "home";
    public const string Restart = "restart";
    public const string Music = "music";
    public const string Sound = "sound";
    public const string Trophy = "trophy";
    public const string Video = "video";
    public const string Close = "close";
    public const string Check = "check";
    public const string Heart = "heart";
    public const string Staff = "staff";
    public const string Sword = "sword";
    public const string Hand = "hand";
    public const string Circle = "circle";
    /// <summary>A plain panel with rounded corners; it stretches to any shape.</summary>
    public const string Rounded = "rounded";

    // Scenes of the first-launch notice, in their own colours (a white tint keeps them as drawn).
    public const string IntroWalk = "intro_walk";
    public const string IntroPush = "intro_push";
    public const string IntroSecret = "intro_secret";
    public const string IntroArcade = "intro_arcade";

    /// <summary>Width / height of the intro pictures.</summary>
    public const float IntroAspect = 4f / 3f;

    public static IReadOnlyList<string> Icons { get; } =
    [
        Star, StarEmpty, Lock, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Play, Pause, Gear, Home, Restart,
        Music, Sound, Trophy, Video, Close, Check, Heart, Staff, Sword, Hand, Circle, Rounded,
    ];

    public static IReadOnlyList<string> Intros { get; } = [IntroWalk, IntroPush, IntroSecret, IntroArcade];

    public static IReadOnlyList<string> All { get; } = [.. Icons, .. Intros];

    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    /// <summary>The name is one of the drawn pictures (names are exact: lower case).</summary>
    public static bool IsKnown(string? name) => name is not null && Known.Contains(name);

    /// <summary>
    /// The picture's own width / height, used by <see cref="Image.PreserveAspect"/>: 1 for icons, 4:3 for the
    /// intro pictures, 0 (none: fill the rect) for the rounded panel and unknown names.
    /// </summary>
    public static float AspectOf(string? name)
    {
        if (!IsKnown(name) || name == Rounded) return 0f;
        return name!.StartsWith("intro_", StringComparison.Ordinal) ? IntroAspect : 1f;
    }
}
