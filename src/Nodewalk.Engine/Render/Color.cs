/*
 * Holds a colour as four floats and does channel-wise arithmetic on it, clamping only the blend
 * factor in Lerp and the output of the byte and hex conversions. Values above 1 therefore pass
 * through the constructor and operators unchanged and are cut only on conversion. FromHex wraps
 * TryFromHex, turning a false result into an exception. Operators and blends return new values,
 * but the fields are public and mutable, so a caller can still edit its own copy.
 */
using System.Globalization;

namespace Nodewalk.Engine;

/// <summary>A linear RGBA colour, each channel nominally in [0, 1] (not clamped, so HDR tints survive).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// Alpha defaults to opaque here, whereas default(Color) skips this constructor and equals
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Orange => new(1f, 0.5f, 0f);

    /// <summary>Channel-wise blend, t clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a factor outside 0 to 1 would extrapolate past a or b.
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c)) throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        return c;
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        // Every failing path leaves the output at transparent black.
        color = default;
        if (hex is null) return false;
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        // Checked after trimming and removing one '#', because the parser alone would also accept
        // shorter digit runs such as "FFF".
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Moves RRGGBB into the RRGGBBAA layout with full alpha: FF8000 becomes FF8000FF, so one
        // unpacking serves both forms.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#RRGGBBAA", channels clamped to [0, 1].</summary>
    public readonly string ToHex()
    {
        // Rounds rather than truncates: 0.5 gives 127.5, which becomes 128 and prints as 80.
        static int B8(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return $"#{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}";
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Perceived brightness of the RGB part.</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>Each channel as a byte (0..255), for the window's colour type.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes()
    {
        static byte B8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return (B8(R), B8(G), B8(B), B8(A));
    }

    /// <summary>
    /// Alpha is scaled too, so White * 0.5f is half transparent; WithAlpha can restore it.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(float k, Color c) => c * k;
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison, so the smallest channel difference counts as a change; Approximately
    /// allows a tolerance.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Nearly equal, per channel.</summary>
    public readonly bool Approximately(Color o, float tolerance = 1e-3f)
        => MathF.Abs(R - o.R) <= tolerance && MathF.Abs(G - o.G) <= tolerance && MathF.Abs(B - o.B) <= tolerance && MathF.Abs(A - o.A) <= tolerance;

    /// <summary>
    /// Invariant culture keeps the decimal point on every system; three decimals make the text
    /// lossy.
    /// </summary>
    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
