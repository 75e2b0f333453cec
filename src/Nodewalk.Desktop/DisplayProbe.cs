using System.Runtime.InteropServices;

namespace Nodewalk.Desktop;

/// <summary>
/// Checks that an X display can be reached before raylib tries: its window library crashes the process
/// (instead of failing) when it finds no display.
/// </summary>
public static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string? problem)
    {
        using var held = Open(out problem, out _);
        return problem is null;
    }

    /// <summary>
    /// The same check, keeping the connection it made until the result is disposed: a display server that
    /// quits when its last client leaves cannot go away between this check and the window library's own open.
    /// <paramref name="problem"/> is null when the window can be tried; <paramref name="screen"/> is the
    /// display's size in pixels when it could be read. The result is null where nothing is held.
    /// </summary>
    public static IDisposable? Open(out string? problem, out (int Width, int Height)? screen)
    {
        problem = null;
        screen = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "No display: DISPLAY is not set (start the game from a desktop session, or under Xvfb)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "No display: the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(null);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            problem = $"No display: cannot connect to the X display '{display}'";
            return null;
        }
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var width = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
        var height = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
        int n = defaultScreen(connection);
        int w = width(connection, n), h = height(connection, n);
        if (w > 0 && h > 0) screen = (w, h);
        return new Held(x11, connection);
    }

    private sealed class Held(IntPtr x11, IntPtr connection) : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            close(connection);
            NativeLibrary.Free(x11);
        }
    }
}
