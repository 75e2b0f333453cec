/*
 * Defines the numbers that identify keys and buttons, and the record of one finger's touch. The
 * enum mixes explicit numbers with runs that count up from their first member, so a member's place
 * in a run decides its value. Touch is a plain mutable struct whose constructor stores its
 * arguments unchecked.
 */
namespace Nodewalk.Engine;

/// <summary>Keyboard keys, mouse buttons and gamepad buttons. Printable keys carry their ASCII value.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Clear = 12,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    /// <summary>
    /// Counts up from 48, so Alpha9 is 57 and a digit's key is Alpha0 + digit; a name inserted into
    /// the run would shift those after it.
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    /// <summary>
    /// Letters take the lower-case codes, 97 for 'a' to 122 for 'z', so an upper-case 'A' (65)
    /// matches no member until it is lowered.
    /// </summary>
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,

    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    KeypadEquals = 272,

    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,

    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    CapsLock = 301,
    ScrollLock = 302,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    LeftCommand = 310,
    RightCommand = 309,
    Menu = 319,

    /// <summary>Mouse buttons mirror <see cref="InputState.GetMouseButton"/> (Mouse0 = left, 1 = right, 2 = middle).</summary>
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,

    /// <summary>
    /// Follows directly on Mouse6 (329), so one more mouse button would share the value 330; this
    /// run ends at 349.
    /// </summary>
    JoystickButton0 = 330, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
    JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen as seen in this frame. Positions are screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public System.Numerics.Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public System.Numerics.Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;

    /// <summary>
    /// default(Touch) bypasses this constructor and its defaults: TapCount is then 0, not 1, and
    /// Phase is Began, the enum's zero value.
    /// </summary>
    public Touch(int fingerId, System.Numerics.Vector2 position, TouchPhase phase, System.Numerics.Vector2 deltaPosition = default, int tapCount = 1)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        TapCount = tapCount;
    }

    public override readonly string ToString() => $"Touch {FingerId} {Phase} at ({Position.X:0.#}, {Position.Y:0.#})";
}
