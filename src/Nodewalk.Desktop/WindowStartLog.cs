using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Watches raylib's log while the window opens. When its window library cannot start, raylib logs it and goes
/// on into the graphics setup, which then crashes the process; seeing the line, this prints what went wrong
/// and ends the process with exit code 1 first.
/// </summary>
internal static unsafe class WindowStartLog
{
    private static TextWriter? error;
    private static TextWriter? output;

    /// <summary>Lines of raylib after which the window cannot come up.</summary>
    private static readonly string[] Fatal = ["GLFW: Failed to initialize", "Failed to initialize Platform", "Failed to initialize Graphic Device"];

    public static void Install(TextWriter output, TextWriter error)
    {
        // The formatting below reads the arguments as the C library does, which this is only known to do right on Linux.
        if (!OperatingSystem.IsLinux()) return;
        WindowStartLog.output = output;
        WindowStartLog.error = error;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Remove()
    {
        if (!OperatingSystem.IsLinux() || error is null) return;
        Raylib.SetTraceLogCallback(null);
        error = output = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string text = Format(format, args);
        // The same lines raylib would print, at the level the app asked for.
        if (level >= (int)TraceLogLevel.Warning) output?.WriteLine($"{(level >= (int)TraceLogLevel.Error ? "ERROR" : "WARNING")}: {text}");
        foreach (var f in Fatal)
        {
            if (!text.Contains(f, StringComparison.Ordinal)) continue;
            error?.WriteLine($"Could not open a window: the display went away or cannot be used ({text}). Set DISPLAY to a running X display, or run under Xvfb.");
            error?.Flush();
            output?.Flush();
            Environment.Exit(1);
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        int n = vsnprintf(buffer, 1024, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, 1023));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
