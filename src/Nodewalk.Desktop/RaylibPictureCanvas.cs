/*
 * Draws filled shapes through raylib's 2D calls and keeps no state: each method turns the engine's
 * float colour into bytes, then adapts its geometry to raylib's rules.
 */
using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Nodewalk.Desktop;

/// <summary>The window's canvas for the game's pictures: raylib triangles and rounded rectangles. Nothing here allocates.</summary>
public sealed class RaylibPictureCanvas : IPictureCanvas
{
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        var col = Bytes(color);
        // raylib keeps only triangles wound counter-clockwise on screen.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y pointing down, a positive cross means clockwise: (0,0), (1,0), (0,1) gives 1, so
        // b and c swap.
        if (cross > 0f) Raylib.DrawTriangle(a, c, b, col);
        else Raylib.DrawTriangle(a, b, c, col);
    }

    public void RoundedRect(PixelRect rect, float radius, EngineColor color)
    {
        float shortSide = MathF.Min(rect.Width, rect.Height);
        // Also keeps the division below from meeting zero.
        if (shortSide <= 0f) return;
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var col = Bytes(color);
        // Roundness is the radius over half the short side: 8 on a 100 by 32 rectangle gives 0.5.
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        if (roundness <= 0.01f)
        {
            Raylib.DrawRectangleRec(r, col);
            return;
        }
        // Radius 8 gives 8 segments; from 40 up the cap of 24 holds.
        int segments = Math.Clamp((int)(radius * 0.5f) + 4, 4, 24);
        Raylib.DrawRectangleRounded(r, roundness, segments, col);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static RColor Bytes(EngineColor c)
        => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
               (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
