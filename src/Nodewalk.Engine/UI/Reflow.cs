namespace Nodewalk.Engine;

using System.Numerics;

/// <summary>
/// Fits a root canvas to the window's shape: a wide window lays the UI out on the landscape reference, a tall one
/// on the portrait reference, and the whole reference always fits the screen (width or height, whichever is
/// short), so nothing laid out inside it runs off the edge at 4:3, 21:9 or 9:16.
/// </summary>
public class CanvasFit : Behaviour
{
    public static readonly Vector2 Landscape = new(1920f, 1080f);
    public static readonly Vector2 Portrait = new(1080f, 1920f);

    private Canvas canvas = null!;

    /// <summary>The window is taller than wide: the portrait layouts apply.</summary>
    public static bool IsPortraitShape => World.Current.Screen.Aspect < 1f;

    protected internal override void Awake()
    {
        canvas = GetComponent<Canvas>()!;
        Apply();
    }

    protected internal override void Update() => Apply();

    private void Apply()
    {
        var s = World.Current.Screen;
        var reference = IsPortraitShape ? Portrait : Landscape;
        canvas.ReferenceResolution = reference;
        canvas.MatchWidthOrHeight = s.Aspect < reference.X / reference.Y ? 0f : 1f;
    }
}

/// <summary>One rect's place in each shape of window.</summary>
public readonly record struct Placement(Vector2 Anchor, Vector2 Size, Vector2 Position)
{
    public static Placement Of(RectTransform rt) => new(rt.AnchorMin, rt.SizeDelta, rt.AnchoredPosition);

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = Anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Size;
        rt.AnchoredPosition = Position;
    }
}

/// <summary>
/// Moves rects between their landscape and portrait places when the window changes shape; the landscape
/// places are the ones they were built with.
/// </summary>
public class Reflow : Behaviour
{
    private readonly List<(RectTransform Rect, Placement Wide, Placement Tall)> entries = new();
    private bool? portrait;

    /// <summary>Keeps <paramref name="rt"/>'s present place for wide windows and gives it <paramref name="tall"/> for tall ones.</summary>
    public Reflow Add(RectTransform rt, Placement tall)
    {
        entries.Add((rt, Placement.Of(rt), tall));
        portrait = null;
        return this;
    }

    public Reflow Add(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position) => Add(rt, new Placement(anchor, size, position));

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        bool tall = CanvasFit.IsPortraitShape;
        if (portrait == tall) return;
        portrait = tall;
        foreach (var (rect, wide, t) in entries)
            if (!EngineObject.IsNull(rect)) (tall ? t : wide).ApplyTo(rect);
    }

    /// <summary>The reflow on <paramref name="go"/>, added if it has none.</summary>
    public static Reflow On(GameObject go) => go.GetComponent<Reflow>() ?? go.AddComponent<Reflow>();
}
