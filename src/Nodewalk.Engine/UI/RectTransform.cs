using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// Placement of a UI object inside its parent's rectangle. The anchors are fractions of the parent's rectangle;
/// where they coincide the object has the size <see cref="SizeDelta"/>, where they differ it stretches with the
/// parent and <see cref="SizeDelta"/> is added to the stretched size. <see cref="AnchoredPosition"/> offsets the
/// pivot from its anchor point. Units are UI units (screen pixels divided by the canvas scale factor). The
/// object's transform scale (x, y) scales it about its pivot, and everything below it. An object without a
/// rect transform fills its parent.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors at both corners of the parent, no margins: the object covers its parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Fixed size with the anchors and pivot at one point of the parent (0..1 each).</summary>
    public RectTransform Anchor(Vector2 anchorAndPivot, Vector2 size, Vector2 position = default)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle in screen pixels, through the parents up to the root canvas (the whole screen).</summary>
    public Rect GetScreenRect() => UiLayout.Resolve(GameObject).ScreenRect;

    /// <summary>The rectangle's size in UI units (its own, before its transform scale).</summary>
    public Vector2 GetLocalSize() => UiLayout.Resolve(GameObject).Size;

    /// <summary>Pixels per UI unit at this object (canvas scale times the transform scales down to it).</summary>
    public Vector2 GetScreenScale() => UiLayout.Resolve(GameObject).Scale;

    /// <summary>The pivot's screen position; setting it moves the object (a bar over a unit, set from its projected point each frame).</summary>
    public Vector2 Position
    {
        get => UiLayout.Resolve(GameObject).PivotScreen(Pivot);
        set => SetScreenPosition(value);
    }

    /// <summary>Takes a projected point's x and y (its depth is ignored).</summary>
    public void SetScreenPosition(Vector3 screenPoint) => SetScreenPosition(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>Moves the object so that its pivot lands on the screen point; the anchors stay.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var parent = UiLayout.ResolveParent(GameObject);
        var s = parent.Scale;
        if (s.X == 0 || s.Y == 0) return;
        var local = (screenPoint - parent.Origin) / s;
        AnchoredPosition = local - UiLayout.AnchorPivotPoint(this, parent.Size);
    }
}

/// <summary>A laid-out rectangle: lower-left screen corner, size in UI units, pixels per unit.</summary>
internal readonly struct UiFrame
{
    public readonly Vector2 Origin;
    public readonly Vector2 Size;
    public readonly Vector2 Scale;

    public UiFrame(Vector2 origin, Vector2 size, Vector2 scale) { Origin = origin; Size = size; Scale = scale; }

    public Rect ScreenRect
    {
        get
        {
            var s = Size * Scale;
            float x = Origin.X, y = Origin.Y, w = s.X, h = s.Y;
            if (w < 0) { x += w; w = -w; }
            if (h < 0) { y += h; h = -h; }
            return new Rect(x, y, w, h);
        }
    }

    public Vector2 PivotScreen(Vector2 pivot) => Origin + pivot * Size * Scale;
}

internal static class UiLayout
{
    /// <summary>The object's rect transform, kept in <paramref name="cache"/>; one covering the parent is added if it has none.</summary>
    public static RectTransform RectOf(GameObject go, ref RectTransform? cache)
    {
        if (cache is { IsDestroyed: false }) return cache;
        cache = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>().Stretch();
        return cache;
    }

    /// <summary>The whole screen as laid out by a root canvas.</summary>
    public static UiFrame CanvasFrame(Canvas canvas)
    {
        var screen = World.Current.Screen;
        float sf = canvas.ComputeScaleFactor(screen.Width, screen.Height);
        var size = sf > 0 ? new Vector2(screen.Width / sf, screen.Height / sf) : Vector2.Zero;
        return new UiFrame(Vector2.Zero, size, new Vector2(sf, sf));
    }

    private static UiFrame ScreenFrame()
    {
        var screen = World.Current.Screen;
        return new UiFrame(Vector2.Zero, new Vector2(screen.Width, screen.Height), Vector2.One);
    }

    public static Vector2 AnchorPivotPoint(RectTransform rt, Vector2 parentSize)
    {
        var aMin = rt.AnchorMin * parentSize;
        var aMax = rt.AnchorMax * parentSize;
        return aMin + (aMax - aMin) * rt.Pivot;
    }

    /// <summary>Lays out one object inside its parent's frame.</summary>
    public static UiFrame Apply(RectTransform? rt, in UiFrame parent)
    {
        if (rt is null) return parent;
        var aMin = rt.AnchorMin * parent.Size;
        var aMax = rt.AnchorMax * parent.Size;
        var size = aMax - aMin + rt.SizeDelta;
        var pivotLocal = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        var ls = rt.Transform.LocalScale;
        var scale = parent.Scale * new Vector2(ls.X, ls.Y);
        var pivotScreen = parent.Origin + pivotLocal * parent.Scale;
        return new UiFrame(pivotScreen - rt.Pivot * size * scale, size, scale);
    }

    public static UiFrame Resolve(GameObject go)
    {
        var top = TopCanvas(go.Transform);
        return top is null ? Apply(go.GetComponent<RectTransform>(), ScreenFrame()) : ResolveBelow(go.Transform, top);
    }

    /// <summary>The frame the object is laid out in.</summary>
    public static UiFrame ResolveParent(GameObject go)
    {
        var top = TopCanvas(go.Transform);
        if (top is null || top.Transform == go.Transform || go.Transform.Parent is null) return ScreenFrame();
        return ResolveBelow(go.Transform.Parent, top);
    }

    private static UiFrame ResolveBelow(Transform t, Canvas top)
    {
        if (t == top.Transform) return CanvasFrame(top);
        var parent = t.Parent is null ? ScreenFrame() : ResolveBelow(t.Parent, top);
        return Apply(t.GameObject.GetComponent<RectTransform>(), parent);
    }

    private static Canvas? TopCanvas(Transform? t)
    {
        Canvas? top = null;
        for (; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) top = c;
        return top;
    }
}
