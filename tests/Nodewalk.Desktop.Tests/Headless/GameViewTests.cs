/*
 * Checks the arithmetic of GameView with no window open: the game's rectangle for a window size,
 * the mapping of points to the engine's screen and back, and the hit test. Each case computes its
 * own view, so the tests share nothing.
 */
using System.Numerics;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class GameViewTests
{
    [Theory]
    [InlineData(1280, 720, false, 0, 1280)]
    [InlineData(1280, 720, true, 437, 405)]  // 720 × 9/16 = 405, centred
    [InlineData(1920, 1080, true, 656, 608)] // 607.5 rounds to 608
    [InlineData(400, 900, true, 0, 400)]     // a window narrower than the column: all of it
    [InlineData(400, 900, false, 0, 400)]
    public void Landscape_fills_the_window_and_portrait_is_a_centred_column(int w, int h, bool portrait, int x, int width)
    {
        // The leftover width is split in two and a half pixel is dropped from the left bar: (1280
        // - 405) / 2 = 437.5 gives 437.
        var v = GameView.Compute(w, h, portrait);
        Assert.Equal((x, 0, width, h), (v.X, v.Y, v.Width, v.Height));
        Assert.Equal(width < w, v.IsPillarBoxed);
    }

    [Fact]
    public void Window_points_map_to_the_engine_screen_with_its_origin_bottom_left()
    {
        // The column starts at x 437, so engine x is window x - 437 and engine y is 720 - window
        // y.
        var v = GameView.Compute(1280, 720, portrait: true);
        Assert.Equal(new Vector2(0, 720), v.WindowToScreen(new Vector2(437, 0)));       // top-left of the column
        Assert.Equal(new Vector2(405, 0), v.WindowToScreen(new Vector2(842, 720)));     // bottom-right
        Assert.Equal(new Vector2(-337, 360), v.WindowToScreen(new Vector2(100, 360)));  // on the left bar
        var p = new Vector2(612.5f, 97.25f);
        Assert.Equal(p, v.ScreenToWindow(v.WindowToScreen(p)));
    }

    /// <summary>
    /// The left edge is inside and the right edge, 437 + 405 = 842, is outside.
    /// </summary>
    [Theory]
    [InlineData(436.9f, 10f, false)]
    [InlineData(437f, 10f, true)]
    [InlineData(841.9f, 719.9f, true)]
    [InlineData(842f, 10f, false)]
    public void Only_points_on_the_column_are_on_the_game(float x, float y, bool inside)
        => Assert.Equal(inside, GameView.Compute(1280, 720, portrait: true).Contains(new Vector2(x, y)));

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_view()
    {
        var v = GameView.Compute(0, 0, portrait: true);
        Assert.True(v.Width >= 1 && v.Height >= 1);
    }
}
