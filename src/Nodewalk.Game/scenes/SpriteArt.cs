/*
 * Turns a picture name into triangles and rounded rectangles on a canvas that the caller passes
 * in. Both interface entry points store that canvas, check the name and set the tint, then try the
 * plain pictures and fall back to the icons. Frame must run before any shape, since it sets the
 * scale and offset that M uses to map logical points to window pixels. Shapes come down to TriW or
 * RoundedWindow, which call the canvas. Canvas, tint, flat mode and turn are fields shared by the
 * whole drawing path, so one instance can draw one picture at a time.
 */
namespace Nodewalk.Game.Scenes;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The game's pictures (<see cref="SpriteNames"/>), drawn from shapes onto the window's canvas in a window rectangle (top-left origin),
/// tinted by the image's colour. Icons are the tint with darker and lighter shades of it and stand on a darker
/// base (the chunky look of the game's buttons); the intro pictures keep their own colours times the tint.
/// Every picture is laid out in its own logical box (1 x 1 for icons, 4:3 for the intros, y down) that is
/// scaled to the rectangle, so any size stays crisp. Nothing here allocates.
/// </summary>
public sealed class SpriteArt : IPictureBook
{
    /// <summary>Share of an icon's height taken by the darker base showing under it.</summary>
    public const float IconDepth = 0.05f;
    /// <summary>How dark an icon's base is against its tint.</summary>
    public const float BaseShade = 0.62f;

    // Logical point p to window: origin + (rc + k·R·(p − rc)) · scale.
    private float ox, oy, sx, sy;
    /// <summary>
    /// Turn and extra scale about the pivot (rcx, rcy). The defaults leave points where they are,
    /// and Straight puts them back after a turned icon.
    /// </summary>
    private float cos = 1f, sin, k = 1f, rcx, rcy;
    /// <summary>
    /// True just for angles off the quarter turns. RoundRect reads it to decide between the
    /// canvas's upright rounded rectangle and a polygon.
    /// </summary>
    private bool rotated;
    /// <summary>
    /// The tint's channels, held to 0–1 by SetTint and multiplied into colours by Shade, Light and
    /// Pal.
    /// </summary>
    private float tr = 1f, tg = 1f, tb = 1f, ta = 1f;
    /// <summary>
    /// While set, Shade, Light and Pal ignore their arguments and return flatColor, so the same
    /// drawing code yields a one-colour outline, with no translucent details.
    /// </summary>
    private bool flat;
    private Color flatColor;

    /// <summary>
    /// Draws the named picture in <paramref name="rect"/>; false (and nothing drawn) for a name that is not known.
    /// <paramref name="cornerPixels"/> rounds the plain panel; 0 lets it pick a radius from its size.
    /// </summary>
    public bool IsKnown(string? name) => SpriteNames.IsKnown(name);

    public float AspectOf(string? name) => SpriteNames.AspectOf(name);

    /// <summary>
    /// Null until the first interface call, so the private drawing methods may run only after Draw
    /// or DrawSilhouette has stored a canvas.
    /// </summary>
    private IPictureCanvas canvas = null!;

    void IPictureBook.Draw(string name, PixelRect rect, Color tint, float cornerPixels, IPictureCanvas canvas)
    {
        // Stored before drawing because the shape helpers take no canvas argument. The bool from
        // the private Draw is dropped, so an unknown name draws nothing and reports nothing.
        this.canvas = canvas;
        Draw(name, rect, tint, cornerPixels);
    }

    void IPictureBook.DrawSilhouette(string name, PixelRect rect, Color color, float cornerPixels, IPictureCanvas canvas)
    {
        this.canvas = canvas;
        DrawSilhouette(name, rect, color, cornerPixels);
    }

    private bool Draw(string? name, PixelRect rect, Color tint, float cornerPixels = 0f)
    {
        // False means the name is unknown. The next check returns true for an empty rectangle or a
        // fully transparent tint: the name is fine, there is just nothing to paint.
        if (!SpriteNames.IsKnown(name)) return false;
        if (rect.Width <= 0f || rect.Height <= 0f || tint.A <= 0f) return true;
        // Must be off before any colour is asked for, or Shade would return the last flat colour
        // instead of the new tint.
        flat = false;
        SetTint(tint);
        if (DrawPlain(name!, rect, cornerPixels)) return true;

        // Face and base are the same size, 95% of the height, with the base moved down by the
        // other 5%. Together they fill the rectangle exactly: at height 100 the face covers 0–95
        // and the base 5–100.
        var face = new PixelRect(rect.X, rect.Y, rect.Width, rect.Height * (1f - IconDepth));
        var under = face;
        under.Y += rect.Height * IconDepth;
        // Shade is evaluated before UseFlat switches flat mode on, so the base colour comes from
        // the tint. The base goes first so that the face covers it except for the strip at the
        // bottom.
        UseFlat(Shade(BaseShade));
        Frame(under, 1f, 1f);
        Icon(name!);
        // Back to tinted shades, otherwise the face would come out in the base colour too.
        flat = false;
        Frame(face, 1f, 1f);
        Icon(name!);
        return true;
    }

    /// <summary>The picture's outline filled with one colour (the lip a raised control stands on).</summary>
    private bool DrawSilhouette(string? name, PixelRect rect, Color color, float cornerPixels = 0f)
    {
        if (!SpriteNames.IsKnown(name)) return false;
        if (rect.Width <= 0f || rect.Height <= 0f || color.A <= 0f) return true;
        SetTint(color);
        // Shade(1f) gives the clamped colour, but only while flat is off; that is why flat is
        // cleared again at the end of this method.
        UseFlat(Shade(1f));
        if (!DrawPlain(name!, rect, cornerPixels))
        {
            // The full rectangle is used here, without the base offset, so an icon's silhouette is
            // slightly taller than its face in Draw.
            Frame(rect, 1f, 1f);
            Icon(name!);
        }
        flat = false;
        return true;
    }

    // Pictures without the icon base: the panel, the disc and the intro scenes.
    private bool DrawPlain(string name, PixelRect rect, float cornerPixels)
    {
        // Returning false is how both callers learn that the name belongs to Icon instead.
        switch (name)
        {
            case SpriteNames.Rounded:
                Frame(rect, 1f, 1f);
                // A radius of half a pixel or less counts as not given and becomes 22% of the
                // shorter side: a 200 x 100 panel gets 22 pixels.
                float r = cornerPixels > 0.5f ? cornerPixels : 0.22f * MathF.Min(rect.Width, rect.Height);
                RoundedWindow(rect, r, Shade(1f));
                return true;
            case SpriteNames.Circle:
                Frame(rect, 1f, 1f);
                // The radii are logical, so in a rectangle that isn't square the disc stretches to
                // an ellipse touching all four sides.
                Ellipse(0.5f, 0.5f, 0.5f, 0.5f, Shade(1f));
                return true;
            case SpriteNames.IntroWalk:
            case SpriteNames.IntroPush:
            case SpriteNames.IntroSecret:
            case SpriteNames.IntroArcade:
                // The intro box is IntroAspect wide and 1 high, so x runs from 0 to W in the intro
                // methods, not from 0 to 1.
                Frame(rect, SpriteNames.IntroAspect, 1f);
                Intro(name);
                return true;
        }
        return false;
    }

