using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>A test on one pixel's colour.</summary>
internal delegate bool Paint((byte R, byte G, byte B, byte A) p);

/// <summary>
/// Reading a screenshot the way a person glances at it: is this patch that button's colour, are there
/// enough pixels of this kind of colour around that point. Kinds of colour are loose on purpose (lit 3D
/// colours change with the light), tight only for flat UI colours.
/// </summary>
internal static class Look
{
    public static (byte R, byte G, byte B) Bytes(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>Within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public static Paint Near(Color c, int tolerance = 8)
    {
        var (r, g, b) = Bytes(c);
        return p => Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    public static Paint Near((byte R, byte G, byte B) c, int tolerance)
        => p => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    // ------------------------------------------------------------------ kinds of colour

    public static int Chroma((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B));

    /// <summary>The cream floor tiles: light, and warm or neutral (never bluish like the walls and the sky).</summary>
    public static bool FloorTile((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) >= 180 && Math.Min(p.R, Math.Min(p.G, p.B)) >= 120 && p.R + 6 >= p.B && p.G + 6 >= p.B;

    /// <summary>Stone: grey-blue, blue above red.</summary>
    public static bool Stone((byte R, byte G, byte B, byte A) p) => p.B >= p.R + 20 && p.B >= 120;

    /// <summary>The golden gems: yellow, green close to red, little blue.</summary>
    public static bool Gold((byte R, byte G, byte B, byte A) p) => p.R >= 180 && p.G >= p.R * 0.8f && p.B <= p.R * 0.55f;

    /// <summary>The menus' gold (filled stars): a flat orange-yellow with the painter's shading.</summary>
    public static bool StarGold((byte R, byte G, byte B, byte A) p) => p.R >= 200 && p.G >= p.R * 0.6f && p.G <= p.R * 0.88f && p.B <= p.R * 0.45f;

    /// <summary>Wooden crates and planks: a mid brown, darker than the plates' amber.</summary>
    public static bool Wood((byte R, byte G, byte B, byte A) p) => p.R >= 130 && p.G >= p.R * 0.5f && p.G < p.R * 0.82f && p.B <= p.R * 0.6f;

    /// <summary>The exit's green portal: green and blue well above red.</summary>
    public static bool Portal((byte R, byte G, byte B, byte A) p) => p.G >= 170 && p.G >= p.R + 40 && p.B >= p.R + 20;

    /// <summary>The violet teleporter pads: red and blue above green.</summary>
    public static bool Warp((byte R, byte G, byte B, byte A) p) => p.B >= 150 && p.R >= p.G + 25 && p.B >= p.G + 40;

    /// <summary>The thorns' dark red-brown plate.</summary>
    public static bool ThornPlate((byte R, byte G, byte B, byte A) p) => p.R >= p.G + 15 && p.R >= p.B + 15 && p.R <= 190 && p.G <= 150;

    /// <summary>Deep red: a shooting trap's body, a walker's hide.</summary>
    public static bool Crimson((byte R, byte G, byte B, byte A) p) => p.R >= 110 && p.R >= p.G + 60 && p.R >= p.B + 50;

    /// <summary>Terracotta: cracked clay.</summary>
    public static bool Clay((byte R, byte G, byte B, byte A) p) => p.R >= 150 && p.G >= p.R * 0.42f && p.G <= p.R * 0.8f && p.B <= p.R * 0.62f;

    /// <summary>The character's blue hat.</summary>
    public static bool HatBlue((byte R, byte G, byte B, byte A) p) => p.B >= 170 && p.B >= p.R + 80 && p.B >= p.G + 50;

    /// <summary>The character's red scarf.</summary>
    public static bool ScarfRed((byte R, byte G, byte B, byte A) p) => p.R >= 170 && p.R >= p.G + 90 && p.R >= p.B + 90;

    public static bool Grass((byte R, byte G, byte B, byte A) p) => p.G >= p.R + 30 && p.G >= p.B + 60;

    /// <summary>The archers' sea green: green well above red, a little above blue.</summary>
    public static bool SeaGreen((byte R, byte G, byte B, byte A) p) => p.G >= 120 && p.G >= p.R + 50 && p.G >= p.B + 12;

    public static bool Water((byte R, byte G, byte B, byte A) p) => p.B >= 170 && p.B >= p.R + 80 && p.G >= p.R + 50 && p.G >= p.B * 0.7f;

    /// <summary>Asphalt: grey with a blue cast, mid-dark.</summary>
    public static bool Road((byte R, byte G, byte B, byte A) p) => Chroma(p) <= 40 && p.B >= p.R && p.R is >= 50 and <= 150;

    // ------------------------------------------------------------------ counting

    /// <summary>Pixels of a kind in the disc of <paramref name="radius"/> around <paramref name="centre"/> (clipped to the picture).</summary>
    public static int Around(Png png, Vector2 centre, float radius, Paint kind)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(png.Width - 1, (int)(centre.X + radius));
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(png.Height - 1, (int)(centre.Y + radius));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if ((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y) <= radius * radius && kind(png[x, y])) n++;
        return n;
    }

    /// <summary>The share of the rectangle's pixels that are of a kind.</summary>
    public static float Share(Png png, WindowRect r, Paint kind)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling(r.X)), x1 = Math.Min(png.Width, (int)MathF.Floor(r.Right));
        int y0 = Math.Max(0, (int)MathF.Ceiling(r.Y)), y1 = Math.Min(png.Height, (int)MathF.Floor(r.Bottom));
        if (x1 <= x0 || y1 <= y0) return 0f;
        return png.Count(x0, y0, x1 - x0, y1 - y0, p => kind(p)) / (float)((x1 - x0) * (y1 - y0));
    }

    /// <summary>A strip inside the rectangle, at fractions of its size (left, top, right, bottom).</summary>
    public static WindowRect Part(WindowRect r, float left, float top, float right, float bottom)
        => new(r.X + r.Width * left, r.Y + r.Height * top, r.Width * (right - left), r.Height * (bottom - top));

    /// <summary>
    /// The face of a big rounded button: a band left of the label, clear of the rounded corners and the lip.
    /// </summary>
    public static WindowRect Face(WindowRect button) => Part(button, 0.05f, 0.4f, 0.14f, 0.6f);

    public static string Pixel(Png png, Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Round(p.X), 0, png.Width - 1), y = Math.Clamp((int)MathF.Round(p.Y), 0, png.Height - 1);
        var c = png[x, y];
        return string.Create(CultureInfo.InvariantCulture, $"({c.R}, {c.G}, {c.B}) at ({x}, {y})");
    }

    public static string Sample(Png png, WindowRect r) => Pixel(png, r.Centre);

    public static bool Inside(Png png, Vector2 p, float margin = 0f)
        => p.X >= margin && p.Y >= margin && p.X < png.Width - margin && p.Y < png.Height - margin;

    public static bool Contains(WindowRect r, Vector2 p, float margin = 0f)
        => p.X >= r.X - margin && p.X < r.Right + margin && p.Y >= r.Y - margin && p.Y < r.Bottom + margin;
}
