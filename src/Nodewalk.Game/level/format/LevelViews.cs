namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>
/// How the campaign camera looks at a level: from the south, tilted down. A sector's fixed view is the camera
/// standing <see cref="Distance"/> back along this direction from the point the sector's view centres on; the
/// main camera should carry <see cref="CameraRotation"/> and follow the player at <see cref="FollowOffset"/>.
/// </summary>
public static class LevelViews
{
    // Low enough that walls, crates and characters show their faces, not just their tops; the walls and crates
    // are drawn low enough (see the sight-line test) that none hides the node north of it.
    public const float Pitch = 55f;
    public const float Distance = 40f;
    /// <summary>The screen shape the fixed views are framed for (the window's and the canvases' reference).</summary>
    public static float ReferenceAspect => OnScreenControls.ReferenceResolution.X / OnScreenControls.ReferenceResolution.Y;
    /// <summary>The band across the top kept for the Restore and menu buttons, in reference pixels.</summary>
    public const float TopReserve = 150f;
    /// <summary>
    /// How far down from the top edge the level's HUD reaches, in canvas reference pixels: the corner buttons and
    /// the secret counter (or the arrival title); in a boss's level, the boss's bar and its name under the counter.
    /// </summary>
    public const float HudTop = 170f;
    public const float BossHudTop = 220f;
    /// <summary>Space kept between a framed sector and the screen's edges or the controls, in view units.</summary>
    public const float FitMargin = 0.8f;

    public static Quaternion CameraRotation => MathUtil.FromEuler(Pitch, 0f, 0f);

    public static Vector3 Forward => Vector3.Transform(Vector3.UnitZ, CameraRotation);

    /// <summary>The screen's up direction in the world.</summary>
    public static Vector3 Up => Vector3.Transform(Vector3.UnitY, CameraRotation);

    /// <summary>Camera position relative to the point it looks at.</summary>
    public static Vector3 FollowOffset => -Forward * Distance;

    /// <summary>The camera position whose view is centred on <paramref name="focus"/>.</summary>
    public static Vector3 CameraPointFor(Vector3 focus) => focus + FollowOffset;

    /// <summary>
    /// The floor point to centre a fixed view on so that the box from <paramref name="min"/> to
    /// <paramref name="max"/> (world units; its walls reach <paramref name="top"/>) shows clear of the on-screen
    /// controls at the orthographic <paramref name="size"/>. A box narrow enough for the band between the pad and
    /// the action buttons is centred; a wider one is lifted above the controls as far as the screen allows.
    /// </summary>
    public static Vector3 FitFocus(Vector3 min, Vector3 max, float top, float size)
    {
        var up = Up;
        float h0 = min.X, h1 = max.X, u0 = float.MaxValue, u1 = float.MinValue;
        foreach (float z in new[] { min.Z, max.Z })
            foreach (float y in new[] { 0f, top })
            {
                float u = y * up.Y + z * up.Z;
                u0 = Math.Min(u0, u);
                u1 = Math.Max(u1, u);
            }
        float mid = (u0 + u1) * 0.5f, uc = mid;
        var refRes = OnScreenControls.ReferenceResolution;
        float halfWidth = size * ReferenceAspect;
        float band = (OnScreenControls.RightClusterLeft - OnScreenControls.LeftClusterRight) / refRes.X * 2f * halfWidth;
        bool wide = h1 - h0 + 2f * FitMargin > band;
        float tall = u1 - u0 + 2f * FitMargin;
        if (wide && tall <= 2f * size)
        {
            // Centre it between the controls' tops and the top buttons, but lift it no higher than under the top
            // buttons (they sit over the map's top corners, where starts and gems often are); the bottom edge
            // stays on screen, and the top edge before it.
            float fb = OnScreenControls.ClusterTop / refRes.Y, ft = 1f - TopReserve / refRes.Y;
            uc = mid + size * (1f - fb - ft);
            uc = Math.Max(uc, u1 - size * (2f * ft - 1f));
            uc = Math.Min(uc, u0 + size - FitMargin);
            uc = Math.Max(uc, u1 - size + FitMargin);
        }
        // The floor point (y = 0) at the view's centre.
        return new Vector3((h0 + h1) * 0.5f, 0f, uc / up.Z);
    }
}

