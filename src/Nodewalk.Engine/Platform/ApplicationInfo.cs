namespace Nodewalk.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running program and the device, set by the window (or a test) and read by the game.</summary>
public sealed class ApplicationInfo
{
    private readonly World world;

    internal ApplicationInfo(World world) => this.world = world;

    /// <summary>Asks the window to close: it sees <see cref="World.QuitRequested"/> after the frame.</summary>
    public void Quit()
    {
        if (world.QuitRequested) return;
        world.QuitRequested = true;
        world.Log.Write("Application quit requested");
        Quitting?.Invoke();
    }

    public bool QuitRequested => world.QuitRequested;

    /// <summary>Raised once, when a quit is first asked for.</summary>
    public event Action? Quitting;

    /// <summary>What network the device can reach; the window (or a test) sets it.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsNetworkReachable => InternetReachability != NetworkReachability.NotReachable;

    public bool IsDeveloperBuild { get; set; }

    public string Platform { get; set; } =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Unknown";

    public bool IsMobilePlatform { get; set; }

    /// <summary>Frames per second the window aims for; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public string ProductName { get; set; } = "Nodewalk";
    public string Version { get; set; } = "1.0";

    /// <summary>The window has the keyboard and pointer.</summary>
    public bool IsFocused { get; set; } = true;
}
