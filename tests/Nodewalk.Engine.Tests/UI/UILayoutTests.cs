/*
 * Checks the arithmetic that turns anchors, pivots, size deltas and scales into screen rects, and
 * how images place their picture inside such a rect. Most tests build a small tree under one
 * canvas, then compare GetScreenRect with numbers worked out by hand. Screen coordinates start at
 * the bottom left with Y upwards, and canvases scale against a 1920x1080 reference.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

public class UILayoutTests : UIFixture
{
    /// <summary>
    /// The factor is 2 raised to the blend of both ratios' base-2 logs, with match 0 using width
    /// only and 1 height only. For 3840x1080 the ratios are 2 and 1, so match 0.5 gives 2^0.5 =
    /// 1.4142.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)]
    [InlineData(1080, 1920, 0.5f, 1f)] // portrait: the two ratios cancel in log space
    [InlineData(1080, 1920, 0f, 0.5625f)]
    public void Scale_factor_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        var c = UiFactory.CreateCanvas("C");
        c.MatchWidthOrHeight = match;
        Assert.Equal(expected, c.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_screen_and_a_degenerate_screen_scales_by_one()
    {
        var c = UiFactory.CreateCanvas("C");
        // A zero width has no usable logarithm, so the factor falls back to 1 instead of becoming
        // zero or NaN.
        Assert.Equal(1f, c.ComputeScaleFactor(0, 1080));
        c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        c.ConstantScaleFactor = 3f;
        Assert.Equal(3f, c.ComputeScaleFactor(640, 480));
    }

    [Fact]
    public void Root_canvas_covers_the_screen_whatever_its_own_rect_says()
    {
        var c = UiFactory.CreateCanvas("C");
        var rt = c.GetComponent<RectTransform>()!;
        // A root canvas ignores these values; only a nested canvas is placed by its own rect.
        rt.Anchor(Vector2.Zero, new Vector2(10, 10), new Vector2(500, 500));
        AssertRect(new Rect(0, 0, 1920, 1080), rt.GetScreenRect());
    }

    [Fact]
    public void Point_anchored_rect_sits_around_its_pivot()
    {
        var c = UiFactory.CreateCanvas("C");
        var rt = UiFactory.CreateObject("A", c.Transform);
        // Anchor also sets the pivot to the anchor point. The pivot lands at (960 + 10, 540 - 20)
        // = (970, 520), and half the size to each side gives (870, 470).
        rt.Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 100), new Vector2(10, -20));
        AssertRect(new Rect(870, 470, 200, 100), rt.GetScreenRect());
        rt.Pivot = new Vector2(0, 1); // the pivot moves the rect, not the anchor point
        AssertRect(new Rect(970, 420, 200, 100), rt.GetScreenRect());
    }

    [Fact]
    public void Stretch_anchors_follow_the_parent_and_size_delta_is_the_margin()
    {
        var c = UiFactory.CreateCanvas("C");
        var rt = UiFactory.CreateObject("A", c.Transform);
        // A new object stretches over its parent, so its size is the parent's plus SizeDelta: 1920
        // - 40 = 1880. The centred pivot splits the 40 into 20 on each side.
        rt.SizeDelta = new Vector2(-40, -20);
        AssertRect(new Rect(20, 10, 1880, 1060), rt.GetScreenRect());
        h.World.Screen.Width = 960; // half the reference size: scale 0.5, and the margins scale with it
        h.World.Screen.Height = 540;
        AssertRect(new Rect(10, 5, 940, 530), rt.GetScreenRect());
    }

    [Fact]
    public void Nested_rects_compose_through_a_scaled_canvas()
    {
        h.World.Screen.Width = 960;
        h.World.Screen.Height = 540; // scale 0.5
        var c = UiFactory.CreateCanvas("C");
        var panel = UiFactory.CreateObject("Panel", c.Transform);
        // The panel's top right corner lies at (960 - 10, 540 - 10) = (950, 530) in pixels; taking
        // off 200x100 gives (750, 430).
        panel.Anchor(new Vector2(1, 1), new Vector2(400, 200), new Vector2(-20, -20)); // top-right corner, 20 in
        var strip = UiFactory.CreateObject("Strip", panel.Transform);
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        // The width follows the parent, 400 - 20 = 380 units, while the height is a fixed 50
        // because both vertical anchors are 0. In pixels the strip starts at 750 + 5 and 430 + 5.
        strip.SizeDelta = new Vector2(-20, 50);
        strip.AnchoredPosition = new Vector2(0, 10);

        AssertRect(new Rect(750, 430, 200, 100), panel.GetScreenRect());
        AssertRect(new Rect(755, 435, 190, 25), strip.GetScreenRect());
        // The local size stays in canvas units, before the 0.5 scale.
        Assert.Equal(new Vector2(380, 50), strip.GetLocalSize());
    }

    [Fact]
    public void Transform_scale_scales_about_the_pivot_and_reaches_children_and_zero_scale_is_empty()
    {
        var c = UiFactory.CreateCanvas("C");
        var star = UiFactory.CreateObject("Star", c.Transform);
        star.Anchor(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var inner = UiFactory.CreateObject("Inner", star.Transform); // covers its parent
        // Doubling 100 about the pivot at (960, 540) reaches 100 pixels each way, so the rect
        // starts at (860, 440). The child inherits the scale through its parent.
        star.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(860, 440, 200, 200), star.GetScreenRect());
        AssertRect(new Rect(860, 440, 200, 200), inner.GetScreenRect());

        // At zero scale everything collapses onto the pivot point; the child must give a finite,
        // empty rect there.
        star.Transform.LocalScale = Vector3.Zero;
        var r = inner.GetScreenRect();
        AssertRect(new Rect(960, 540, 0, 0), r);
        Assert.False(float.IsNaN(r.X));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.25f)]
    public void Setting_the_screen_position_puts_the_pivot_on_the_point_under_scaled_parents(float px, float py)
    {
        h.World.Screen.Width = 960;
        h.World.Screen.Height = 540;
        var c = UiFactory.CreateCanvas("C");
        // The offset, uneven anchors and 1.5 scale make sure that the setter has to undo the whole
        // parent chain; with a plain centred parent, mistakes could cancel out.
        var group = UiFactory.CreateObject("Group", c.Transform);
        group.Anchor(new Vector2(0.2f, 0.7f), new Vector2(300, 300), new Vector2(33, -17));
        group.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var bar = UiFactory.CreateObject("Bar", group.Transform);
        bar.Anchor(new Vector2(0.3f, 0.6f), new Vector2(80, 10));
        bar.Pivot = new Vector2(px, py);

        // Only the anchored position may change to meet the target, so the anchors are checked
        // afterwards. The pivot point is the rect's corner plus its size times the pivot; for px =
        // 1 the 60-pixel bar starts at 240 and ends at 300.
        bar.Position = new Vector2(300, 200);
        var r = bar.GetScreenRect();
        Assert.Equal(300f, r.X + r.Width * px, 3);
        Assert.Equal(200f, r.Y + r.Height * py, 3);
        Assert.Equal(300f, bar.Position.X, 3);
        Assert.Equal(200f, bar.Position.Y, 3);
        Assert.Equal(new Vector2(0.3f, 0.6f), bar.AnchorMin);
        Assert.Equal(80 * 0.5f * 1.5f, r.Width, 3);
    }

    [Fact]
    public void A_graphic_without_rect_transform_fills_its_parent_and_keeps_doing_so_once_it_gets_one()
    {
        var c = UiFactory.CreateCanvas("C");
        var panel = UiFactory.CreateObject("Panel", c.Transform);
        panel.Anchor(Vector2.Zero, new Vector2(300, 200), new Vector2(50, 60));
        var go = new GameObject("Plain", panel.Transform);
        var img = go.AddComponent<Image>();
        AssertRect(new Rect(50, 60, 300, 200), img.GetScreenRect());
        // Reading the property has a side effect: it adds the missing RectTransform. The new one
        // must stretch over the parent, or the image would jump the first time that someone reads
        // it.
        _ = img.RectTransform;
        Assert.NotNull(go.GetComponent<RectTransform>());
        AssertRect(new Rect(50, 60, 300, 200), img.GetScreenRect());
    }

    [Fact]
    public void Nested_canvas_is_laid_out_as_a_rect_of_its_parent()
    {
        var c = UiFactory.CreateCanvas("Root");
        var sub = UiFactory.CreateCanvas("Sub", 5, c.Transform);
        // Unlike a root canvas, this one obeys its own anchors and offsets, even though it has its
        // own sorting order.
        sub.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 20));
        Assert.False(sub.IsRootCanvas);
        Assert.Same(c, sub.RootCanvas);
        AssertRect(new Rect(10, 20, 100, 50), sub.GetComponent<RectTransform>()!.GetScreenRect());
    }

    /// <summary>
    /// The last two values are the horizontal texture range, cut along with the rect so that the
    /// picture is cropped and not squeezed. Filling 0.25 from the right of a 200-wide rect at 100
    /// starts at 100 + 150 = 250 and samples 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Simple, FillOrigin.Left, 0.3f, 100f, 0f, 1f)]
    [InlineData(ImageType.Filled, FillOrigin.Left, 0.3f, 100f, 0f, 0.3f)]
    [InlineData(ImageType.Filled, FillOrigin.Right, 0.25f, 250f, 0.75f, 1f)]
    [InlineData(ImageType.Filled, FillOrigin.Left, 7f, 100f, 0f, 1f)] // fill is clamped to 1
    public void Filled_image_draws_the_share_from_its_origin(ImageType type, FillOrigin origin, float fill, float expectedX, float u0, float u1)
    {
        var c = UiFactory.CreateCanvas("C");
        var img = UiFactory.CreateImage("Bar", c.Transform);
        img.Type = type;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        var r = img.GetDrawRect(new Rect(100, 10, 200, 20), 0, out float a, out float b);
        // Simple images ignore the fill amount, so their share stays 1 even with a fill of 0.3.
        float share = type == ImageType.Filled ? Math.Clamp(fill, 0, 1) : 1;
        AssertRect(new Rect(expectedX, 10, 200 * share, 20), r);
        Assert.Equal(u0, a, 4);
        Assert.Equal(u1, b, 4);
    }

    [Fact]
    public void Preserve_aspect_centres_the_picture_inside_the_rect()
    {
        var img = UiFactory.CreateImage("Pic", UiFactory.CreateCanvas("C").Transform);
        img.PreserveAspect = true;
        // The second argument is the picture's width divided by its height. Ratio 1 in 200x100 is
        // limited by height, giving 100x100 with 50 spare on each side; ratio 4 is limited by
        // width, giving 200x50 with 25 above and below.
        AssertRect(new Rect(50, 0, 100, 100), img.GetDrawRect(new Rect(0, 0, 200, 100), 1f, out _, out _));
        AssertRect(new Rect(0, 25, 200, 50), img.GetDrawRect(new Rect(0, 0, 200, 100), 4f, out _, out _));
    }
}
