namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// Keeps a text naming the controls of the device in use: its <see cref="template"/> with control tokens
/// filled in, or one line per device (tokens filled in too). Rewritten only when the device or the key bindings change.
/// </summary>
public class DevicePrompt : Behaviour
{
    public Text text = null!;
    public string template = "";
    /// <summary>Lines for keyboard, mouse, touch and pad (in <see cref="InputDevice"/> order); used instead of the template when set.</summary>
    public string[]? perDevice;

    private InputDevice? shownFor;
    private int shownRevision;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var device = Input.LastDevice;
        int revision = KeyBindings.Revision;
        if (shownFor == device && shownRevision == revision) return;
        shownFor = device;
        shownRevision = revision;
        text.Content = ControlNames.Expand(perDevice is { } lines && (int)device < lines.Length ? lines[(int)device] : template, device);
    }

    public static DevicePrompt Attach(Text text, string template)
    {
        var p = text.GameObject.AddComponent<DevicePrompt>();
        p.text = text;
        p.template = template;
        return p;
    }

    public static DevicePrompt Attach(Text text, string keyboard, string mouse, string touch, string gamepad)
    {
        var p = text.GameObject.AddComponent<DevicePrompt>();
        p.text = text;
        p.perDevice = [keyboard, mouse, touch, gamepad];
        return p;
    }
}

/// <summary>A text that names bound keys, rewritten when the bindings change (the controls page, the keys screen).</summary>
public class BindingLabel : Behaviour
{
    public Text text = null!;
    public Func<KeyBindings, string> content = null!;

    private int shownRevision = -1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        int revision = KeyBindings.Revision;
        if (revision == shownRevision) return;
        shownRevision = revision;
        text.Content = content(KeyBindings.Current);
    }

    public static BindingLabel Attach(Text text, Func<KeyBindings, string> content)
    {
        var l = text.GameObject.AddComponent<BindingLabel>();
        l.text = text;
        l.content = content;
        l.Refresh();
        return l;
    }
}
