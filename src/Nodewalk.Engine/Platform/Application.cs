/*
 * Passes each static call on to the ApplicationInfo of World.Current. That object is looked up at
 * every access and nothing is stored here, so the answers follow whichever world is current.
 */
namespace Nodewalk.Engine;

/// <summary>The current world's application facts and its quit request.</summary>
public static class Application
{
    private static ApplicationInfo Info => World.Current.Application;

    /// <summary>
    /// A repeated call does nothing, because ApplicationInfo.Quit returns once the world's
    /// QuitRequested is set.
    /// </summary>
    public static void Quit() => Info.Quit();
    public static bool QuitRequested => Info.QuitRequested;

    public static NetworkReachability InternetReachability
    {
        get => Info.InternetReachability;
        set => Info.InternetReachability = value;
    }

    public static bool IsDeveloperBuild { get => Info.IsDeveloperBuild; set => Info.IsDeveloperBuild = value; }
    public static string Platform => Info.Platform;
    public static bool IsMobilePlatform => Info.IsMobilePlatform;
    public static int TargetFrameRate { get => Info.TargetFrameRate; set => Info.TargetFrameRate = value; }
    public static string ProductName => Info.ProductName;
    public static string Version => Info.Version;
    public static bool IsFocused => Info.IsFocused;
}
