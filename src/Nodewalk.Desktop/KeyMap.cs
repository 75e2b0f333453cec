using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Every key and pad control the window passes to the game, in one place. Keyboard keys reach the game under
/// their own engine names; which action a key means is the game's key bindings' business, so a rebound key
/// needs nothing here. The pad's d-pad and stick directions and its buttons get engine codes of their own.
/// </summary>
public static class KeyMap
{
    /// <summary>Size of a table indexed by raylib key value.</summary>
    public const int KeySlots = 400;
    public const int PadButtonSlots = 18;

    /// <summary>Stick travel that counts as a step press, and the travel it must fall under to let go.</summary>
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.35f;
    /// <summary>Stick travel ignored as drift.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>The window's own key: fullscreen (so is Alt+Enter).</summary>
    public const KeyboardKey FullscreenKey = KeyboardKey.F11;

    /// <summary>The d-pad, as the game's pad step codes (the stick reads as them too).</summary>
    public static readonly (GamepadButton Button, KeyCode Code)[] PadDirections =
    [
        (GamepadButton.LeftFaceUp, KeyBindings.PadUp),
        (GamepadButton.LeftFaceDown, KeyBindings.PadDown),
        (GamepadButton.LeftFaceLeft, KeyBindings.PadLeft),
        (GamepadButton.LeftFaceRight, KeyBindings.PadRight),
    ];

    /// <summary>Pad buttons also read as the engine's numbered joystick buttons (south face is button 0).</summary>
    public static readonly (GamepadButton Button, KeyCode Code)[] PadButtonCodes =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0),
        (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2),
        (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4),
        (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6),
        (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8),
        (GamepadButton.RightThumb, KeyCode.JoystickButton9),
    ];

    /// <summary>Keys passed to the game under their own engine name.</summary>
    public static readonly (KeyboardKey Key, KeyCode Code)[] PassThrough = BuildPassThrough();

    private static (KeyboardKey, KeyCode)[] BuildPassThrough()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        // F11 is the window's; the others are the game's.
        for (int i = 0; i < 12; i++) if (i != 10) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        ]);
        return list.ToArray();
    }

    /// <summary>Every keyboard key the window polls each frame.</summary>
    public static readonly KeyboardKey[] WatchedKeys = BuildWatched();

    /// <summary>Every engine key the bridge drives (it sets each of them every frame, to down or up).</summary>
    public static readonly KeyCode[] DrivenCodes = BuildDriven();

    private static KeyboardKey[] BuildWatched()
    {
        var set = new SortedSet<KeyboardKey>();
        foreach (var (k, _) in PassThrough) set.Add(k);
        set.Add(FullscreenKey);
        return set.ToArray();
    }

    private static KeyCode[] BuildDriven()
    {
        var set = new SortedSet<KeyCode>();
        foreach (var (_, c) in PassThrough) set.Add(c);
        foreach (var (_, c) in PadDirections) set.Add(c);
        foreach (var (_, c) in PadButtonCodes) set.Add(c);
        return set.ToArray();
    }

    /// <summary>A raylib key by its name ("E", "Enter", "Up", "F11", "LeftAlt"), case ignored.</summary>
    public static bool TryParseKey(string name, out KeyboardKey key)
        => Enum.TryParse(name, ignoreCase: true, out key) && (int)key > 0 && (int)key < KeySlots;

    public static bool TryParsePadButton(string name, out GamepadButton button)
        => Enum.TryParse(name, ignoreCase: true, out button) && (int)button > 0 && (int)button < PadButtonSlots;
}
