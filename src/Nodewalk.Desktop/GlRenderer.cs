using System.Runtime.InteropServices;

namespace Nodewalk.Desktop;

/// <summary>
/// Which OpenGL renderer the window got, read from the driver once a context is current, and the few GL calls
/// raylib does not offer. Software renderers pay for every sample on the processor, so multisampling is left
/// to graphics cards.
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static readonly string LibraryName = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    private static IntPtr library;
    private static bool looked;

    /// <summary>A GL 1.1 entry point from the system's GL library (they are exported there on every desktop), or zero.</summary>
    private static IntPtr Export(string name)
    {
        if (!looked)
        {
            looked = true;
            NativeLibrary.TryLoad(LibraryName, out library);
        }
        return library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;
    }

    private static IntPtr getString, clear;

    /// <summary>The renderer string of the current context, or "" when the driver cannot be asked.</summary>
    public static unsafe string Name()
    {
        if (getString == IntPtr.Zero) getString = Export("glGetString");
        if (getString == IntPtr.Zero) return "";
        IntPtr p = ((delegate* unmanaged<uint, IntPtr>)getString)(GlRendererName);
        return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
    }

    /// <summary>
    /// Clears colour, depth and stencil in one go. Clearing depth alone must keep the stencil bits that share
    /// each depth word, which a software renderer does word by word; with both, it is a plain fill.
    /// </summary>
    public static unsafe void Clear(Raylib_cs.Color color)
    {
        if (clear == IntPtr.Zero) clear = Export("glClear");
        if (clear == IntPtr.Zero)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ((delegate* unmanaged<uint, void>)clear)(ColorBit | DepthBit | StencilBit);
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
