using System.Numerics;

namespace Nodewalk.Desktop;

/// <summary>
/// Where the game is shown inside the window, in window units (origin top-left, y down, the units the
/// pointer and 2D drawing use). Landscape fills the window; portrait is a centred 9:16 column with bars
/// either side. The engine's screen is this rectangle, with its origin at the bottom-left.
/// </summary>
public readonly struct GameView : IEquatable<GameView>
{
    /// <summary>Width over height of the portrait column.</summary>
    public const float PortraitAspect = 9f / 16f;

    public GameView(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        X = x; Y = y; Width = width; Height = height;
        WindowWidth = windowWidth; WindowHeight = windowHeight;
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    public bool IsPillarBoxed => Width < WindowWidth;

    public static GameView Compute(int windowWidth, int windowHeight, bool portrait)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (!portrait) return new GameView(0, 0, windowWidth, windowHeight, windowWidth, windowHeight);
        int w = (int)MathF.Round(windowHeight * PortraitAspect);
        // A window already narrower than the column shows the game across its whole width.
        if (w >= windowWidth) return new GameView(0, 0, windowWidth, windowHeight, windowWidth, windowHeight);
        w = Math.Max(1, w);
        int x = (windowWidth - w) / 2;
        return new GameView(x, 0, w, windowHeight, windowWidth, windowHeight);
    }

    /// <summary>A window point as a point of the engine's screen (origin bottom-left of the view, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    /// <summary>An engine screen point back in window units.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    /// <summary>The window point lies on the game (not on a bar).</summary>
    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    public bool Equals(GameView o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height
        && WindowWidth == o.WindowWidth && WindowHeight == o.WindowHeight;
    public override bool Equals(object? obj) => obj is GameView v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height, WindowWidth, WindowHeight);
    public override string ToString() => $"view {Width}x{Height} at ({X}, {Y}) in {WindowWidth}x{WindowHeight}";
}