    // ================================================================ icons (1 x 1, y down)

    private void Icon(string name)
    {
        // There is no default case: a name without a case here draws nothing.
        switch (name)
        {
            case SpriteNames.Star: StarIcon(); break;
            case SpriteNames.StarEmpty: StarEmptyIcon(); break;
            case SpriteNames.Lock: LockIcon(); break;
            // Turned affects every shape that follows until Straight, so the two must stay paired
            // around the icon. The arrow is drawn pointing right, and 90 degrees clockwise makes
            // it point down.
            case SpriteNames.ArrowRight: Turned(0f, 1f); ArrowIcon(); Straight(); break;
            case SpriteNames.ArrowDown: Turned(90f, 1f); ArrowIcon(); Straight(); break;
            case SpriteNames.ArrowLeft: Turned(180f, 1f); ArrowIcon(); Straight(); break;
            case SpriteNames.ArrowUp: Turned(270f, 1f); ArrowIcon(); Straight(); break;
            case SpriteNames.Play: RoundTri(0.27f, 0.14f, 0.86f, 0.5f, 0.27f, 0.86f, 0.09f, Shade(1f)); break;
            case SpriteNames.Pause:
                RoundRect(0.2f, 0.14f, 0.21f, 0.72f, 0.07f, Shade(1f));
                RoundRect(0.59f, 0.14f, 0.21f, 0.72f, 0.07f, Shade(1f));
                break;
            case SpriteNames.Gear: GearIcon(); break;
            case SpriteNames.Home: HomeIcon(); break;
            case SpriteNames.Restart: RestartIcon(); break;
            case SpriteNames.Music: MusicIcon(); break;
            case SpriteNames.Sound: SoundIcon(); break;
            case SpriteNames.Trophy: TrophyIcon(); break;
            case SpriteNames.Video: VideoIcon(); break;
            case SpriteNames.Close:
                Line(0.22f, 0.22f, 0.78f, 0.78f, 0.2f, Shade(1f));
                Line(0.78f, 0.22f, 0.22f, 0.78f, 0.2f, Shade(1f));
                break;
            case SpriteNames.Check:
                Line(0.15f, 0.52f, 0.4f, 0.77f, 0.19f, Shade(1f));
                Line(0.4f, 0.77f, 0.86f, 0.25f, 0.19f, Shade(1f));
                break;
            case SpriteNames.Heart: HeartIcon(); break;
            case SpriteNames.Staff: StaffIcon(); break;
            // The turn about the centre with scale 1.18 moves the blade's tip from (0.5, 0.06) to
            // about (0.87, 0.13), so the sword runs to the upper right corner and uses the longer
            // diagonal.
            case SpriteNames.Sword: Turned(45f, 1.18f); SwordIcon(); Straight(); break;
            case SpriteNames.Hand: HandIcon(); break;
        }
    }

    private void StarIcon()
    {
        // The larger star goes first and shows as a darker rim 0.07 wide at the tips. The centre
        // sits at 0.53 because a star reaches further up than down: this one spans about 0.03 to
        // 0.93.
        var rim = Shade(0.7f);
        Star(0.5f, 0.53f, 0.5f, 0.22f, rim, rim, rim);
        Star(0.5f, 0.53f, 0.43f, 0.19f, Shade(1f), Shade(1f), Shade(0.84f));
        // A glint on the upper left arm.
        Ellipse(0.36f, 0.42f, 0.045f, 0.025f, Light(0.55f), -35f);
    }

