using System.Numerics;
using Nodewalk.Engine;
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
            if (Pinch.Active) Pinch.End(input);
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
        foreach (var (key, action) in KeyMap.KeyActions)
            if (raw.Key(key) && !(altEnterHeld && IsEnter(key))) desired[(int)KeyMap.CodeOf(action)] = true;
    }

    private static bool IsEnter(KeyboardKey k) => k is KeyboardKey.Enter or KeyboardKey.KpEnter;

    private void MapPad(RawInput raw, InputState input)
    {
        if (raw.PadAvailable)
        {
            foreach (var (button, action) in KeyMap.PadActions)
                if (raw.Pad(button)) desired[(int)KeyMap.CodeOf(action)] = true;
            foreach (var (button, code) in KeyMap.PadButtonCodes)
                if (raw.Pad(button)) desired[(int)code] = true;

            var s = raw.LeftStick;
            StickDirection(0, s.X, GameAction.StepRight);
            StickDirection(1, -s.X, GameAction.StepLeft);
            StickDirection(2, -s.Y, GameAction.StepUp);
            StickDirection(3, s.Y, GameAction.StepDown);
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

    private void StickDirection(int slot, float travel, GameAction action)
    {
        // Hysteresis: a stick resting near the threshold must not chatter steps.
        bool held = stickHeld[slot] ? travel > KeyMap.StickRelease : travel > KeyMap.StickPress;
        stickHeld[slot] = held;
        if (held) desired[(int)KeyMap.CodeOf(action)] = true;
    }

    private static float DeadZone(float v) => MathF.Abs(v) < KeyMap.StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
}

/// <summary>
/// The wheel as a pinch: a wheel notch puts two synthetic fingers down around the pointer, moves them apart
/// (wheel away from the user: zoom in) or together over the next frames, and lifts them once the wheel rests.
/// </summary>
public sealed class PinchEmulator
{
    public const int FingerA = 1;
    public const int FingerB = 2;
    public const float StartSeparation = 160f;
    public const float MinSeparation = 24f;
    public const float PixelsPerNotch = 48f;
    public const float MaxStepPerFrame = 16f;
    /// <summary>Frames without wheel movement before the fingers lift.</summary>
    public const int RestFrames = 2;

    private Vector2 centre;
    private float pending;
    private int rest;

    public bool Active { get; private set; }
    public float Separation { get; private set; }

    public void Update(float wheel, Vector2 pointer, bool canStart, InputState input, Func<Vector2, bool>? isOverUi)
    {
        if (wheel != 0f)
        {
            if (!Active)
            {
                var a = pointer - new Vector2(StartSeparation * 0.5f, 0f);
                var b = pointer + new Vector2(StartSeparation * 0.5f, 0f);
                // Fingers landing on a button would press it.
                if (!canStart || (isOverUi is not null && (isOverUi(a) || isOverUi(b) || isOverUi(pointer)))) return;
                centre = pointer;
                Separation = StartSeparation;
                input.BeginTouch(FingerA, a);
                input.BeginTouch(FingerB, b);
                Active = true;
                pending = wheel * PixelsPerNotch;
                rest = 0;
                return;
            }
            pending += wheel * PixelsPerNotch;
            rest = 0;
        }
        if (!Active) return;

        if (pending != 0f)
        {
            float step = Math.Clamp(pending, -MaxStepPerFrame, MaxStepPerFrame);
            float next = Math.Max(MinSeparation, Separation + step);
            pending = next == Separation ? 0f : pending - step;
            Separation = next;
            input.MoveTouch(FingerA, centre - new Vector2(Separation * 0.5f, 0f));
            input.MoveTouch(FingerB, centre + new Vector2(Separation * 0.5f, 0f));
            rest = 0;
        }
        else if (++rest >= RestFrames)
        {
            End(input);
        }
    }

    public void End(InputState input)
    {
        if (!Active) return;
        input.EndTouch(FingerA);
        input.EndTouch(FingerB);
        Reset();
    }

    public void Reset()
    {
        Active = false;
        pending = 0f;
        rest = 0;
    }
}
