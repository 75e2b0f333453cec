using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Turns one frame of raw device state into the engine's input state: keys and pad through
/// <see cref="KeyMap"/>, the mouse as touch 0 (press, move, release; a drag is a swipe), the wheel as the
/// scroll delta and as a short two-finger pinch, the pointer in the game view's coordinates. The real
/// devices and input scripts both come through here, so a scripted click takes the player's path.
/// </summary>
public sealed class InputBridge
{
    public const int MouseFinger = 0;

    private readonly bool[] desired = new bool[512];
    private readonly bool[] stickHeld = new bool[4];
    private readonly bool[] keyboardPrev = new bool[512];
    private bool keyboardPressed;
    private bool padPressed;
    private readonly bool[] padPrev = new bool[KeyMap.PadButtonSlots];
    private bool prevLeft;
    private bool mouseTouch;
    private bool hadFocus = true;
    private bool altEnterHeld;
    private bool prevFullscreenKey;
    private bool axesSet;

    public PinchEmulator Pinch { get; } = new();

    /// <summary>F11 or Alt+Enter went down this frame.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>The left button holds the mouse's touch now.</summary>
    public bool MouseTouchActive => mouseTouch;

    /// <summary>
    /// Maps <paramref name="raw"/> into <paramref name="input"/> for a frame shown in <paramref name="view"/>.
    /// <paramref name="isOverUi"/> tells whether an engine screen point lies on the UI (a pinch does not start there).
    /// </summary>
    public void Apply(RawInput raw, in GameView view, InputState input, Func<Vector2, bool>? isOverUi = null)
    {
        FullscreenRequested = false;
        if (!raw.Focused && hadFocus)
        {
            // Keys held when focus went away would otherwise stay down for good.
            input.ReleaseAll();
            mouseTouch = false;
            Pinch.Reset();
        }
        hadFocus = raw.Focused;

        MapKeys(raw);
        NoteKeyboard();
        MapPad(raw, input);
        foreach (var code in KeyMap.DrivenCodes) input.SetKey(code, desired[(int)code]);

        var p = view.WindowToScreen(raw.Pointer);
        input.MousePosition = p;
        input.SetMouseButton(0, raw.Left);
        input.SetMouseButton(1, raw.Right);
        input.SetMouseButton(2, raw.Middle);

        bool pressed = raw.Left && !prevLeft;
        bool released = !raw.Left && prevLeft;
        if (pressed)
        {
            if (Pinch.Busy) Pinch.End(input);
            if (view.Contains(raw.Pointer))
            {
                input.BeginTouch(MouseFinger, p);
                mouseTouch = true;
            }
        }
        else if (raw.Left && mouseTouch)
        {
            input.MoveTouch(MouseFinger, p);
        }
        if (released && mouseTouch)
        {
            input.EndTouch(MouseFinger, p);
            mouseTouch = false;
        }
        prevLeft = raw.Left;

        input.MouseScrollDelta = new Vector2(0f, raw.Wheel);
        bool canPinch = !raw.Left && !mouseTouch && view.Contains(raw.Pointer);
        Pinch.Update(raw.Wheel, p, canPinch, input, isOverUi);

        // Only deliberate input changes the device: a pointer drifting over the window after a key press
        // must not bring the touch controls back.
        if (keyboardPressed) input.LastDevice = InputDevice.Keyboard;
        if (padPressed) input.LastDevice = InputDevice.Gamepad;
        if (pressed || raw.Wheel != 0f || input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2)) input.LastDevice = InputDevice.Mouse;
        // The mouse and the wheel come in as touches; they are still the mouse.
        else if (input.LastDevice == InputDevice.Touch) input.LastDevice = InputDevice.Mouse;
    }

    private void MapKeys(RawInput raw)
    {
        Array.Clear(desired);
        bool alt = raw.Key(KeyboardKey.LeftAlt) || raw.Key(KeyboardKey.RightAlt);
        bool enter = raw.Key(KeyboardKey.Enter) || raw.Key(KeyboardKey.KpEnter);
        if (enter && alt && !altEnterHeld)
        {
            altEnterHeld = true;
            FullscreenRequested = true;
        }
        // Enter stays the window's until it is let go, so the toggle never reaches the game as an action.
        if (!enter) altEnterHeld = false;
        bool f11 = raw.Key(KeyMap.FullscreenKey);
        if (f11 && !prevFullscreenKey) FullscreenRequested = true;
        prevFullscreenKey = f11;

        foreach (var (key, code) in KeyMap.PassThrough)
            if (raw.Key(key) && !(altEnterHeld && IsEnter(key))) desired[(int)code] = true;
    }

    private void NoteKeyboard()
    {
        keyboardPressed = false;
        for (int i = 0; i < desired.Length; i++)
        {
            if (desired[i] && !keyboardPrev[i]) keyboardPressed = true;
            keyboardPrev[i] = desired[i];
        }
    }

    private static bool IsEnter(KeyboardKey k) => k is KeyboardKey.Enter or KeyboardKey.KpEnter;

    private void MapPad(RawInput raw, InputState input)
    {
        padPressed = false;
        if (raw.PadAvailable)
        {
            bool wasAny = false;
            foreach (var held in stickHeld) wasAny |= held;
            foreach (var (button, code) in KeyMap.PadDirections)
                if (raw.Pad(button)) desired[(int)code] = true;
            foreach (var (button, code) in KeyMap.PadButtonCodes)
                if (raw.Pad(button)) desired[(int)code] = true;

            var s = raw.LeftStick;
            StickDirection(0, s.X, KeyBindings.PadRight);
            StickDirection(1, -s.X, KeyBindings.PadLeft);
            StickDirection(2, -s.Y, KeyBindings.PadUp);
            StickDirection(3, s.Y, KeyBindings.PadDown);
            bool nowAny = false;
            foreach (var held in stickHeld) nowAny |= held;
            for (int b = 0; b < padPrev.Length; b++)
            {
                bool down = raw.Pad((GamepadButton)b);
                if (down && !padPrev[b]) padPressed = true;
                padPrev[b] = down;
            }
            if (nowAny && !wasAny) padPressed = true;
            input.SetAxis("Horizontal", DeadZone(s.X));
            input.SetAxis("Vertical", DeadZone(-s.Y));
            axesSet = true;
        }
        else
        {
            Array.Clear(stickHeld);
            if (axesSet)
            {
                input.SetAxis("Horizontal", 0f);
                input.SetAxis("Vertical", 0f);
                axesSet = false;
            }
        }
    }

    private void StickDirection(int slot, float travel, KeyCode code)
    {
        // Hysteresis: a stick resting near the threshold must not chatter steps.
        bool held = stickHeld[slot] ? travel > KeyMap.StickRelease : travel > KeyMap.StickPress;
        stickHeld[slot] = held;
        if (held) desired[(int)code] = true;
    }

    private static float DeadZone(float v) => MathF.Abs(v) < KeyMap.StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
}

