using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Fonts for the UI, crisp at any size: the system's sans-serif face (DejaVu Sans on Linux, Segoe UI or
/// Arial elsewhere) rasterised at a ladder of sizes on first use, each draw taking the smallest rasterised
/// size at or above the size asked for and shrinking it a little with bilinear filtering. Without such a
/// face, raylib's own pixel font is drawn at whole multiples of its size.
/// </summary>
public sealed unsafe class FontBank : IDisposable
{
    private static readonly int[] Ladder = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160];
    private const int DefaultFontSize = 10;

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Font?[] regular = new Font?[Ladder.Length];
    private readonly Font?[] bold = new Font?[Ladder.Length];
    private readonly int[] codepoints;

    public FontBank()
    {
        regularPath = FindFace(bold: false);
        boldPath = FindFace(bold: true) ?? regularPath;
        codepoints = BuildCodepoints();
    }

    /// <summary>A scalable face was found; otherwise text uses raylib's pixel font.</summary>
    public bool HasFace => regularPath is not null;

    private static readonly string[] RegularFaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldFaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static string? FindFace(bool bold)
    {
        foreach (var p in bold ? BoldFaces : RegularFaces)
            if (File.Exists(p)) return p;
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Symbols a game label is likely to use: arrows, stars, ellipsis, bullets, check marks.
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2026, 0x2022, 0x2713, 0x2714, 0x2715, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC]);
        return list.ToArray();
    }

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with, and the letter spacing it wants.</summary>
    public Font Pick(float pixelSize, bool wantBold, out float spacing)
    {
        if (regularPath is null)
        {
            spacing = Math.Max(1f, pixelSize / DefaultFontSize);
            return Raylib.GetFontDefault();
        }
        spacing = 0f;
        int i = 0;
        while (i < Ladder.Length - 1 && Ladder[i] < pixelSize) i++;
        var table = wantBold ? bold : regular;
        if (table[i] is { } f) return f;
        var loaded = Load(wantBold ? boldPath! : regularPath, Ladder[i]);
        table[i] = loaded;
        return loaded;
    }

    /// <summary>The pixel size to really draw at: the pixel font only looks sharp at whole multiples.</summary>
    public float SnapSize(float pixelSize)
        => regularPath is null ? Math.Max(DefaultFontSize, MathF.Round(pixelSize / DefaultFontSize) * DefaultFontSize) : MathF.Max(1f, MathF.Round(pixelSize));

    private Font Load(string path, int size)
    {
        Font font;
        fixed (int* cps = codepoints)
        {
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) font = Raylib.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public Vector2 Measure(Font font, ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > 1024 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buf = rented is not null ? rented : stackalloc byte[max];
        int n = Encoding.UTF8.GetBytes(text, buf);
        buf[n] = 0;
        Vector2 result;
        fixed (byte* p = buf) result = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        return result;
    }

    public void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Raylib_cs.Color color)
    {
        if (text.IsEmpty) return;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = max > 1024 ? ArrayPool<byte>.Shared.Rent(max) : null;
        Span<byte> buf = rented is not null ? rented : stackalloc byte[max];
        int n = Encoding.UTF8.GetBytes(text, buf);
        buf[n] = 0;
        fixed (byte* p = buf) Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, color);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var table in new[] { regular, bold })
            for (int i = 0; i < table.Length; i++)
            {
                if (table[i] is { } f && f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
                table[i] = null;
            }
    }
}