/// <summary>
/// The extents of a sector's framed box around its view centre: half the width and half the height it needs on
/// screen, in view units, margins included. The camera widens its view when the window's shape cannot hold them.
/// </summary>
public static class SectorExtents
{
    public static Vector2 Around(Vector3 min, Vector3 max, float top, Vector3 focus)
    {
        var up = LevelViews.Up;
        float uc = focus.Y * up.Y + focus.Z * up.Z, du = 0f;
        foreach (float z in new[] { min.Z, max.Z })
            foreach (float y in new[] { 0f, top })
                du = Math.Max(du, MathF.Abs(y * up.Y + z * up.Z - uc));
        float dx = Math.Max(MathF.Abs(max.X - focus.X), MathF.Abs(focus.X - min.X));
        return new Vector2(dx + LevelViews.FitMargin, du + LevelViews.FitMargin);
    }

    /// <summary>
    /// How much wider than <paramref name="size"/> the view must be drawn for a box of these extents to fit a
    /// screen of <paramref name="aspect"/> (1 when it already does: the designer's framing is kept).
    /// </summary>
    public static float ViewScale(Vector2 extents, float size, float aspect)
    {
        if (size <= 0f || aspect <= 0f) return 1f;
        return Math.Max(1f, Math.Max(extents.X / (size * aspect), extents.Y / size));
    }

    /// <summary>
    /// Where a sector's view is drawn so that its box of <paramref name="extents"/> fits the screen below a band
    /// of <paramref name="topShare"/> of its height (the HUD across the top) and clear of the screen area from
    /// <paramref name="keepOutMin"/> to <paramref name="keepOutMax"/> (the item box; shares of the screen from the
    /// bottom-left): the view is moved first and widened only as far as it must be. Of the free areas (below the
    /// band; left of, above or below the item box) the one needing the least widening is taken, and in it the view
    /// stays as near the centre as it can.
    /// </summary>
    public static ViewFit Fit(Vector2 extents, float size, float aspect, float topShare, Vector2 keepOutMin, Vector2 keepOutMax)
    {
        if (size <= 0f || aspect <= 0f) return new ViewFit(1f, Vector2.Zero);
        float top = 1f - Math.Clamp(topShare, 0f, 0.6f);
        var best = new ViewFit(float.MaxValue, Vector2.Zero);
        bool keepOut = keepOutMax.X > keepOutMin.X && keepOutMax.Y > keepOutMin.Y;
        for (int i = 0; i < (keepOut ? 4 : 1); i++)
        {
            var (x0, y0, x1, y1) = i switch
            {
                0 when !keepOut => (0f, 0f, 1f, top),
                0 => (0f, 0f, keepOutMin.X, top),
                1 => (0f, keepOutMax.Y, 1f, top),
                2 => (0f, 0f, 1f, Math.Min(top, keepOutMin.Y)),
                _ => (keepOutMax.X, 0f, 1f, top),
            };
            if (x1 - x0 <= 1e-3f || y1 - y0 <= 1e-3f) continue;
            float scale = Math.Max(1f, Math.Max(extents.X / (size * aspect * (x1 - x0)), extents.Y / (size * (y1 - y0))));
            // The box's width and height in shares of the screen at that scale, and its centre nearest the middle.
            float w = extents.X / (size * scale * aspect), h = extents.Y / (size * scale);
            float cx = Math.Clamp(0.5f, x0 + w * 0.5f, Math.Max(x0 + w * 0.5f, x1 - w * 0.5f));
            float cy = Math.Clamp(0.5f, y0 + h * 0.5f, Math.Max(y0 + h * 0.5f, y1 - h * 0.5f));
            var shift = new Vector2((cx - 0.5f) * 2f, (cy - 0.5f) * 2f);
            if (scale < best.Scale - 1e-4f || (scale < best.Scale + 1e-4f && shift.LengthSquared() < best.Shift.LengthSquared()))
                best = new ViewFit(scale, shift);
        }
        return best.Scale == float.MaxValue ? new ViewFit(ViewScale(extents, size, aspect), Vector2.Zero) : best;
    }

    /// <summary>
    /// The share of a window's height that <paramref name="band"/> reference pixels from the top of a fitted
    /// canvas take: the canvas matches the window's width or height, whichever keeps the whole reference on it.
    /// </summary>
    public static float BandShare(float band, float aspect)
    {
        if (aspect <= 0f) return 0f;
        var reference = aspect < 1f ? CanvasFit.Portrait : CanvasFit.Landscape;
        // Pixels per reference pixel over the window's height.
        float perHeight = aspect < reference.X / reference.Y ? aspect / reference.X : 1f / reference.Y;
        return band * perHeight;
    }
}

