using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// A control that shows its selected option and, when tapped, a list of every option below itself (above, when
/// the screen has no room below). While the list is open it sits over the whole UI: a tap on a row selects it,
/// any other tap only closes the list. The rows are not objects; the renderer reads them through
/// <see cref="GetOptionRect"/> (the UI draw list carries them too).
/// </summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<string> Options { get; } = new();

    /// <summary>The selected index, kept within the options; setting a new one notifies the handlers.</summary>
    public int Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public DropdownEvent OnValueChanged { get; set; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Label that shows the selected option; refreshed when the value changes.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of one row in UI units; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }

    public int ItemFontSize { get; set; } = 24;
    public Color ItemColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = Color.Black;

    /// <summary>Row held down by the pointer, or -1.</summary>
    public int PressedOption { get; internal set; } = -1;

    public string Caption => (uint)value < (uint)Options.Count ? Options[value] : "";

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    private void SetValue(int index, bool notify)
    {
        index = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (index == value) return;
        value = index;
        RefreshShownValue();
        if (notify) OnValueChanged.InvokeGuarded(value, World.Current, "value handler of dropdown", this);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is { IsDestroyed: false } t) t.Content = Caption;
    }

    public void Show()
    {
        if (IsOpen || !IsActiveAndEnabled) return;
        IsOpen = true;
        World.Current.Ui.SetOpen(this);
    }

    public void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        PressedOption = -1;
        if (World.HasCurrent) World.Current.Ui.ClearOpen(this);
    }

    /// <summary>Screen rectangle of option row <paramref name="index"/> of the open list.</summary>
    public Rect GetOptionRect(int index)
    {
        var frame = UiLayout.Resolve(GameObject);
        var r = frame.ScreenRect;
        float h = ItemHeight > 0 ? ItemHeight * MathF.Abs(frame.Scale.Y) : r.Height;
        int n = Options.Count;
        bool below = r.Y - n * h >= 0 || r.Y >= World.Current.Screen.Height - r.YMax;
        return below
            ? new Rect(r.X, r.Y - (index + 1) * h, r.Width, h)
            : new Rect(r.X, r.YMax + (n - 1 - index) * h, r.Width, h);
    }

    /// <summary>The option row at a screen point, or -1.</summary>
    public int OptionAt(Vector2 screenPoint)
    {
        for (int i = 0; i < Options.Count; i++)
            if (GetOptionRect(i).Contains(screenPoint)) return i;
        return -1;
    }

    internal override void Click(UiSystem ui)
    {
        if (IsOpen) Hide();
        else Show();
    }

    internal void Choose(int index)
    {
        Hide();
        SetValue(index, notify: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