    private void StarEmptyIcon()
    {
        Span<Vector2> p = stackalloc Vector2[10];
        StarPoints(0.5f, 0.53f, 0.41f, 0.18f, p);
        // A darkened, 45% opaque fill, laid under the outline so that the strokes stay at full
        // strength.
        Fan(0.5f, 0.53f, p, Shade(0.55f, 0.45f));
        for (int i = 0; i < 10; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 10];
            // The round ends of neighbouring strokes meet at the shared point and close the
            // corners. The modulo in b joins the tenth point back to the first.
            Line(a.X, a.Y, b.X, b.Y, 0.075f, Shade(1f));
        }
    }

    private void LockIcon()
    {
        var metal = Shade(0.72f);
        // With y down, 180 to 360 degrees passes through the top, giving the upper half of the
        // ring. The two legs below continue its width exactly: 0.5 − 0.23 = 0.27 to 0.5 − 0.14 =
        // 0.36, and the mirror of that.
        Arc(0.5f, 0.44f, 0.14f, 0.23f, 180f, 360f, metal, roundCaps: false);
        Rect(0.27f, 0.44f, 0.09f, 0.1f, metal);
        Rect(0.64f, 0.44f, 0.09f, 0.1f, metal);
        // The darker copy sits 0.03 lower than the bright body and shows as a lip below it. Both
        // come after the shackle so they cover the ends of its legs.
        RoundRect(0.15f, 0.5f, 0.7f, 0.44f, 0.1f, Shade(0.8f));
        RoundRect(0.15f, 0.47f, 0.7f, 0.42f, 0.1f, Shade(1f));
        RoundRect(0.21f, 0.53f, 0.055f, 0.28f, 0.027f, Light(0.4f));
        var hole = Shade(0.38f);
        Circle(0.5f, 0.64f, 0.065f, hole);
        // Two triangles make the slot under the round hole, 0.06 wide at the top and 0.1 at the
        // bottom.
        Tri(0.47f, 0.66f, 0.53f, 0.66f, 0.55f, 0.8f, hole);
        Tri(0.47f, 0.66f, 0.55f, 0.8f, 0.45f, 0.8f, hole);
    }

    // Pointing right; the other directions turn it about the centre.
    private void ArrowIcon()
    {
        // The shaft runs to x = 0.62, well past the head's back edge at 0.46, so its rounded front
        // end is hidden inside the head.
        RoundRect(0.12f, 0.38f, 0.5f, 0.24f, 0.08f, Shade(1f));
        RoundTri(0.46f, 0.13f, 0.9f, 0.5f, 0.46f, 0.87f, 0.06f, Shade(1f));
    }

    private void GearIcon()
    {
        const int teeth = 8;
        var body = Shade(1f);
        for (int i = 0; i < teeth; i++)
        {
            // The half step puts the first tooth at 22.5 degrees, which leaves gaps, not teeth, at
            // the top, bottom and sides.
            float a = (i + 0.5f) * (360f / teeth) * MathF.PI / 180f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Tangent (−s, c): the tooth narrows towards its tip.
            float r0 = 0.31f, r1 = 0.47f, w0 = 0.095f, w1 = 0.065f;
            // w0 and w1 are half widths, so a tooth is 0.19 wide at the root and 0.13 at the tip.
            // Its root at radius 0.31 lies inside the ring's outer edge of 0.34, so no gap opens
            // between them.
            Quad(0.5f + c * r0 - s * w0, 0.5f + s * r0 + c * w0,
                 0.5f + c * r1 - s * w1, 0.5f + s * r1 + c * w1,
                 0.5f + c * r1 + s * w1, 0.5f + s * r1 - c * w1,
                 0.5f + c * r0 + s * w0, 0.5f + s * r0 - c * w0, body);
        }
        // The ring starts at radius 0.13, so the hub is a real hole through which whatever was
        // painted earlier shows.
        Arc(0.5f, 0.5f, 0.13f, 0.34f, 0f, 360f, body, roundCaps: false);
        Arc(0.5f, 0.5f, 0.13f, 0.185f, 0f, 360f, Shade(0.78f), roundCaps: false);
    }

    private void HomeIcon()
    {
        var wall = Shade(1f);
        // The chimney comes before the roof, which covers its lower end along the slope.
        Rect(0.64f, 0.14f, 0.1f, 0.26f, Shade(0.8f));
        RoundRect(0.2f, 0.42f, 0.6f, 0.5f, 0.05f, wall);
        Rect(0.2f, 0.46f, 0.6f, 0.06f, Shade(0.8f));
        RoundTri(0.5f, 0.08f, 0.96f, 0.52f, 0.04f, 0.52f, 0.05f, wall);
        RoundRect(0.42f, 0.62f, 0.16f, 0.3f, 0.04f, Shade(0.5f));
    }

    private void RestartIcon()
    {
        var c = Shade(1f);
        const float cx = 0.5f, cy = 0.53f, ri = 0.23f, ro = 0.35f;
        // The band sweeps 280 degrees, from just above the right to just left of the top. The
        // remaining 80 degrees leave room for the arrowhead.
        const float start = -25f, end = 255f;
        Arc(cx, cy, ri, ro, start, end, c, roundCaps: false);
        // Rounded tail, and the head pointing on round (clockwise on screen).
        float ts = start * MathF.PI / 180f;
        // Arc can round both ends or neither. Here only the tail is to be round, so it gets its
        // own disc, as wide as the band and centred on its middle radius.
        Circle(cx + MathF.Cos(ts) * (ri + ro) * 0.5f, cy + MathF.Sin(ts) * (ri + ro) * 0.5f, (ro - ri) * 0.5f, c);
        float te = end * MathF.PI / 180f;
        float ec = MathF.Cos(te), es = MathF.Sin(te);
        // The tangent for growing angles, which is clockwise with y down. At 255 degrees it is
        // about (0.97, −0.26), so the head points right and slightly up.
        float tx = -es, ty = ec; // direction of travel
        float inner = ri - 0.1f, outer = ro + 0.1f, mid = (ri + ro) * 0.5f;
        // The head's back edge spans radius 0.13 to 0.45 against the band's 0.23 to 0.35. It is
        // pulled back 0.02 so that it overlaps the band and leaves no seam; the tip lies 0.22
        // ahead.
        RoundTri(cx + ec * inner - tx * 0.02f, cy + es * inner - ty * 0.02f,
                 cx + ec * mid + tx * 0.22f, cy + es * mid + ty * 0.22f,
                 cx + ec * outer - tx * 0.02f, cy + es * outer - ty * 0.02f, 0.03f, c);
    }

    private void MusicIcon()
    {
        var c = Shade(1f);
        Quad(0.38f, 0.2f, 0.86f, 0.1f, 0.86f, 0.25f, 0.38f, 0.35f, c);
        Rect(0.38f, 0.22f, 0.08f, 0.54f, c);
        Rect(0.78f, 0.12f, 0.08f, 0.54f, c);
        // A negative tilt turns the ellipse anticlockwise on screen, raising its right end towards
        // the stem.
        Ellipse(0.3f, 0.77f, 0.15f, 0.11f, c, -20f);
        Ellipse(0.7f, 0.67f, 0.15f, 0.11f, c, -20f);
        Ellipse(0.25f, 0.74f, 0.04f, 0.022f, Light(0.45f), -20f);
        Ellipse(0.65f, 0.64f, 0.04f, 0.022f, Light(0.45f), -20f);
    }

    private void SoundIcon()
    {
        var c = Shade(1f);
        RoundRect(0.08f, 0.36f, 0.2f, 0.28f, 0.04f, c);
        Quad(0.24f, 0.36f, 0.5f, 0.14f, 0.5f, 0.86f, 0.24f, 0.64f, c);
        // Both waves are rings around the middle of the speaker's open edge at (0.5, 0.5), which
        // keeps them parallel.
        Arc(0.5f, 0.5f, 0.14f, 0.21f, -42f, 42f, c, roundCaps: true);
        Arc(0.5f, 0.5f, 0.28f, 0.35f, -48f, 48f, c, roundCaps: true);
    }

    private void TrophyIcon()
    {
        var gold = Shade(1f);
        var deep = Shade(0.75f);
        // 90 to 270 degrees passes through the left, and −90 to 90 through the right, so each
        // handle bulges outwards. The bowl is painted later and covers their inner ends.
        Arc(0.25f, 0.3f, 0.08f, 0.14f, 90f, 270f, deep, roundCaps: true);
        Arc(0.75f, 0.3f, 0.08f, 0.14f, -90f, 90f, deep, roundCaps: true);
        // The bowl: a flat rim over half an ellipse.
        Span<Vector2> bowl = stackalloc Vector2[18];
        // Point 0 is the rim's left end and point 1 its right end at (0.78, 0.12), so the first
        // fan edge is the flat rim. The other points run through the bottom at (0.5, 0.58) back to
        // the left.
        bowl[0] = new Vector2(0.22f, 0.12f);
        for (int i = 0; i <= 16; i++)
        {
            float t = MathF.PI * i / 16f; // 0 right … π left, through the bottom
            bowl[i + 1] = new Vector2(0.5f + MathF.Cos(t) * 0.28f, 0.12f + MathF.Sin(t) * 0.46f);
        }
        Fan(0.5f, 0.3f, bowl, gold);
        Rect(0.2f, 0.1f, 0.6f, 0.06f, Light(0.25f));
        Rect(0.45f, 0.56f, 0.1f, 0.2f, deep);
        RoundRect(0.27f, 0.74f, 0.46f, 0.16f, 0.04f, gold);
        Rect(0.27f, 0.85f, 0.46f, 0.05f, deep);
        Star(0.5f, 0.31f, 0.1f, 0.045f, Light(0.5f), Light(0.5f), Light(0.35f));
        RoundRect(0.28f, 0.2f, 0.04f, 0.2f, 0.02f, Light(0.45f));
    }

    private void VideoIcon()
    {
        var c = Shade(1f);
        Circle(0.27f, 0.22f, 0.11f, c);
        Circle(0.51f, 0.22f, 0.11f, c);
        Circle(0.27f, 0.22f, 0.04f, Shade(0.6f));
        Circle(0.51f, 0.22f, 0.04f, Shade(0.6f));
        RoundRect(0.08f, 0.32f, 0.6f, 0.46f, 0.08f, c);
        // The lens widens from 0.1 high at the body to 0.46 at the right. It starts at x = 0.62,
        // inside the body's right edge at 0.68, so the two join.
        Quad(0.62f, 0.5f, 0.94f, 0.32f, 0.94f, 0.78f, 0.62f, 0.6f, c);
        RoundTri(0.3f, 0.44f, 0.48f, 0.55f, 0.3f, 0.66f, 0.025f, Shade(0.55f));
    }

    private void HeartIcon()
    {
        // The classic heart curve, fanned from a point below its notch.
        Span<Vector2> p = stackalloc Vector2[48];
        // The curve is 32 units wide (x from −16 to 16), so this scale makes the heart 0.84 of the
        // box.
        const float scale = 0.84f / 32f;
        for (int i = 0; i < p.Length; i++)
        {
            float t = 2f * MathF.PI * i / p.Length;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            // Negated because the curve has y up and the box has y down. The result runs from
            // about −12 to 17, so taking off 2.5 in the next line centres the heart vertically, at
            // about 0.12 to 0.88.
            float y = -(13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t));
            p[i] = new Vector2(0.5f + x * scale, 0.5f + (y - 2.5f) * scale);
        }
        Fan(0.5f, 0.5f, p, Shade(1f));
        Ellipse(0.31f, 0.33f, 0.075f, 0.045f, Light(0.5f), -40f);
    }

    private void StaffIcon()
    {
        var wood = Shade(0.6f);
        Line(0.2f, 0.9f, 0.62f, 0.36f, 0.1f, wood);
        // 30 to 150 degrees passes through the bottom, so this is a cradle under the orb. Its
        // inner radius equals the orb's 0.17, and the orb painted next hides the shaft's upper
        // end.
        Arc(0.68f, 0.3f, 0.17f, 0.22f, 30f, 150f, Shade(0.72f), roundCaps: true);
        Circle(0.68f, 0.3f, 0.17f, Shade(1f));
        Circle(0.63f, 0.25f, 0.05f, Light(0.6f));
        Sparkle(0.9f, 0.1f, 0.08f, Light(0.3f));
        Sparkle(0.36f, 0.12f, 0.055f, Light(0.3f));
    }

    // Drawn upright; the caller turns it to the diagonal.
    private void SwordIcon()
    {
        // The blade is two halves sharing the tip and the centre line at x = 0.5, the left one
        // lighter, which reads as a ridge.
        Quad(0.5f, 0.06f, 0.5f, 0.62f, 0.42f, 0.62f, 0.42f, 0.17f, Light(0.3f));
        Quad(0.5f, 0.06f, 0.58f, 0.17f, 0.58f, 0.62f, 0.5f, 0.62f, Shade(1f));
        RoundRect(0.3f, 0.61f, 0.4f, 0.075f, 0.035f, Shade(0.7f));
        Rect(0.465f, 0.68f, 0.07f, 0.16f, Shade(0.5f));
        Circle(0.5f, 0.87f, 0.05f, Shade(0.7f));
    }

    private void HandIcon()
    {
        var skin = Shade(1f);
        var crease = Shade(0.75f);
        // The fingers are strokes with round ends. The palm is painted after them and covers their
        // lower ends, then the thin creases go on top to separate the fingers again.
        Line(0.43f, 0.14f, 0.43f, 0.5f, 0.15f, skin);
        Line(0.56f, 0.5f, 0.56f, 0.56f, 0.14f, skin);
        Line(0.68f, 0.52f, 0.68f, 0.58f, 0.13f, skin);
        Line(0.78f, 0.56f, 0.78f, 0.62f, 0.12f, skin);
        Line(0.37f, 0.66f, 0.22f, 0.54f, 0.13f, skin);
        RoundRect(0.34f, 0.5f, 0.5f, 0.34f, 0.13f, skin);
        Line(0.495f, 0.5f, 0.495f, 0.6f, 0.015f, crease);
        Line(0.62f, 0.53f, 0.62f, 0.62f, 0.015f, crease);
        Line(0.73f, 0.56f, 0.73f, 0.64f, 0.015f, crease);
        RoundRect(0.39f, 0.1f, 0.08f, 0.08f, 0.035f, Light(0.45f));
        RoundRect(0.38f, 0.84f, 0.42f, 0.1f, 0.03f, Shade(0.7f));
    }

    // ================================================================ intro pictures (4:3, y down)

    private static readonly Color Hero = new(0.98f, 0.56f, 0.2f);
    private static readonly Color HeroSkin = new(1f, 0.86f, 0.7f);
    private static readonly Color Ink = new(0.16f, 0.16f, 0.22f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.2f);
    private static readonly Color TileTop = new(0.62f, 0.84f, 0.46f);
    private static readonly Color TileGoal = new(1f, 0.86f, 0.35f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color Wood = new(0.86f, 0.6f, 0.32f);
    private static readonly Color White = new(1f, 1f, 1f);

    private const float W = SpriteNames.IntroAspect;
    /// <summary>
    /// TileW and TileH are the tile diamond's full width and height in the grid, TileThick the
    /// height of its visible sides. Tile draws slightly smaller, which leaves gaps between
    /// neighbours.
    /// </summary>
    private const float TileW = 0.34f, TileH = 0.17f, TileThick = 0.05f;

    private void Intro(string name)
    {
        switch (name)
        {
            case SpriteNames.IntroWalk: IntroWalk(); break;
            case SpriteNames.IntroPush: IntroPush(); break;
            case SpriteNames.IntroSecret: IntroSecret(); break;
            case SpriteNames.IntroArcade: IntroArcade(); break;
        }
    }

    private void Card(Color sky, Color glow)
    {
        // The background covers the whole box, so it has to be the first thing drawn in a picture.
        RoundRect(0f, 0f, W, 1f, 0.09f, Pal(sky));
        Ellipse(W * 0.5f, 0.62f, 0.62f, 0.36f, Pal(glow));
    }

    // Centre of grid tile (i, j) of the intro boards: i runs to the lower right, j to the lower left.
    private static Vector2 TileAt(float i, float j)
        => new(W * 0.5f + (i - j) * TileW * 0.5f, 0.3f + (i + j) * TileH * 0.5f);

    private void Board(int goalI, int goalJ)
    {
        // Tiles are visited by i + j, which is back to front because TileAt's y grows with that
        // sum; nearer tiles then cover the sides of those behind. Sum 1, for example, gives (0, 1)
        // and (1, 0), and values outside the 3 x 3 board are skipped.
        for (int sum = 0; sum <= 4; sum++)
            for (int i = 0; i <= 2; i++)
            {
                int j = sum - i;
                if (j < 0 || j > 2) continue;
                var c = TileAt(i, j);
                Tile(c.X, c.Y, i == goalI && j == goalJ ? TileGoal : TileTop);
            }
    }

    private void IntroWalk()
    {
        Card(new Color(0.72f, 0.87f, 0.98f), new Color(0.84f, 0.93f, 1f));
        Board(2, 1);
        // Footsteps on the tile left behind, the hero stepping on, an arrow on to the goal.
        var step = Pal(Shadow with { A = 0.28f });
        var back = TileAt(0f, 1f);
        Ellipse(back.X - 0.05f, back.Y - 0.01f, 0.024f, 0.012f, step);
        Ellipse(back.X + 0.01f, back.Y + 0.025f, 0.024f, 0.012f, step);
        // TileAt takes fractions, so points between tiles are easy to place. The arrow runs along
        // the row j = 1 from just past tile 1 almost to the goal at tile 2.
        var a = TileAt(1.15f, 1f);
        var b = TileAt(1.9f, 1f);
        ArrowAlong(a.X, a.Y - 0.015f, b.X, b.Y - 0.015f, 0.055f, Pal(White));
        var hero = TileAt(0.65f, 1f);
        Character(hero.X, hero.Y + 0.02f, 0.8f, 0f);
    }

    private void IntroPush()
    {
        Card(new Color(0.98f, 0.88f, 0.72f), new Color(1f, 0.95f, 0.85f));
        Board(1, 0);
        var crate = TileAt(1, 1);
        // A lower j lies to the upper right, so the hero at 1.85, the crate at 1 and the goal at 0
        // form one line in the direction of the push. The hero is nearest and is drawn last.
        var hero = TileAt(1, 1.85f);
        var goal = TileAt(1, 0);
        Crate(crate.X, crate.Y);
        ArrowAlong(goal.X - 0.08f, goal.Y - 0.17f, goal.X + 0.08f, goal.Y - 0.25f, 0.05f, Pal(White));
        Character(hero.X - 0.05f, hero.Y + 0.02f, 0.8f, 1f);
    }

    private void IntroSecret()
    {
        Card(new Color(0.33f, 0.29f, 0.56f), new Color(0.45f, 0.4f, 0.7f));
        // No tile has these indices, so the board shows no goal tile.
        Board(-1, -1);
        var spot = TileAt(1, 1);
        var hero = TileAt(2, 1);
        // The star floats 0.27 above the tile while its shadow stays on it. This local hides the
        // scale field of the same name inside this method; M still reads the field.
        float sy = spot.Y - 0.27f;
        Circle(spot.X, sy, 0.17f, Pal(Gold with { A = 0.25f }));
        Ellipse(spot.X, spot.Y, 0.08f, 0.03f, Pal(Shadow));
        var rim = Pal(Dim(Gold, 0.72f));
        Star(spot.X, sy, 0.15f, 0.065f, rim, rim, rim);
        Star(spot.X, sy, 0.125f, 0.055f, Pal(Gold), Pal(Gold), Pal(Dim(Gold, 0.84f)));
        Sparkle(spot.X - 0.2f, sy - 0.1f, 0.045f, Pal(White));
        Sparkle(spot.X + 0.19f, sy - 0.16f, 0.035f, Pal(White));
        Sparkle(spot.X + 0.22f, sy + 0.05f, 0.03f, Pal(White));
        Sparkle(W * 0.12f, 0.14f, 0.025f, Pal(White));
        Sparkle(W * 0.86f, 0.2f, 0.02f, Pal(White));
        Character(hero.X + 0.02f, hero.Y + 0.02f, 0.8f, 0f);
    }

    private void IntroArcade()
    {
        var grass = new Color(0.56f, 0.82f, 0.42f);
        var grassFar = new Color(0.48f, 0.76f, 0.38f);
        var road = new Color(0.42f, 0.44f, 0.5f);
        var river = new Color(0.36f, 0.66f, 0.95f);
        // Lanes from the far grass down to the near grass: river, then road.
        RoundRect(0f, 0.6f, W, 0.4f, 0.09f, Pal(grass));
        // The two grass areas are rounded on all their corners. River and road are painted over
        // their inner edges afterwards, so only the picture's outer corners stay round.
        RoundRect(0f, 0f, W, 0.36f, 0.09f, Pal(grassFar));
        Rect(0f, 0.3f, W, 0.25f, Pal(river));
        Rect(0f, 0.55f, W, 0.27f, Pal(road));
        var paint = Pal(new Color(1f, 1f, 1f, 0.8f));
        for (int i = 0; i < 5; i++) Rect(0.06f + i * 0.28f, 0.676f, 0.14f, 0.018f, paint);
        Car(1.06f, 0.62f);
        var ripple = Pal(new Color(1f, 1f, 1f, 0.6f));
        for (int i = 0; i < 4; i++)
        {
            // Ripples alternate between two rows, y = 0.35 for even i and 0.48 for odd.
            float y = 0.35f + (i % 2) * 0.13f;
            Line(0.08f + i * 0.33f, y, 0.18f + i * 0.33f, y, 0.014f, ripple);
        }
        Log(0.78f, 0.43f);
        Tree(0.16f, 0.24f, 0.9f);
        Tree(1.12f, 0.22f, 1f);
        Tree(0.92f, 0.16f, 0.7f);
        // The hop: dots from the near grass, the hero in the air over the road, the log ahead.
        var dot = Pal(new Color(1f, 1f, 1f, 0.9f));
        for (int i = 0; i < 5; i++)
        {
            // Dividing by 6 with five dots stops the trail at t = 0.67, where x = 0.5, short of
            // the hero at x = 0.6, which is where t = 1 would be. The sine term lifts the path
            // into an arc.
            float t = i / 6f;
            float x = 0.3f + t * 0.3f, y = 0.95f - t * 0.2f - MathF.Sin(t * MathF.PI) * 0.1f;
            Circle(x, y, 0.011f, dot);
        }
        // The hero is in the air, so the shadow is placed on the road 0.1 below the feet and
        // Character's own one is switched off.
        Ellipse(0.6f, 0.76f, 0.06f, 0.022f, Pal(Shadow));
        Character(0.6f, 0.66f, 0.8f, 0f, shadow: false);
    }

    // ---------------------------------------------------------------- pieces of the intro pictures

    private void Tile(float cx, float cy, Color top)
    {
        // Half sizes at 0.46 instead of 0.5 make a tile 92% of its grid cell. The left side is
        // darker than the top and the right side darker still, as if lit from the upper left.
        float hw = TileW * 0.46f, hh = TileH * 0.46f;
        Quad(cx - hw, cy, cx, cy + hh, cx, cy + hh + TileThick, cx - hw, cy + TileThick, Pal(Dim(top, 0.78f)));
        Quad(cx, cy + hh, cx + hw, cy, cx + hw, cy + TileThick, cx, cy + hh + TileThick, Pal(Dim(top, 0.62f)));
        Quad(cx, cy - hh, cx + hw, cy, cx, cy + hh, cx - hw, cy, Pal(top));
    }

    private void Crate(float cx, float cy)
    {
        float hw = TileW * 0.4f, hh = TileH * 0.4f, h = 0.2f;
        // ty and by are the centre heights of the crate's top and bottom diamonds, 0.2 apart. The
        // side faces hang between them.
        float ty = cy - h + 0.01f, by = cy + 0.01f;
        var left = Pal(Dim(Wood, 0.8f));
        var right = Pal(Dim(Wood, 0.64f));
        Ellipse(cx, cy + 0.02f, hw * 1.05f, hh * 1.1f, Pal(Shadow));
        Quad(cx - hw, ty, cx, ty + hh, cx, by + hh, cx - hw, by, left);
        Quad(cx, ty + hh, cx + hw, ty, cx + hw, by, cx, by + hh, right);
        // The factor above 1 brightens the wood for the lid; Pal clamps the result to the valid
        // range.
        Quad(cx, ty - hh, cx + hw, ty, cx, ty + hh, cx - hw, ty, Pal(Dim(Wood, 1.08f)));
        // Planks: a brace across each side face.
        var brace = Pal(Dim(Wood, 0.5f));
        // The two braces meet near the bottom of the front edge and rise outwards, one on each
        // side face.
        Line(cx - hw + 0.02f, ty + 0.02f, cx - 0.02f, by + hh - 0.02f, 0.018f, brace);
        Line(cx + 0.02f, by + hh - 0.02f, cx + hw - 0.02f, ty + 0.02f, 0.018f, brace);
        Line(cx - hw, ty, cx, ty + hh, 0.012f, brace);
        Line(cx, ty + hh, cx + hw, ty, 0.012f, brace);
    }

    /// <summary>The hero, feet at (x, y), a round head on a short body; <paramref name="reach"/> 1 holds the hands out to the upper right (pushing).</summary>
    private void Character(float x, float y, float s, float reach, bool shadow = true)
    {
        if (shadow) Ellipse(x, y, 0.09f * s, 0.032f * s, Pal(Shadow));
        var ink = Pal(Ink);
        Ellipse(x - 0.042f * s, y - 0.014f * s, 0.034f * s, 0.02f * s, ink);
        Ellipse(x + 0.042f * s, y - 0.014f * s, 0.034f * s, 0.02f * s, ink);
        var body = Pal(Hero);
        var side = Pal(Dim(Hero, 0.84f));
        // The far arm goes before the body so that the body covers its shoulder; the near arm and
        // hand follow after it. Any reach above 0 gives this same pose, as the value is only
        // compared with 0.
        if (reach > 0f) Line(x + 0.04f * s, y - 0.12f * s, x + 0.14f * s, y - 0.17f * s, 0.05f * s, side);
        RoundRect(x - 0.085f * s, y - 0.21f * s, 0.17f * s, 0.2f * s, 0.07f * s, body);
        RoundRect(x + 0.01f * s, y - 0.2f * s, 0.07f * s, 0.18f * s, 0.05f * s, side);
        if (reach > 0f)
        {
            Line(x - 0.02f * s, y - 0.11f * s, x + 0.12f * s, y - 0.15f * s, 0.05f * s, body);
            Circle(x + 0.13f * s, y - 0.155f * s, 0.032f * s, Pal(HeroSkin));
        }
        // The head hangs on this centre, 0.31 of the size above the feet. Hood, eyes and cheeks
        // are offsets from it and are painted over the face in that order.
        float hy = y - 0.31f * s;
        Circle(x, hy, 0.125f * s, Pal(HeroSkin));
        Arc(x, hy, 0.07f * s, 0.13f * s, 185f, 355f, body, roundCaps: true);
        Circle(x - 0.04f * s, hy + 0.015f * s, 0.019f * s, ink);
        Circle(x + 0.04f * s, hy + 0.015f * s, 0.019f * s, ink);
        Circle(x - 0.034f * s, hy + 0.008f * s, 0.006f * s, Pal(White));
        Circle(x + 0.046f * s, hy + 0.008f * s, 0.006f * s, Pal(White));
        var cheek = Pal(new Color(1f, 0.55f, 0.55f, 0.6f));
        Circle(x - 0.075f * s, hy + 0.05f * s, 0.017f * s, cheek);
        Circle(x + 0.075f * s, hy + 0.05f * s, 0.017f * s, cheek);
    }

    private void Car(float x, float y)
    {
        var red = new Color(0.93f, 0.3f, 0.3f);
        var ink = Pal(Ink);
        // Wheels come first so the body hides their upper halves.
        Circle(x - 0.1f, y + 0.045f, 0.03f, ink);
        Circle(x + 0.1f, y + 0.045f, 0.03f, ink);
        RoundRect(x - 0.16f, y - 0.04f, 0.32f, 0.09f, 0.035f, Pal(red));
        RoundRect(x - 0.09f, y - 0.1f, 0.17f, 0.08f, 0.03f, Pal(Dim(red, 0.85f)));
        RoundRect(x - 0.07f, y - 0.085f, 0.055f, 0.05f, 0.012f, Pal(new Color(0.75f, 0.9f, 1f)));
        RoundRect(x + 0.0f, y - 0.085f, 0.055f, 0.05f, 0.012f, Pal(new Color(0.75f, 0.9f, 1f)));
        Circle(x + 0.15f, y - 0.005f, 0.014f, Pal(new Color(1f, 0.95f, 0.6f)));
    }

    private void Log(float x, float y)
    {
        // The radius is half the height, so the ends are full half circles. The lighter ellipse
        // near the right end then reads as the cut face.
        RoundRect(x - 0.2f, y - 0.045f, 0.4f, 0.09f, 0.045f, Pal(Wood));
        Rect(x - 0.16f, y - 0.03f, 0.32f, 0.012f, Pal(Dim(Wood, 0.8f)));
        Ellipse(x + 0.17f, y, 0.03f, 0.045f, Pal(Dim(Wood, 1.12f)));
        Ellipse(x + 0.17f, y, 0.012f, 0.02f, Pal(Dim(Wood, 0.75f)));
    }

    private void Tree(float x, float y, float s)
    {
        var leaf = new Color(0.24f, 0.6f, 0.3f);
        Rect(x - 0.012f * s, y - 0.02f * s, 0.024f * s, 0.06f * s, Pal(new Color(0.55f, 0.38f, 0.22f)));
        Tri(x, y - 0.2f * s, x + 0.07f * s, y - 0.01f * s, x - 0.07f * s, y - 0.01f * s, Pal(leaf));
        // Paints the right half of the crown again in a darker shade, so it must follow the full
        // triangle.
        Tri(x, y - 0.2f * s, x + 0.07f * s, y - 0.01f * s, x, y - 0.01f * s, Pal(Dim(leaf, 0.8f)));
    }

    // ================================================================ shapes in the logical box

    private void Star(float cx, float cy, float outer, float inner, Color body, Color lit, Color shaded)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        StarPoints(cx, cy, outer, inner, p);
        // The inner pentagon, then each arm as two facets, one catching the light.
        for (int i = 1; i < 10; i += 2)
        {
            var a = p[i];
            var b = p[(i + 2) % 10];
            Tri(cx, cy, a.X, a.Y, b.X, b.Y, body);
        }
        for (int i = 0; i < 10; i += 2)
        {
            var tip = p[i];
            // The neighbours of a tip are inner points; for tip 0 the one before is point 9. The
            // line from the tip to their midpoint splits the arm, the anticlockwise half taking
            // lit and the other shaded.
            var before = p[(i + 9) % 10];
            var after = p[i + 1];
            float mx = (before.X + after.X) * 0.5f, my = (before.Y + after.Y) * 0.5f;
            Tri(before.X, before.Y, tip.X, tip.Y, mx, my, lit);
            Tri(mx, my, tip.X, tip.Y, after.X, after.Y, shaded);
        }
    }

    private static void StarPoints(float cx, float cy, float outer, float inner, Span<Vector2> into)
    {
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top, since −90 degrees is up with y down, and goes clockwise in steps
            // of 36. Even points take the outer radius and odd ones the inner. The span needs room
            // for ten points.
            float a = (-90f + 36f * i) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            into[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }

    private void Sparkle(float cx, float cy, float s, Color c)
    {
        // Two thin diamonds crossed at the centre, each 22% as wide as it is long.
        Quad(cx, cy - s, cx + s * 0.22f, cy, cx, cy + s, cx - s * 0.22f, cy, c);
        Quad(cx - s, cy, cx, cy - s * 0.22f, cx + s, cy, cx, cy + s * 0.22f, c);
    }

    private void ArrowAlong(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // Avoids dividing by zero when both ends coincide; such an arrow is not drawn.
        if (len <= 1e-5f) return;
        dx /= len; dy /= len;
        float px = -dy, py = dx;
        // The head is 2.2 widths long but at most 55% of the arrow. The arrow in IntroWalk is
        // about 0.143 long and 0.055 wide, so the limit of 0.078 applies rather than 0.121.
        float head = MathF.Min(len * 0.55f, width * 2.2f);
        float bx = x1 - dx * head, by = y1 - dy * head;
        // The shaft runs 0.3 widths into the head so that its round end doesn't show at the join.
        Line(x0, y0, bx + dx * width * 0.3f, by + dy * width * 0.3f, width, c);
        RoundTri(bx + px * width * 1.1f, by + py * width * 1.1f, x1, y1, bx - px * width * 1.1f, by - py * width * 1.1f, width * 0.2f, c);
    }

    private void Rect(float x, float y, float w, float h, Color c) => Quad(x, y, x + w, y, x + w, y + h, x, y + h, c);

    /// <summary>
    /// Split along the diagonal from a to c, so the corners must be given in order round the
    /// outline and that diagonal has to lie inside it.
    /// </summary>
    private void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Color c)
    {
        var a = M(ax, ay);
        var b = M(bx, by);
        var cc = M(cx, cy);
        var d = M(dx, dy);
        TriW(a, b, cc, c);
        TriW(a, cc, d, c);
    }

    private void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c) => TriW(M(ax, ay), M(bx, by), M(cx, cy), c);

    /// <summary>A triangle with its corners rounded by <paramref name="radius"/> (the incircle shrunk, then stroked).</summary>
    private void RoundTri(float ax, float ay, float bx, float by, float cx, float cy, float radius, Color c)
    {
        // Each length is the side opposite its corner. They are the weights for the incircle's
        // centre (ix, iy) below, the point equally far from the three sides.
        float la = Dist(bx, by, cx, cy), lb = Dist(cx, cy, ax, ay), lc = Dist(ax, ay, bx, by);
        float per = la + lb + lc;
        float area = MathF.Abs((bx - ax) * (cy - ay) - (by - ay) * (cx - ax)) * 0.5f;
        // A triangle without area has no incircle, and the divisions below would fail, so nothing
        // is drawn.
        if (per <= 1e-6f || area <= 1e-8f) return;
        float ix = (la * ax + lb * bx + lc * cx) / per, iy = (la * ay + lb * by + lc * cy) / per;
        float inr = 2f * area / per;
        // Shrinking towards the incentre by f moves each side in by the radius. For the Play icon
        // the inradius is about 0.202, so radius 0.09 gives f of about 0.55. The lower limit keeps
        // a small core when the radius is as large as the inradius or larger.
        float f = Math.Clamp((inr - radius) / inr, 0.05f, 1f);
        float r = inr * (1f - f);
        ax = ix + (ax - ix) * f; ay = iy + (ay - iy) * f;
        bx = ix + (bx - ix) * f; by = iy + (by - iy) * f;
        cx = ix + (cx - ix) * f; cy = iy + (cy - iy) * f;
        Tri(ax, ay, bx, by, cx, cy, c);
        if (r <= 1e-5f) return;
        // A stroke 2r thick reaches r outwards, which brings the sides back to where they were,
        // while its round ends form the corners.
        Line(ax, ay, bx, by, 2f * r, c);
        Line(bx, by, cx, cy, 2f * r, c);
        Line(cx, cy, ax, ay, 2f * r, c);
    }

    private static float Dist(float ax, float ay, float bx, float by) => MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));

    /// <summary>A stroke with round ends, <paramref name="thickness"/> in logical units.</summary>
    private void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var a = M(ax, ay);
        var b = M(bx, by);
        // Thickness goes by Unit and not by the separate axes, so a stroke keeps an even width in
        // a stretched rectangle. Half widths up to 0.01 pixel are skipped.
        float half = thickness * Unit * 0.5f;
        if (half <= 0.01f) return;
        var d = b - a;
        float len = d.Length();
        // Points that coincide give no direction to take a normal from, so only the end discs are
        // drawn and the stroke becomes a dot.
        if (len > 1e-4f)
        {
            var n = new Vector2(-d.Y, d.X) * (half / len);
            TriW(a + n, b + n, b - n, c);
            TriW(a + n, b - n, a - n, c);
        }
        CircleW(a, half, half, c);
        CircleW(b, half, half, c);
    }

    private void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    /// <summary>An ellipse in the logical box, its axes turned by <paramref name="tiltDegrees"/>.</summary>
    private void Ellipse(float cx, float cy, float rx, float ry, Color c, float tiltDegrees = 0f)
    {
        // The side count follows the larger radius in pixels: 50 pixels give 35 sides. Segments
        // stays within 10 to 64, which also bounds the stack buffer below.
        int n = Segments(MathF.Max(rx, ry) * Unit);
        Span<Vector2> p = stackalloc Vector2[n];
        float t0 = tiltDegrees * MathF.PI / 180f;
        float tc = MathF.Cos(t0), ts = MathF.Sin(t0);
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            float ex = MathF.Cos(a) * rx, ey = MathF.Sin(a) * ry;
            // The tilt is applied in logical units; Fan then sends the points through M, which
            // adds the frame's scale and any turn.
            p[i] = new Vector2(cx + ex * tc - ey * ts, cy + ex * ts + ey * tc);
        }
        Fan(cx, cy, p, c);
    }

    /// <summary>A ring between two radii from one angle to another (degrees, clockwise on screen from the right).</summary>
    private void Arc(float cx, float cy, float inner, float outer, float fromDeg, float toDeg, Color c, bool roundCaps)
    {
        float sweep = toDeg - fromDeg;
        // The arc takes its share of a full circle's sides, rounded up, and at least 2. With Unit
        // 100, the lock's half ring of outer radius 0.23 gets 23 x 180 / 360 = 11.5, so 12.
        int n = Math.Max(2, (int)MathF.Ceiling(Segments(outer * Unit) * MathF.Abs(sweep) / 360f));
        float a0 = fromDeg * MathF.PI / 180f, step = sweep * MathF.PI / 180f / n;
        var prevIn = M(cx + MathF.Cos(a0) * inner, cy + MathF.Sin(a0) * inner);
        var prevOut = M(cx + MathF.Cos(a0) * outer, cy + MathF.Sin(a0) * outer);
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + step * i;
            float co = MathF.Cos(a), si = MathF.Sin(a);
            var pin = M(cx + co * inner, cy + si * inner);
            var pout = M(cx + co * outer, cy + si * outer);
            TriW(prevIn, prevOut, pout, c);
            TriW(prevIn, pout, pin, c);
            // The far edge of this piece is the near edge of the next, so neighbouring pieces
            // share their points exactly.
            prevIn = pin;
            prevOut = pout;
        }
        if (!roundCaps) return;
        // A cap is a disc on the middle of the band, half the band's width in radius, so it meets
        // both edges.
        float mid = (inner + outer) * 0.5f, r = (outer - inner) * 0.5f;
        float a1 = toDeg * MathF.PI / 180f;
        CircleW(M(cx + MathF.Cos(a0) * mid, cy + MathF.Sin(a0) * mid), r * Unit, r * Unit, c);
        CircleW(M(cx + MathF.Cos(a1) * mid, cy + MathF.Sin(a1) * mid), r * Unit, r * Unit, c);
    }

    private void RoundRect(float x, float y, float w, float h, float r, Color c)
    {
        // A radius above half the shorter side would make the corners overlap, so it is limited to
        // that.
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        if (!rotated)
        {
            var a = M(x, y);
            var b = M(x + w, y + h);
            // After a quarter turn the mapped corners may have swapped sides. In ArrowLeft the
            // shaft's corners map to (0.88, 0.62) and (0.38, 0.38); the minimum and the absolute
            // difference make an upright rectangle of them again.
            var rect = new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            RoundedWindow(rect, r * Unit, c);
            return;
        }
        // Turned: the outline as a polygon, corner arcs of a few points each.
        const int perCorner = 6;
        Span<Vector2> p = stackalloc Vector2[perCorner * 4];
        int k2 = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners go lower right, lower left, upper left, upper right, so the arc of corner 0
            // covers 0 to 90 degrees and each next one continues from there. The fan joins one
            // arc's end to the next one's start, which makes the straight sides.
            float ccx = corner is 0 or 3 ? x + w - r : x + r;
            float ccy = corner is 0 or 1 ? y + h - r : y + r;
            float start = corner * 90f;
            for (int i = 0; i < perCorner; i++)
            {
                // Dividing by perCorner − 1 includes both ends of the arc: 0, 18, 36, 54, 72 and
                // 90 degrees.
                float a = (start + 90f * i / (perCorner - 1)) * MathF.PI / 180f;
                p[k2++] = new Vector2(ccx + MathF.Cos(a) * r, ccy + MathF.Sin(a) * r);
            }
        }
        Fan(x + w * 0.5f, y + h * 0.5f, p, c);
    }

    /// <summary>A closed outline around (cx, cy), drawn as a fan from it (convex or star-shaped outlines).</summary>
    private void Fan(float cx, float cy, ReadOnlySpan<Vector2> outline, Color c)
    {
        var centre = M(cx, cy);
        // The outline needs at least one point and need not repeat its first one, because the last
        // triangle after the loop closes the shape. The centre must see the whole outline, or
        // triangles would spill over its edge.
        var first = M(outline[0].X, outline[0].Y);
        var prev = first;
        for (int i = 1; i < outline.Length; i++)
        {
            var p = M(outline[i].X, outline[i].Y);
            TriW(centre, prev, p, c);
            prev = p;
        }
        TriW(centre, prev, first, c);
    }

    // ================================================================ window space

    private void RoundedWindow(PixelRect rect, float radiusPixels, Color c)
    {
        // Rectangles without area don't reach the canvas. Both rectangle and radius are already in
        // window pixels here.
        if (MathF.Min(rect.Width, rect.Height) <= 0f) return;
        canvas.RoundedRect(rect, radiusPixels, c);
    }

    private void CircleW(Vector2 centre, float rx, float ry, Color c)
    {
        // Centre and radii are window pixels and bypass M, so stroke ends stay round even when the
        // frame stretches x and y differently.
        int n = Segments(MathF.Max(rx, ry));
        var prev = centre + new Vector2(rx, 0f);
        for (int i = 1; i <= n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            var p = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            TriW(centre, prev, p, c);
            prev = p;
        }
    }

    /// <summary>Enough sides that an edge stays a few pixels long: facets at large sizes, never a jagged small disc.</summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radiusPixels, 0f)) * 5f), 10, 64);

    private void TriW(Vector2 a, Vector2 b, Vector2 c, Color col) => canvas.Triangle(a, b, c, col);

    // ================================================================ frame, turn and colour

    private void Frame(PixelRect rect, float logicalWidth, float logicalHeight)
    {
        ox = rect.X;
        oy = rect.Y;
        // Pixels per logical unit on each axis. Callers have already turned away empty rectangles,
        // so the scales are above zero.
        sx = rect.Width / logicalWidth;
        sy = rect.Height / logicalHeight;
        // A new frame starts without any turn left over from an earlier icon.
        Straight();
    }

    /// <summary>Turns (clockwise on screen) and scales what follows about the box's centre.</summary>
    private void Turned(float degrees, float scale)
    {
        float a = degrees * MathF.PI / 180f;
        cos = MathF.Cos(a);
        sin = MathF.Sin(a);
        k = scale;
        rcx = 0.5f;
        rcy = 0.5f;
        // At a quarter turn either the sine or the cosine is nearly zero. Those angles count as
        // not rotated, so RoundRect can keep using the canvas's own rounded rectangle.
        rotated = MathF.Abs(sin) > 1e-4f && MathF.Abs(cos) > 1e-4f;
        if (!rotated)
        {
            // Quarter turns keep rectangles upright; snap so they stay exact.
            cos = MathF.Round(cos);
            // In floats the cosine of 90 degrees isn't quite 0. Rounding removes that small error,
            // which would otherwise tilt edges slightly.
            sin = MathF.Round(sin);
        }
    }

    private void Straight()
    {
        cos = 1f; sin = 0f; k = 1f; rcx = 0.5f; rcy = 0.5f;
        rotated = false;
    }

    /// <summary>
    /// Pixels per logical unit along the tighter axis, with the turn's scale included. Radii and
    /// stroke widths use it because they need a single scale for both directions.
    /// </summary>
    private float Unit => MathF.Min(sx, sy) * k;

    private Vector2 M(float x, float y)
    {
        // Turns and scales about the pivot first, then stretches to the rectangle and adds its
        // origin. With 90 degrees the arrow's tip (0.9, 0.5) has dx = 0.4 and lands at (0.5, 0.9),
        // pointing down.
        float dx = x - rcx, dy = y - rcy;
        float rx = rcx + k * (dx * cos - dy * sin);
        float ry = rcy + k * (dx * sin + dy * cos);
        return new Vector2(ox + rx * sx, oy + ry * sy);
    }

    private void SetTint(Color c)
    {
        // Clamped here so that Light can't step past white from a channel that is already above 1.
        tr = Math.Clamp(c.R, 0f, 1f);
        tg = Math.Clamp(c.G, 0f, 1f);
        tb = Math.Clamp(c.B, 0f, 1f);
        ta = Math.Clamp(c.A, 0f, 1f);
    }

    private void UseFlat(Color c)
    {
        // The colour is stored as given. A caller that derives it from the tint must do so while
        // flat is off, since Shade would otherwise return the previous flat colour.
        flatColor = c;
        flat = true;
    }

    /// <summary>
    /// Holds the channels to 0–1 and keeps them as floats. Shade, Light and Pal end here, so
    /// factors above 1 can't leave the range.
    /// </summary>
    private static Color Bytes(float r, float g, float b, float a)
        => new(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), Math.Clamp(a, 0f, 1f));

    /// <summary>The tint darkened (k below 1), at the tint's alpha times <paramref name="alpha"/>.</summary>
    private Color Shade(float k, float alpha = 1f) => flat ? flatColor : Bytes(tr * k, tg * k, tb * k, ta * alpha);

    /// <summary>The tint moved towards white by <paramref name="t"/>.</summary>
    private Color Light(float t) => flat ? flatColor : Bytes(tr + (1f - tr) * t, tg + (1f - tg) * t, tb + (1f - tb) * t, ta);

    /// <summary>A picture's own colour times the tint.</summary>
    private Color Pal(Color c) => flat ? flatColor : Bytes(c.R * tr, c.G * tg, c.B * tb, c.A * ta);

    /// <summary>
    /// Scales a palette colour without clamping or tint, and keeps its alpha. It ignores flat mode,
    /// so its result has to go through Pal before it is drawn.
    /// </summary>
    private static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