/// <summary>How a fixed view is drawn: widened by <see cref="Scale"/> and moved by <see cref="Shift"/> (halves of the screen).</summary>
public readonly record struct ViewFit(float Scale, Vector2 Shift);

/// <summary>The floor colours of a level: a soft tint per sector, checkered, with darker sides at the edges.</summary>
public static class LevelLook
{
    private static readonly Color[] Tints =
    {
        new(0.93f, 0.84f, 0.66f), // sand
        new(0.70f, 0.87f, 0.70f), // mint
        new(0.70f, 0.80f, 0.94f), // sky
        new(0.94f, 0.74f, 0.70f), // rose
        new(0.82f, 0.74f, 0.94f), // lilac
        new(0.92f, 0.88f, 0.60f), // straw
    };

    public static Color WallBody => Style(0).Body;
    public static Color WallCap => Style(0).Cap;
    public static Color WallBand => Style(0).Band;

    /// <summary>
    /// The wall stone of each block of five levels. Every one stays far darker than every floor tint and cool
    /// against the warm floors, so walls and floors part by lightness for any eye, not by hue alone.
    /// </summary>
    private static readonly (Color Body, Color Cap, Color Band)[] Styles =
    {
        (new(0.36f, 0.40f, 0.50f), new(0.47f, 0.52f, 0.63f), new(0.29f, 0.32f, 0.41f)), // slate
        (new(0.38f, 0.36f, 0.52f), new(0.50f, 0.48f, 0.66f), new(0.29f, 0.27f, 0.42f)), // dusk
        (new(0.30f, 0.42f, 0.50f), new(0.41f, 0.55f, 0.63f), new(0.23f, 0.33f, 0.40f)), // sea stone
        (new(0.40f, 0.36f, 0.54f), new(0.52f, 0.48f, 0.68f), new(0.31f, 0.27f, 0.43f)), // heather
        (new(0.33f, 0.38f, 0.50f), new(0.45f, 0.50f, 0.63f), new(0.25f, 0.29f, 0.40f)), // granite
        (new(0.35f, 0.37f, 0.56f), new(0.47f, 0.50f, 0.70f), new(0.26f, 0.28f, 0.45f)), // night
    };

    /// <summary>The floors' first tint in each block: the blocks open on a different colour.</summary>
    private static readonly int[] TintStart = { 0, 5, 3, 1, 0, 5 };

    /// <summary>The block of five levels a level number (from 1) belongs to.</summary>
    public static int BlockOf(int levelNumber) => Math.Max(0, levelNumber - 1) / 5;

    public static (Color Body, Color Cap, Color Band) Style(int block) => Styles[Math.Max(0, block) % Styles.Length];

    /// <summary>A sector's tile in a block's palette.</summary>
    public static Color Tile(int block, int sector, bool alt) => Tile(sector + TintStart[Math.Max(0, block) % TintStart.Length], alt);

    public static Color Side(int block, int sector) => Side(sector + TintStart[Math.Max(0, block) % TintStart.Length]);

    /// <summary>The water the island stands in.</summary>
    public static Color Water => new(0.30f, 0.56f, 0.74f);
    public static Color Rock => new(0.52f, 0.55f, 0.6f);
    public static Color Reed => new(0.36f, 0.62f, 0.38f);
    public static Color Grass => new(0.42f, 0.7f, 0.36f);
    public static Color GrassDark => new(0.3f, 0.55f, 0.3f);
    public static Color Blossom => new(0.98f, 0.97f, 0.9f);
    public static Color BlossomPink => new(0.96f, 0.62f, 0.74f);

    public static Color Tile(int sector, bool alt)
    {
        var c = Tints[Math.Max(0, sector) % Tints.Length];
        return alt ? new Color(c.R * 0.9f, c.G * 0.9f, c.B * 0.9f) : c;
    }

    public static Color Side(int sector)
    {
        var c = Tints[Math.Max(0, sector) % Tints.Length];
        return new Color(c.R * 0.66f, c.G * 0.64f, c.B * 0.62f);
    }
}
