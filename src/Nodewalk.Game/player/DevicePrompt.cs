namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// Keeps a text naming the controls of the device in use: its <see cref="template"/> with control tokens
/// filled in, or one line per device. Rewritten only when the device changes.
/// </summary>
public class DevicePrompt : Behaviour
{
    public Text text = null!;
    public string template = "";
    /// <summary>Lines for keyboard, mouse, touch and pad (in <see cref="InputDevice"/> order); used instead of the template when set.</summary>
    public string[]? perDevice;

    private InputDevice? shownFor;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var device = Input.LastDevice;
        if (shownFor == device) return;
        shownFor = device;
        text.Content = perDevice is { } lines && (int)device < lines.Length ? lines[(int)device] : ControlNames.Expand(template, device);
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