/// <summary>
/// The wheel as a pinch, paced the way the game's pinch zoom reads one: a notch puts two synthetic fingers
/// down around the pointer; the next frame one finger moves a pixel (a pinch only takes its start distance
/// from a frame in which a finger moved); then the distance changes by <see cref="InputState.PinchPixelsPerStep"/> per notch
/// (apart for the wheel away from the user: zoom in) over a few frames; the fingers lift once the wheel has
/// rested <see cref="RestFrames"/> frames. When the fingers would come too close or too far apart they lift
/// and grip again, so a long scroll keeps zooming. After every lift one frame passes with no finger down: a
/// pinch that sees two fingers in every frame takes the new grip for the old one and jumps back to its start.
/// </summary>
public sealed class PinchEmulator
{
    public const int FingerA = 1;
    public const int FingerB = 2;
    public const float StartSeparation = 160f;
    public const float MinSeparation = 24f;
    public const float MaxSeparation = 1200f;
    /// <summary>The first move, which only gives the pinch its start.</summary>
    public const float NudgePixels = 1f;
    public const float MaxStepPerFrame = 8f;
    /// <summary>Frames without wheel movement before the fingers lift.</summary>
    public const int RestFrames = 8;
    /// <summary>Wheel travel still to play is capped at this many notches (the whole zoom range and some).</summary>
    public const float MaxPendingNotches = 20f;

