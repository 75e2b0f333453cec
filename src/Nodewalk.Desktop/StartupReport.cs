using System.Diagnostics;
using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;

namespace Nodewalk.Desktop;

/// <summary>
/// How long the start took, from the moment the process began: the window open, the first frame shown, and the
/// main menu ready for a click (its state entered and the mask faded away). Printed by <c>--report-startup</c>.
/// </summary>
public sealed class StartupReport
{
    private static readonly DateTime ProcessStart = StartOfProcess();
    private double? window, firstFrame, interactive;

    private static DateTime StartOfProcess()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    public static double Now => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    public void WindowOpen() => window ??= Now;
    public void FrameShown() => firstFrame ??= Now;

    /// <summary>Call after each frame; notes the first one at which the menu takes input.</summary>
    public void AfterFrame(World world)
    {
        if (interactive is not null || world.Scenes.SceneCount == 0) return;
        var ui = UIManagement.Find();
        if (ui?.currentState is not StateInMainMenu) return;
        var mask = GameObject.FindWithTag(TransitionMask.MaskTag)?.GetComponent<TransitionMask>();
        if (mask is not null && mask.Alpha > 0f) return;
        interactive = Now;
    }

    public bool Done => interactive is not null;

    public void Write(TextWriter output)
    {
        static string S(double? t) => t is { } v ? string.Create(CultureInfo.InvariantCulture, $"{v:0.000} s") : "never";
        output.WriteLine($"startup: window {S(window)}, first frame {S(firstFrame)}, interactive menu {S(interactive)}");
    }
}
