using System.Runtime.InteropServices;

namespace Nodewalk.Desktop;

/// <summary>
/// Checks that an X display can be reached before raylib tries: its window library crashes the process
/// (instead of failing) when it finds no display.
/// </summary>
public static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string? problem) => CanOpenWindow(out problem, out _);

    /// <summary>The same check; <paramref name="screen"/> is the display's size in pixels when it could be read.</summary>
    public static bool CanOpenWindow(out string? problem, out (int Width, int Height)? screen)
    {
        problem = null;
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set (start the game from a desktop session, or under Xvfb)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "No display: the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(null);
            if (connection == IntPtr.Zero)
            {
                problem = $"No display: cannot connect to the X display '{display}'";
                return false;
            }
            var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var width = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var height = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            int n = defaultScreen(connection);
            int w = width(connection, n), h = height(connection, n);
            if (w > 0 && h > 0) screen = (w, h);
            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
