namespace Nodewalk.Engine;

/// <summary>Tint multipliers of a control's target graphic, by state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        PressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        DisabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f),
        ColorMultiplier = 1f,
    };
}

/// <summary>
/// A control that touches reach: a touch on a raycast-target graphic goes to the nearest active, enabled control
/// on that graphic's object or its parents. A control that is not interactable still takes the touch (nothing
/// behind it reacts) but does nothing with it.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? targetGraphic;
    private bool targetAssigned;
    private RectTransform? rectTransform;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by this control's state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetAssigned = true;
            if (targetGraphic == value) return;
            if (targetGraphic?.TintSource == this) targetGraphic.SetTintSource(null);
            targetGraphic = value;
            value?.SetTintSource(this);
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Held down by the pointer, which is still over it: the pressed look.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform => UiLayout.RectOf(GameObject, ref rectTransform);

    public Rect GetScreenRect() => UiLayout.Resolve(GameObject).ScreenRect;

    /// <summary>Interactable, and no enabled canvas group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The multiplier applied to the target graphic's colour now.</summary>
    public Color CurrentTint
    {
        get
        {
            var c = Colors;
            var tint = !IsInteractable() ? c.DisabledColor : IsPressed ? c.PressedColor : c.NormalColor;
            return tint * c.ColorMultiplier;
        }
    }

    private void AdoptGraphic()
    {
        if (!targetAssigned && targetGraphic is null && GetComponent<Graphic>() is { } g)
        {
            TargetGraphic = g;
            targetAssigned = false;
        }
    }

    protected internal override void Awake() => AdoptGraphic();
    protected internal override void Start() => AdoptGraphic();
    protected internal override void OnDisable() => IsPressed = false;

    /// <summary>A press began on it and ended on it.</summary>
    internal abstract void Click(UiSystem ui);
}

/// <summary>A control that runs its handlers when tapped.</summary>
public class Button : Selectable
{
    public ButtonClickedEvent OnClick { get; set; } = new();

    internal override void Click(UiSystem ui) => OnClick.InvokeGuarded(ui.World, "click handler of button", this);
}
