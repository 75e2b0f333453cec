/*
 * Static calls are forwarded to the InputState of the current world, with nothing stored here.
 * That state is filled before a frame and rolled over by its EndFrame.
 */
using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>The current world's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, so reads follow World.Current when it changes.
    /// </summary>
    private static InputState State => World.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>
    /// Buttons run from 0 to 6; other numbers read as false.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    /// <summary>
    /// A view into the state's own array, which EndFrame compacts in place; copy touches that must
    /// outlast the frame.
    /// </summary>
    public static ReadOnlySpan<Touch> Touches => State.Touches;

    public static InputDevice LastDevice => State.LastDevice;

    /// <summary>See <see cref="InputState.PinchPixelsPerStep"/>.</summary>
    public static float PinchPixelsPerStep
    {
        get => State.PinchPixelsPerStep;
        set => State.PinchPixelsPerStep = value;
    }

    /// <summary>
    /// With D held and 0.5 set for "Horizontal", the sum 1.5 is clamped to 1.
    /// </summary>
    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
}
