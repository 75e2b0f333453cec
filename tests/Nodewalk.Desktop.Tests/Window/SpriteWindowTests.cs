/*
 * Checks the pixels of one gallery screenshot against the positions and colours that SpriteGallery
 * states for its pictures. Gallery runs the program on first use and keeps the decoded picture for
 * the tests that follow. The tests turn fractions of a box into pixels and compare them channel by
 * channel, or by brightness where only lighter or darker matters. Box coordinates are used as
 * pixels directly, so the picture must have the size that Gallery asserts.
 */
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Scenes;

namespace Nodewalk.Desktop.Tests.Window;

/// <summary>The named pictures as the window draws them, read back from a screenshot of the sprite gallery.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteWindowTests
{
    private readonly DisplayFixture display;
    /// <summary>
    /// Static because xunit creates a new instance of the class for each test; it is null until a
    /// run has exited with 0 and its picture is decoded.
    /// </summary>
    private static Png? shot;

    public SpriteWindowTests(DisplayFixture display) => this.display = display;

    /// <summary>One screenshot of the gallery at 1280 x 720 serves every test here.</summary>
    private Png Gallery()
    {
        display.Require();
        if (shot is not null) return shot;
        var dir = Directory.CreateTempSubdirectory("nodewalk-sprites-").FullName;
        var path = Path.Combine(dir, "sprites.png");
        // The new data folder keeps a window size remembered by another run from changing the
        // picture.
        var run = display.Run(["--screenshot", path, "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--scene", SpriteGallery.Name]);
        Assert.True(run.ExitCode == 0, run.ToString());
        shot = Png.Load(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        return shot;
    }

    private static (byte, byte, byte) Bytes(Nodewalk.Engine.Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>
    /// Compares each channel on its own and ignores alpha: with a tolerance of 3, an expected 100
    /// accepts 97 to 103.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (byte R, byte G, byte B) c, int tolerance)
        => Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    /// <summary>
    /// The casts truncate to the pixel that contains the point: (10.9, 4.2) reads pixel (10, 4).
    /// </summary>
    private static void AssertNear(Png png, Vector2 at, Nodewalk.Engine.Color expected, string what, int tolerance = 3)
    {
        var p = png[(int)at.X, (int)at.Y];
        Assert.True(Near(p, Bytes(expected), tolerance), $"{what} at {at}: expected about {Bytes(expected)}, got ({p.R}, {p.G}, {p.B})");
    }

    private static (byte R, byte G, byte B, byte A) At(Png png, Vector2 p) => png[(int)p.X, (int)p.Y];

    /// <summary>
    /// Brightness from 0 to 255, as the weights add up to 1: full green alone gives about 150, full
    /// red about 76.
    /// </summary>
    private static float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>A point of an icon's face, in its own 1 x 1 box (the base under it takes the bottom of the rect).</summary>
    private static Vector2 Face(GalleryBox box, float u, float v) => box.At(u, v * (1f - SpriteArt.IconDepth));

    [SkippableFact]
    public void The_star_has_its_tint_at_the_centre_at_every_size_and_leaves_the_corners_empty()
    {
        var png = Gallery();
        var tint = SpriteGallery.TintOf(SpriteNames.Star);
        var boxes = new List<GalleryBox> { SpriteGallery.IconBox(SpriteNames.Icons.ToList().IndexOf(SpriteNames.Star)) };
        for (int i = 2; i < SpriteGallery.StarSizes.Length; i++) boxes.Add(SpriteGallery.StarSizeBox(i));
        foreach (var box in boxes)
        {
            AssertNear(png, box.Centre, tint, $"centre of the {box.W} px star");
            // A star does not reach the corners of its square, so the background must show 4 % in
            // from them.
            AssertNear(png, box.At(0.04f, 0.04f), SpriteGallery.Background, $"top-left corner of the {box.W} px star");
            AssertNear(png, box.At(0.96f, 0.96f), SpriteGallery.Background, $"bottom-right corner of the {box.W} px star", 4);
        }
    }

    [SkippableFact]
    public void The_lock_has_a_shackle_round_an_empty_middle_a_body_and_a_dark_keyhole()
    {
        var png = Gallery();
        var box = SpriteGallery.IconBox(SpriteNames.Icons.ToList().IndexOf(SpriteNames.Lock));
        var tint = SpriteGallery.TintOf(SpriteNames.Lock);
        AssertNear(png, Face(box, 0.32f, 0.75f), tint, "lock body");
        // The background has to show through here; a shackle drawn as a filled shape would fail.
        AssertNear(png, Face(box, 0.5f, 0.4f), SpriteGallery.Background, "inside the shackle");
        // The shackle: a darker metal than the body, well clear of the slate.
        var shackle = At(png, Face(box, 0.5f, 0.255f));
        // Grayscale is scaled by 255 to be comparable with Luma. The shackle must be at least 30
        // brighter than the slate and 20 darker than the body.
        float body = 255f * tint.Grayscale, slate = 255f * SpriteGallery.Background.Grayscale;
        Assert.InRange(Luma(shackle), slate + 30f, body - 20f);
        var hole = At(png, Face(box, 0.5f, 0.64f));
        Assert.True(Luma(hole) < body * 0.5f, $"the keyhole should be dark, got {hole}");
    }

    [SkippableFact]
    public void Every_named_picture_is_drawn_as_a_picture_and_an_unknown_name_as_the_plain_rectangle()
    {
        var png = Gallery();
        var slate = Bytes(SpriteGallery.Background);
        // Icons and intros are laid out separately, each by its index in its own list, so each
        // name is paired with its box before the lists are joined.
        var boxes = SpriteNames.Icons.Select((n, i) => (n, SpriteGallery.IconBox(i)))
            .Concat(SpriteNames.Intros.Select((n, i) => (n, SpriteGallery.IntroBox(i))));
        foreach (var (name, box) in boxes)
        {
            // One pixel in from the corner, so the sample does not fall on the very edge of the
            // box.
            AssertNear(png, box.At(0f, 0f) + new Vector2(1f, 1f), SpriteGallery.Background, $"corner of {name}");
            // Counts pixels that differ from the slate by more than 6 in some channel. A box of
            // 100 x 100 needs more than 1200 of them to pass.
            int inked = png.Count((int)box.X, (int)box.Y, (int)box.W, (int)box.H, p => !Near(p, slate, 6));
            float share = inked / (box.W * box.H);
            Assert.True(share > 0.12f, $"{name} covers only {share:P0} of its box");
        }
        var unknown = SpriteGallery.UnknownBox;
        // A plain rectangle fills its corner, where a picture leaves the slate visible; this tells
        // the two apart.
        AssertNear(png, unknown.At(0f, 0f) + new Vector2(1f, 1f), SpriteGallery.UnknownColor, "corner of the unknown name's rectangle");
        AssertNear(png, unknown.Centre, SpriteGallery.UnknownColor, "middle of the unknown name's rectangle");
    }

    [SkippableFact]
    public void A_horizontal_fill_cuts_the_whole_picture_instead_of_squashing_it()
    {
        var png = Gallery();
        var star = SpriteGallery.HalfStarBox; // half, from the left
        // The cut is at 0.5 and the samples lie 0.08 to either side. In a star squashed into the
        // left half, this point would show what lies 0.84 across the picture instead of a spot
        // near its middle.
        AssertNear(png, Face(star, 0.42f, 0.53f), SpriteGallery.TintOf(SpriteNames.Star), "left of the half-filled star");
        AssertNear(png, Face(star, 0.58f, 0.53f), SpriteGallery.Background, "right of the half-filled star");
        // Filled from the right, the visible part starts at 0.65 of the width, so 0.78 is inside
        // it and 0.5 is cut away.
        var heart = SpriteGallery.RightFillBox; // 35 %, from the right
        AssertNear(png, Face(heart, 0.78f, 0.45f), SpriteGallery.TintOf(SpriteNames.Heart), "right lobe of the heart");
        AssertNear(png, Face(heart, 0.5f, 0.6f), SpriteGallery.Background, "cut-away middle of the heart");
        var panel = SpriteGallery.FilledPanelBox; // 60 %, from the left
        AssertNear(png, panel.At(0.3f, 0.5f), SpriteGallery.FilledPanelColor, "filled part of the panel");
        AssertNear(png, panel.At(0.8f, 0.5f), SpriteGallery.Background, "empty part of the panel");
    }

    [SkippableFact]
    public void A_kept_aspect_centres_the_picture_in_a_wider_box()
    {
        var png = Gallery();
        var box = SpriteGallery.AspectBox;
        // The aspect is width over height, and the width left over is split evenly. With a 300 x
        // 100 box and an aspect of 1.5, the picture is 150 wide, each margin is 75 and the samples
        // lie 37.5 in from the sides.
        float fitted = box.H * SpriteNames.IntroAspect;
        float margin = (box.W - fitted) * 0.5f;
        AssertNear(png, new Vector2(box.X + margin * 0.5f, box.Centre.Y), SpriteGallery.Background, "left of the fitted picture");
        AssertNear(png, new Vector2(box.X + box.W - margin * 0.5f, box.Centre.Y), SpriteGallery.Background, "right of the fitted picture");
        // The picture's own colour does not matter here, only that it is not the background.
        Assert.False(Near(At(png, box.Centre), Bytes(SpriteGallery.Background), 6), "the picture should be drawn in the middle");
    }

    [SkippableFact]
    public void A_button_face_drawn_as_the_rounded_panel_stands_on_a_darker_lip_of_its_shape()
    {
        var png = Gallery();
        var box = SpriteGallery.ButtonBox;
        AssertNear(png, box.At(0.5f, 0.1f), SpriteGallery.ButtonColor, "button face");
        // Two pixels below the box, so the lip has to reach beyond the button's own rectangle.
        var lip = At(png, new Vector2(box.Centre.X, box.Y + box.H + 2f));
        // The background might pass this brightness limit too, so the next check rules it out.
        Assert.True(Luma(lip) < 255f * SpriteGallery.ButtonColor.Grayscale - 40f, $"the lip under the face should be dark, got {lip}");
        Assert.False(Near(lip, Bytes(SpriteGallery.Background), 6), "the lip should be drawn");
        // Same height as the lip sample but at the left end, where a lip with square corners would
        // cover the slate.
        AssertNear(png, new Vector2(box.X + 1f, box.Y + box.H + 2f), SpriteGallery.Background, "the lip's rounded corner");
    }
}
