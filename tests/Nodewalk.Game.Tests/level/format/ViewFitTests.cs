namespace Nodewalk.Game.Tests.level.format;

using System.Numerics;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>
/// A sector's fixed view fitted clear of the HUD: moved below the top band and beside the item box first, widened
/// only when no free part of the screen holds the sector's box at the designer's size.
/// </summary>
public class ViewFitTests
{
    private const float Size = 20f, Wide = 16f / 9f;
    private static readonly Vector2 NoBox = Vector2.Zero;

    [Fact]
    public void A_box_that_fits_below_the_band_keeps_the_designers_view()
    {
        var fit = SectorExtents.Fit(new Vector2(20f, 12f), Size, Wide, 0.2f, NoBox, NoBox);
        Assert.Equal(new ViewFit(1f, Vector2.Zero), fit);
    }

    [Fact]
    public void A_box_reaching_under_the_band_is_moved_down_not_widened()
    {
        // 16 of the 20 half-height units: 0.8 of the screen, exactly what the band leaves.
        var fit = SectorExtents.Fit(new Vector2(20f, 16f), Size, Wide, 0.2f, NoBox, NoBox);
        Assert.Equal(1f, fit.Scale, 4);
        Assert.Equal(0f, fit.Shift.X, 4);
        Assert.Equal(-0.2f, fit.Shift.Y, 4);
    }

    [Fact]
    public void A_box_taller_than_the_free_band_is_widened_just_enough_and_sits_on_the_bottom_edge()
    {
        var fit = SectorExtents.Fit(new Vector2(20f, 18f), Size, Wide, 0.2f, NoBox, NoBox);
        Assert.Equal(18f / (Size * 0.8f), fit.Scale, 4);
        Assert.Equal(-0.2f, fit.Shift.Y, 4);
    }

    [Fact]
    public void A_wide_box_beside_the_item_box_is_moved_left_of_it()
    {
        // The item box over the right of the middle, as at 1280x720.
        var (min, max) = ItemDisplay.ScreenArea(1280, 720);
        var fit = SectorExtents.Fit(new Vector2(30f, 9f), Size, Wide, 0.2f, min, max);
        float width = 30f / (Size * fit.Scale * Wide);
        Assert.Equal(30f / (Size * Wide * min.X), fit.Scale, 3);
        Assert.Equal(min.X, 0.5f + fit.Shift.X * 0.5f + width * 0.5f, 3);
    }

    public static TheoryData<float, float, int, int, float> Cases() => new()
    {
        { 10f, 6f, 1280, 720, 0.2f },
        { 34f, 9f, 1280, 720, 0.2f },
        { 34f, 19f, 1280, 720, 0.2f },
        { 30f, 12f, 800, 600, 0.25f },
        { 12f, 18f, 540, 960, 0.12f },
        { 20f, 10f, 540, 960, 0.12f },
        { 50f, 30f, 3840, 2160, 0.2f },
        { 14f, 20f, 640, 480, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fitted_box_is_on_screen_below_the_band_and_clear_of_the_item_box(float halfWidth, float halfHeight, int w, int h, float band)
    {
        var (min, max) = ItemDisplay.ScreenArea(w, h);
        float aspect = (float)w / h;
        var fit = SectorExtents.Fit(new Vector2(halfWidth, halfHeight), Size, aspect, band, min, max);
        Assert.True(fit.Scale >= 1f);
        float bw = halfWidth / (Size * fit.Scale * aspect), bh = halfHeight / (Size * fit.Scale);
        float cx = 0.5f + fit.Shift.X * 0.5f, cy = 0.5f + fit.Shift.Y * 0.5f;
        const float e = 1e-3f;
        float x0 = cx - bw / 2, x1 = cx + bw / 2, y0 = cy - bh / 2, y1 = cy + bh / 2;
        Assert.True(x0 >= -e && x1 <= 1f + e && y0 >= -e && y1 <= 1f - band + e, $"box {x0:F3}..{x1:F3} x {y0:F3}..{y1:F3} at scale {fit.Scale:F3}");
        bool clear = x1 <= min.X + e || x0 >= max.X - e || y1 <= min.Y + e || y0 >= max.Y - e;
        Assert.True(clear, $"box {x0:F3}..{x1:F3} x {y0:F3}..{y1:F3} under the item box {min} {max}");
        // Never wider than the old rule, which kept the view centred with the band at the top and the bottom.
        float centred = Math.Max(1f, Math.Max(halfWidth / (Size * aspect), halfHeight / (Size * (1f - 2f * band))));
        Assert.True(fit.Scale <= Math.Max(centred, halfWidth / (Size * aspect * min.X)) + e, $"scale {fit.Scale} over {centred}");
    }
}
