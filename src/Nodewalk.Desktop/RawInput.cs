using System.Numerics;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// One frame of device state as the window sees it, before any mapping: the pointer in window units
/// (top-left origin), buttons, wheel, held keys by raylib key value, and the first gamepad.
/// The real devices and an input script both fill one in, and the same bridge maps it.
/// </summary>
public sealed class RawInput
{
    public Vector2 Pointer;
    public bool Left, Right, Middle;
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel;
    public bool Focused = true;

    public readonly bool[] Keys = new bool[KeyMap.KeySlots];

    public bool PadAvailable;
    public readonly bool[] PadButtons = new bool[KeyMap.PadButtonSlots];
    /// <summary>Left stick, raylib's way: x right, y down, each in [-1, 1].</summary>
    public Vector2 LeftStick;

    public bool Key(KeyboardKey k) => (uint)k < (uint)Keys.Length && Keys[(int)k];
    public bool Pad(GamepadButton b) => PadAvailable && (uint)b < (uint)PadButtons.Length && PadButtons[(int)b];

    public void CopyTo(RawInput other)
    {
        other.Pointer = Pointer;
        other.Left = Left; other.Right = Right; other.Middle = Middle;
        other.Wheel = Wheel;
        other.Focused = Focused;
        Array.Copy(Keys, other.Keys, Keys.Length);
        other.PadAvailable = PadAvailable;
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        other.LeftStick = LeftStick;
    }
}

/// <summary>Where a frame's raw input comes from.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="raw"/> for frame <paramref name="frame"/> (1 is the first frame).</summary>
    void Sample(long frame, RawInput raw);
}

/// <summary>The real mouse, keyboard and first gamepad, through raylib.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public void Sample(long frame, RawInput raw)
    {
        raw.Pointer = Raylib.GetMousePosition();
        raw.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        raw.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        raw.Wheel = Raylib.GetMouseWheelMove();
        raw.Focused = Raylib.IsWindowFocused();
        foreach (var k in KeyMap.WatchedKeys) raw.Keys[(int)k] = Raylib.IsKeyDown(k);
        raw.PadAvailable = Raylib.IsGamepadAvailable(0);
        if (raw.PadAvailable)
        {
            for (int b = 1; b < KeyMap.PadButtonSlots; b++) raw.PadButtons[b] = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
            raw.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        else
        {
            Array.Clear(raw.PadButtons);
            raw.LeftStick = Vector2.Zero;
        }
    }
}
