namespace Nodewalk.Engine;

/// <summary>Something the UI draws: a colour (with alpha) and whether it takes touches.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rectTransform;
    private Selectable? tintSource;

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes touches: a touch on it reaches the control on it or its parents, and nothing below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rect transform; one that covers the parent is added if the object has none.</summary>
    public RectTransform RectTransform => UiLayout.RectOf(GameObject, ref rectTransform);

    public Rect GetScreenRect() => UiLayout.Resolve(GameObject).ScreenRect;

    /// <summary>The root canvas this graphic is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The control whose state tints this graphic (set through <see cref="Selectable.TargetGraphic"/>).</summary>
    public Selectable? TintSource => tintSource;

    internal void SetTintSource(Selectable? s) => tintSource = s;

    /// <summary>The colour as drawn: tinted by its control's state.</summary>
    public Color EffectiveColor
    {
        get
        {
            var s = tintSource;
            if (s is null || s.IsDestroyed || !s.IsActiveAndEnabled || s.TargetGraphic != this) return Color;
            return Color * s.CurrentTint;
        }
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal }
public enum FillOrigin { Left, Right }

/// <summary>A picture by name, or a plain (optionally rounded) rectangle when there is none.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>Name of the picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Share shown of a filled image, kept within [0, 1].</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draw the picture at its own aspect ratio, centred in the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners in UI units (plain rectangles).</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Where to draw inside <paramref name="full"/> and which horizontal slice of the picture (u0..u1 in [0, 1]):
    /// the aspect fit first, then the fill. <paramref name="pictureAspect"/> is width / height (0 = unknown).
    /// </summary>
    public Rect GetDrawRect(Rect full, float pictureAspect, out float u0, out float u1)
    {
        var r = PreserveAspect && pictureAspect > 0 ? FitAspect(full, pictureAspect) : full;
        u0 = 0f; u1 = 1f;
        if (Type != ImageType.Filled) return r;
        float w = r.Width * fillAmount;
        if (FillOrigin == FillOrigin.Left)
        {
            u1 = fillAmount;
            return new Rect(r.X, r.Y, w, r.Height);
        }
        u0 = 1f - fillAmount;
        return new Rect(r.X + r.Width - w, r.Y, w, r.Height);
    }

    /// <summary>The largest rect of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0 || r.Width <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label. Labels take no touches unless asked, so a label never hides the control beneath it.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    /// <summary>In UI units; the renderer multiplies by the item's scale.</summary>
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
