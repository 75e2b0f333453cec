using System.Runtime.InteropServices;

namespace Nodewalk.Desktop;

/// <summary>
/// Which OpenGL renderer the window got, read from the driver once a context is current. Software renderers
/// pay for every sample on the processor, so multisampling is left to graphics cards.
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringLinux(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringWindows(uint name);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringMac(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void ClearWindows(uint mask);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static extern void ClearMac(uint mask);

    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static bool clearFallback;

    /// <summary>
    /// Clears colour, depth and stencil in one go. Clearing depth alone must keep the stencil bits that share
    /// each depth word, which a software renderer does word by word; with both, it is a plain fill.
    /// </summary>
    public static void Clear(Raylib_cs.Color color)
    {
        if (!clearFallback)
        {
            try
            {
                Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                if (OperatingSystem.IsWindows()) ClearWindows(ColorBit | DepthBit | StencilBit);
                else if (OperatingSystem.IsMacOS()) ClearMac(ColorBit | DepthBit | StencilBit);
                else ClearLinux(ColorBit | DepthBit | StencilBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                clearFallback = true;
            }
        }
        Raylib_cs.Raylib.ClearBackground(color);
    }

    /// <summary>The renderer string of the current context, or "" when the driver cannot be asked.</summary>
    public static string Name()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(GlRendererName)
                : OperatingSystem.IsMacOS() ? GetStringMac(GlRendererName)
                : GetStringLinux(GlRendererName);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render"];

    /// <summary>True for the renderers that draw on the processor (and for one that cannot be named).</summary>
    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true;
        foreach (var n in SoftwareNames)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The samples to use: what was asked for, else 4 on a graphics card and none in software.</summary>
    public static int ChooseMsaa(int? asked, string renderer) => asked ?? (IsSoftware(renderer) ? 0 : 4);
}
