using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>The kind of device the player last used, so prompts and on-screen controls can follow it.</summary>
public enum InputDevice { Keyboard, Mouse, Touch, Gamepad }

/// <summary>
/// The input of one world. The window (or a test) writes the state before a frame; game code reads it
/// during the frame; <see cref="EndFrame"/> rolls it over after the late pass. Presses and releases are
/// latched as edges, so a key pressed and released between two frames still reports both edges once.
/// Nothing here allocates once the touch array has grown to the number of fingers in use.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 7;
    /// <summary>"Mouse X" / "Mouse Y" are the pointer's movement in pixels this frame times this factor.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>The pinch travel per zoom step until the game says otherwise.</summary>
    public const float DefaultPinchPixelsPerStep = 20f;

    /// <summary>
    /// Pixels of pinch travel the game takes as one step of its zoom. The game sets it; the window plays one
    /// wheel notch as that much travel, so a notch is always one step whatever the game's scale.
    /// </summary>
    public float PinchPixelsPerStep { get; set; } = DefaultPinchPixelsPerStep;

    private const int KeySlots = 512;
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] pressed = new bool[KeySlots];
    private readonly bool[] released = new bool[KeySlots];
    private int heldCount, pressedCount;
    private bool anyEdges;

    private Vector2 mousePosition, previousMousePosition;
    private bool mouseKnown;

    private Touch[] touches = new Touch[10];
    // A touch that began and ended between two frames stays Began for one frame and ends in the next.
    private bool[] endPending = new bool[10];
    private TouchPhase[] pendingPhase = new TouchPhase[10];
    private int touchCount;

    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    /// <summary>The device of the player's last deliberate input (set by whoever feeds the state); keyboard until then.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    // ---------------------------------------------------------------- keys

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots || k == 0) return;
        if (held[k] == down) return;
        held[k] = down;
        anyEdges = true;
        if (down)
        {
            heldCount++;
            if (!pressed[k]) { pressed[k] = true; pressedCount++; }
        }
        else
        {
            heldCount--;
            released[k] = true;
        }
    }

    public bool GetKey(KeyCode key) => (uint)key < KeySlots && held[(int)key];

    /// <summary>Went down since the previous frame.</summary>
    public bool GetKeyDown(KeyCode key) => (uint)key < KeySlots && pressed[(int)key];

    /// <summary>Went up since the previous frame.</summary>
    public bool GetKeyUp(KeyCode key) => (uint)key < KeySlots && released[(int)key];

    /// <summary>Some key or button is held.</summary>
    public bool AnyKey => heldCount > 0;

    /// <summary>Some key or button went down since the previous frame.</summary>
    public bool AnyKeyDown => pressedCount > 0;

    // ---------------------------------------------------------------- mouse

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtonCount) return;
        SetKey(KeyCode.Mouse0 + button, down);
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 MousePosition
    {
        get => mousePosition;
        set
        {
            // The first position the window reports is not a movement.
            if (!mouseKnown) { previousMousePosition = value; mouseKnown = true; }
            mousePosition = value;
        }
    }

    /// <summary>Pointer movement in pixels since the previous frame.</summary>
    public Vector2 MouseDelta => mousePosition - previousMousePosition;

    /// <summary>Wheel movement of this frame (y: positive away from the user); back to zero after the frame.</summary>
    public Vector2 MouseScrollDelta { get; set; }

    // ---------------------------------------------------------------- touches

    public int TouchCount => touchCount;

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is out of bounds: {touchCount} touches");
        return touches[index];
    }

    /// <summary>Replaces every touch of this frame (a window that reports whole touch sets).</summary>
    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        EnsureTouchCapacity(current.Length);
        current.CopyTo(touches);
        touchCount = current.Length;
        Array.Clear(endPending);
    }

    /// <summary>A finger comes down. A finger already down is moved instead.</summary>
    public void BeginTouch(int fingerId, Vector2 position, int tapCount = 1)
    {
        LastDevice = InputDevice.Touch;
        int i = IndexOfFinger(fingerId);
        if (i >= 0 && !endPending[i] && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            MoveTouch(fingerId, position);
            return;
        }
        EnsureTouchCapacity(touchCount + 1);
        endPending[touchCount] = false;
        touches[touchCount++] = new Touch(fingerId, position, TouchPhase.Began, default, tapCount);
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = IndexOfFinger(fingerId);
        if (i < 0 || endPending[i]) return;
        ref var t = ref touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        if (t.Position == position) return;
        t.DeltaPosition += position - t.Position;
        t.Position = position;
        if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
    }

    /// <summary>A finger lifts, at its last position or at <paramref name="position"/>.</summary>
    public void EndTouch(int fingerId, Vector2? position = null) => Finish(fingerId, position, TouchPhase.Ended);

    /// <summary>The system took the touch away (no click, no tap).</summary>
    public void CancelTouch(int fingerId) => Finish(fingerId, null, TouchPhase.Canceled);

    private void Finish(int fingerId, Vector2? position, TouchPhase phase)
    {
        int i = IndexOfFinger(fingerId);
        if (i < 0 || endPending[i]) return;
        if (position is { } p) MoveTouch(fingerId, p);
        ref var t = ref touches[i];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        if (t.Phase == TouchPhase.Began)
        {
            endPending[i] = true;
            pendingPhase[i] = phase;
        }
        else t.Phase = phase;
    }

    /// <summary>Index of the touch of that finger in this frame, or -1.</summary>
    public int IndexOfFinger(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].FingerId == fingerId) return i;
        return -1;
    }

    private void EnsureTouchCapacity(int n)
    {
        if (n <= touches.Length) return;
        int size = Math.Max(n, touches.Length * 2);
        Array.Resize(ref touches, size);
        Array.Resize(ref endPending, size);
        Array.Resize(ref pendingPhase, size);
    }

    // ---------------------------------------------------------------- axes

    /// <summary>An analogue value from a gamepad (or anything else) kept until changed; adds to the built-in axes of the same name.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    /// <summary>
    /// "Horizontal" / "Vertical": arrows and WASD plus the axis of that name set by <see cref="SetAxis"/>, within [-1, 1].
    /// "Mouse X" / "Mouse Y": pointer movement this frame × 0.1. "Mouse ScrollWheel": the wheel's y.
    /// Other names: the value set for them, or 0. There is no smoothing, so this equals <see cref="GetAxisRaw"/>.
    /// </summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    public float GetAxisRaw(string name)
    {
        float set = axes.TryGetValue(name, out var v) ? v : 0f;
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(KeyAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A) + set, -1f, 1f);
            case "Vertical":
                return Math.Clamp(KeyAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S) + set, -1f, 1f);
            case "Mouse X": return MouseDelta.X * MouseAxisScale + set;
            case "Mouse Y": return MouseDelta.Y * MouseAxisScale + set;
            case "Mouse ScrollWheel": return MouseScrollDelta.Y + set;
            default: return set;
        }
    }

    private float KeyAxis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        return v;
    }

    // ---------------------------------------------------------------- frame roll-over

    /// <summary>Ends the frame: edges, wheel and pointer movement clear, ended touches leave, the others become stationary.</summary>
    public void EndFrame()
    {
        if (anyEdges)
        {
            Array.Clear(pressed);
            Array.Clear(released);
            pressedCount = 0;
            anyEdges = false;
        }
        previousMousePosition = mousePosition;
        MouseScrollDelta = Vector2.Zero;

        int w = 0;
        for (int r = 0; r < touchCount; r++)
        {
            var t = touches[r];
            bool pending = endPending[r];
            if (!pending && t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.DeltaPosition = Vector2.Zero;
            t.Phase = pending ? pendingPhase[r] : TouchPhase.Stationary;
            touches[w] = t;
            endPending[w] = false;
            w++;
        }
        for (int i = w; i < touchCount; i++) endPending[i] = false;
        touchCount = w;
    }

    /// <summary>Lets go of everything (the window lost focus): held keys report their release next frame.</summary>
    public void ReleaseAll()
    {
        for (int k = 1; k < KeySlots; k++) if (held[k]) SetKey((KeyCode)k, false);
        for (int i = touchCount - 1; i >= 0; i--) CancelTouch(touches[i].FingerId);
    }
}