    private enum Stage { Up, Down, Pinching }

    private Stage stage;
    private Vector2 centre;
    private float pending;
    private int rest;
    private int settle;

    /// <summary>The emulated fingers are down.</summary>
    public bool Active => stage != Stage.Up;
    /// <summary>Fingers down, or wheel travel still to play (between two grips of a long scroll).</summary>
    public bool Busy => Active || pending != 0f;
    public float Separation { get; private set; }
    /// <summary>Distance still to add (negative: to take away) over the coming frames.</summary>
    public float Pending => pending;

    public void Update(float wheel, Vector2 pointer, bool canStart, InputState input, Func<Vector2, bool>? isOverUi)
    {
        if (wheel != 0f)
        {
            // One notch is one step of the game's zoom, at the scale the game gives the input.
            float perNotch = input.PinchPixelsPerStep;
            float cap = MaxPendingNotches * perNotch;
            pending = Math.Clamp(pending + wheel * perNotch, -cap, cap);
            rest = 0;
        }
        switch (stage)
        {
            case Stage.Up:
                if (settle > 0)
                {
                    settle--;
                    return;
                }
                if (pending == 0f) return;
                if (!TryGrip(pointer, canStart, input, isOverUi)) pending = 0f;
                return;

            case Stage.Down:
                // Toward the coming change, so the nudge never reads as zoom the other way.
                float nudge = pending < 0f ? -NudgePixels : NudgePixels;
                Separation += nudge;
                centre.X += nudge * 0.5f;
                PlaceFingers(input);
                stage = Stage.Pinching;
                return;

            case Stage.Pinching:
                if (pending != 0f)
                {
                    float step = Math.Clamp(pending, -MaxStepPerFrame, MaxStepPerFrame);
                    float next = Separation + step;
                    if (next < MinSeparation || next > MaxSeparation)
                    {
                        // Out of room: lift, and grip afresh next frame with what is left.
                        Lift(input);
                        return;
                    }
                    Separation = next;
                    pending -= step;
                    PlaceFingers(input);
                    rest = 0;
                    return;
                }
                if (++rest >= RestFrames) End(input);
                return;
        }
    }

    private bool TryGrip(Vector2 pointer, bool canStart, InputState input, Func<Vector2, bool>? isOverUi)
    {
        var a = pointer - new Vector2(StartSeparation * 0.5f, 0f);
        var b = pointer + new Vector2(StartSeparation * 0.5f, 0f);
        // Fingers landing on a button would press it.
        if (!canStart || (isOverUi is not null && (isOverUi(a) || isOverUi(b) || isOverUi(pointer)))) return false;
        centre = pointer;
        Separation = StartSeparation;
        input.BeginTouch(FingerA, a);
        input.BeginTouch(FingerB, b);
        stage = Stage.Down;
        rest = 0;
        return true;
    }

    private void PlaceFingers(InputState input)
    {
        input.MoveTouch(FingerA, centre - new Vector2(Separation * 0.5f, 0f));
        input.MoveTouch(FingerB, centre + new Vector2(Separation * 0.5f, 0f));
    }

    private void Lift(InputState input)
    {
        input.EndTouch(FingerA);
        input.EndTouch(FingerB);
        stage = Stage.Up;
        rest = 0;
        settle = 1;
    }

    /// <summary>Lifts the fingers and forgets any wheel travel not yet played.</summary>
    public void End(InputState input)
    {
        if (Active) Lift(input);
        Reset();
    }

    /// <summary>Forgets the pinch (its fingers were taken away, as when the window loses focus).</summary>
    public void Reset()
    {
        if (stage != Stage.Up) settle = 1;
        stage = Stage.Up;
        pending = 0f;
        rest = 0;
    }
}
