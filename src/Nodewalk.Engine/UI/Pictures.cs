using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>A rectangle in window pixels: top-left corner, y down.</summary>
public struct PixelRect
{
    public float X, Y, Width, Height;

    public PixelRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }
}

/// <summary>What a picture is drawn with: filled shapes in window pixels. The window implements it.</summary>
public interface IPictureCanvas
{
    /// <summary>A filled triangle; either winding.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>A filled rectangle whose corners are rounded by <paramref name="radius"/> pixels (0: square).</summary>
    void RoundedRect(PixelRect rect, float radius, Color color);
}

/// <summary>
/// The pictures an <see cref="Image.Sprite"/> may name, described by the game and drawn by the window in any
/// size from shapes. A name the book does not know draws as the plain rectangle.
/// </summary>
public interface IPictureBook
{
    bool IsKnown(string? name);

    /// <summary>The picture's own width / height for <see cref="Image.PreserveAspect"/>; 0 to fill the rect.</summary>
    float AspectOf(string? name);

    /// <summary>Draws the picture tinted into <paramref name="rect"/>; <paramref name="cornerPixels"/> rounds a plain panel.</summary>
    void Draw(string name, PixelRect rect, Color tint, float cornerPixels, IPictureCanvas canvas);

    /// <summary>The picture's outline filled with one colour (the lip a raised control stands on).</summary>
    void DrawSilhouette(string name, PixelRect rect, Color color, float cornerPixels, IPictureCanvas canvas);
}
