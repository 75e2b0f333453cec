/*
 * Sets device state by hand in a RawInput, passes it through an InputBridge and checks what the
 * InputState then tells the game. Tests change raw, call Frame and assert inside its callback,
 * because Frame rolls the input over at its end and the down and up edges are gone after that.
 * Bridge, input and raw carry their state from one Frame to the next, so the order of frames
 * within a test is part of what it checks. xUnit makes a new instance for each test case, so
 * nothing held leaks into another one.
 */
using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>The one path from device state to the engine's input, driven frame by frame as the window does.</summary>
public sealed class InputBridgeTests
{
    private readonly InputBridge bridge = new();
    private readonly InputState input = new();
    private readonly RawInput raw = new();
    /// <summary>
    /// Landscape fills the window, so window x is engine x and only y is flipped. The portrait test
    /// replaces this before its first frame.
    /// </summary>
    private GameView view = GameView.Compute(1280, 720, portrait: false);

    /// <summary>One frame: map the raw state, let the game read it, roll the input over.</summary>
    private void Frame(Action<InputState>? read = null, Func<Vector2, bool>? overUi = null)
    {
        // Apply has to come before the read and EndFrame after it, or the callback would see the
        // frame before or miss the edges of this one.
        bridge.Apply(raw, view, input, overUi);
        read?.Invoke(input);
        input.EndFrame();
        // The wheel is a movement of one frame and is cleared here. Keys, buttons and sticks stay
        // as the test left them until it changes them.
        raw.Wheel = 0f;
    }

    [Fact]
    public void The_mouse_is_touch_zero_pressed_dragged_and_released_in_engine_coordinates()
    {
        // Window y 700 in a height of 720 is engine y 20.
        raw.Pointer = new Vector2(100, 700);
        raw.Left = true;
        Frame(i =>
        {
            var t = Assert.Single(i.Touches.ToArray());
            Assert.Equal((0, TouchPhase.Began, new Vector2(100, 20)), (t.FingerId, t.Phase, t.Position));
            Assert.True(i.GetMouseButtonDown(0));
        });
        // From (100, 20) to (160, 30) in engine coordinates: moving up the window makes the y
        // delta positive.
        raw.Pointer = new Vector2(160, 690);
        Frame(i =>
        {
            var t = i.GetTouch(0);
            Assert.Equal((TouchPhase.Moved, new Vector2(60, 10)), (t.Phase, t.DeltaPosition));
        });
        // Nothing changed in raw, so the held finger is reported as resting.
        Frame(i => Assert.Equal(TouchPhase.Stationary, i.GetTouch(0).Phase));
        raw.Left = false;
        Frame(i =>
        {
            Assert.Equal(TouchPhase.Ended, i.GetTouch(0).Phase);
            Assert.True(i.GetMouseButtonUp(0));
        });
        // The ended touch was reported for one frame and must be gone in the next.
        Frame(i => Assert.Equal(0, i.TouchCount));
    }

    [Fact]
    public void In_portrait_a_press_on_a_bar_is_no_touch_and_a_press_in_the_column_is_offset()
    {
        view = GameView.Compute(1280, 720, portrait: true);
        // The column starts at x 437, so 200 lies on the left bar.
        raw.Pointer = new Vector2(200, 300);
        raw.Left = true;
        Frame(i => Assert.Equal(0, i.TouchCount));
        raw.Left = false;
        // A frame with the button up makes the next press a new one, not the press on the bar
        // dragged into the column.
        Frame();
        // 537 - 437 = 100 across and 720 - 620 = 100 up.
        raw.Pointer = new Vector2(537, 620);
        raw.Left = true;
        Frame(i => Assert.Equal(new Vector2(100, 100), i.GetTouch(0).Position));
    }

    // Every key under its own name only: what it means is the game's key bindings' business.
    [Theory]
    [InlineData(KeyboardKey.W, new[] { KeyCode.W })]
    [InlineData(KeyboardKey.Up, new[] { KeyCode.UpArrow })]
    [InlineData(KeyboardKey.A, new[] { KeyCode.A })]
    [InlineData(KeyboardKey.S, new[] { KeyCode.S })]
    [InlineData(KeyboardKey.D, new[] { KeyCode.D })]
    [InlineData(KeyboardKey.E, new[] { KeyCode.E })]
    [InlineData(KeyboardKey.Enter, new[] { KeyCode.Return })]
    [InlineData(KeyboardKey.KpEnter, new[] { KeyCode.KeypadEnter })]
    [InlineData(KeyboardKey.I, new[] { KeyCode.I })]
    [InlineData(KeyboardKey.Q, new[] { KeyCode.Q })]
    [InlineData(KeyboardKey.Escape, new[] { KeyCode.Escape })]
    [InlineData(KeyboardKey.Space, new[] { KeyCode.Space })]
    [InlineData(KeyboardKey.LeftBracket, new[] { KeyCode.LeftBracket })]
    [InlineData(KeyboardKey.RightBracket, new[] { KeyCode.RightBracket })]
    public void Each_key_sets_exactly_its_engine_keys(KeyboardKey key, KeyCode[] expected)
    {
        // Raw keys are indexed by the raylib key number, not by the engine's KeyCode.
        raw.Keys[(int)key] = true;
        Frame(i =>
        {
            // Goes through the whole of DrivenCodes, so a second engine key set by the same device
            // key fails the test just as a missing one does.
            var down = KeyMap.DrivenCodes.Where(i.GetKey).ToArray();
            Assert.Equal(expected.OrderBy(c => c), down.OrderBy(c => c));
            Assert.All(expected, c => Assert.True(i.GetKeyDown(c)));
        });
        raw.Keys[(int)key] = false;
        Frame(i => Assert.All(expected, c => Assert.True(i.GetKeyUp(c))));
    }

    [Fact]
    public void The_d_pad_and_the_stick_on_the_same_direction_hold_it_until_both_let_go()
    {
        raw.PadAvailable = true;
        raw.PadButtons[(int)GamepadButton.LeftFaceUp] = true;
        // Up on the raw stick is negative y, so this and the d-pad button both hold PadUp.
        raw.LeftStick = new Vector2(0f, -0.9f);
        Frame();
        raw.PadButtons[(int)GamepadButton.LeftFaceUp] = false;
        // The stick still holds the direction, so releasing the d-pad may neither drop the key nor
        // report a key up. The key up comes only when the second source lets go.
        Frame(i => Assert.True(i.GetKey(KeyBindings.PadUp) && !i.GetKeyUp(KeyBindings.PadUp)));
        raw.LeftStick = Vector2.Zero;
        Frame(i => Assert.True(i.GetKeyUp(KeyBindings.PadUp)));
    }

    [Fact]
    public void Alt_Enter_and_F11_ask_for_fullscreen_and_never_reach_the_game()
    {
        raw.Keys[(int)KeyboardKey.LeftAlt] = true;
        raw.Keys[(int)KeyboardKey.Enter] = true;
        Frame(i => Assert.False(i.GetKey(KeyCode.Return) || i.GetKey(KeyCode.KeypadEnter)));
        Assert.True(bridge.FullscreenRequested);
        // Still held: one toggle only, and Enter stays the window's even once Alt is let go.
        raw.Keys[(int)KeyboardKey.LeftAlt] = false;
        Frame(i => Assert.False(i.GetKey(KeyCode.Return)));
        Assert.False(bridge.FullscreenRequested);
        raw.Keys[(int)KeyboardKey.Enter] = false;
        // With Enter up for a frame, the request checked next can come only from F11.
        Frame();

        raw.Keys[(int)KeyboardKey.F11] = true;
        Frame(i => Assert.False(i.GetKey(KeyCode.F11)));
        Assert.True(bridge.FullscreenRequested);
        // F11 is still down in raw here: the request lasts for the frame of the press and is not
        // repeated while the key is held.
        Frame();
        Assert.False(bridge.FullscreenRequested);
    }

    [Fact]
    public void The_pad_d_pad_face_buttons_and_start_read_as_the_game_pad_codes_of_the_actions()
    {
        raw.PadAvailable = true;
        foreach (var (button, action) in new[]
        {
            (GamepadButton.LeftFaceLeft, BoundAction.StepLeft), (GamepadButton.RightFaceDown, BoundAction.Action),
            (GamepadButton.RightFaceRight, BoundAction.Second), (GamepadButton.RightFaceLeft, BoundAction.Use),
            (GamepadButton.LeftTrigger1, BoundAction.PreviousItem), (GamepadButton.RightTrigger1, BoundAction.NextItem),
            (GamepadButton.MiddleRight, BoundAction.Menu),
        })
        {
            // The expected code is looked up in the game's bindings, so the test ties the bridge's
            // button mapping to that table and not to fixed codes.
            var code = KeyBindings.PadCodeOf(action);
            raw.PadButtons[(int)button] = true;
            Frame(i =>
            {
                Assert.True(i.GetKeyDown(code), $"{button} → {code}");
                // No keyboard key: a pad press never reads as a key the player may have bound elsewhere.
                Assert.DoesNotContain(KeyMap.DrivenCodes, c => c < KeyCode.Mouse0 && i.GetKey(c));
            });
            // Each button is let go before the next one, so no earlier button is still held when
            // the next is checked.
            raw.PadButtons[(int)button] = false;
            Frame();
        }
    }

    [Fact]
    public void The_stick_steps_with_hysteresis_and_drives_the_axes()
    {
        raw.PadAvailable = true;
        var held = new List<bool>();
        // 0.4 is too weak to press, 0.6 presses, 0.4 then keeps the hold, 0.3 lets go and 0.45 is
        // too weak to press again. A single threshold could not give both answers for 0.4.
        foreach (float x in new[] { 0.4f, 0.6f, 0.4f, 0.3f, 0.45f })
        {
            raw.LeftStick = new Vector2(x, 0);
            Frame(i => held.Add(i.GetKey(KeyBindings.PadRight)));
        }
        Assert.Equal([false, true, true, false, false], held);

        raw.LeftStick = new Vector2(-0.1f, -0.3f); // a little up, and within the dead zone sideways
        Frame(i =>
        {
            // A push of 0.3 is too small for the stepped key but still shows on the axis, with the
            // sign turned so that up is positive.
            Assert.False(i.GetKey(KeyBindings.PadUp));
            Assert.Equal(0f, i.GetAxisRaw("Horizontal"));
            Assert.Equal(0.3f, i.GetAxisRaw("Vertical"), 3);
        });
        raw.LeftStick = new Vector2(0f, -0.9f);
        Frame(i => Assert.True(i.GetKey(KeyBindings.PadUp)));
        // The stick in raw still reads -0.9, so it is PadAvailable alone that must bring the axis
        // to zero.
        raw.PadAvailable = false; // unplugged
        Frame(i => Assert.Equal(0f, i.GetAxisRaw("Vertical")));
    }

    [Theory]
    [InlineData(InputState.DefaultPinchPixelsPerStep)]
    [InlineData(35f)]   // the game's own zoom scale, given through the input
    public void The_wheel_is_a_scroll_delta_and_a_short_two_finger_pinch(float pixelsPerStep)
    {
        // This sets how many pixels of finger spread one wheel notch is worth.
        input.PinchPixelsPerStep = pixelsPerStep;
        raw.Pointer = new Vector2(640, 360);
        raw.Wheel = 1f;
        Frame(i =>
        {
            Assert.Equal(new Vector2(0, 1), i.MouseScrollDelta);
            Assert.Equal(2, i.TouchCount);
            Assert.All(i.Touches.ToArray(), t => Assert.Equal(TouchPhase.Began, t.Phase));
            Assert.Equal(PinchEmulator.StartSeparation, Vector2.Distance(i.GetTouch(0).Position, i.GetTouch(1).Position), 3);
        });
        float last = PinchEmulator.StartSeparation;
        int moved = 0;
        // The limit of 20 frames turns a pinch that never ends into a failed assert below instead
        // of an endless loop.
        for (int f = 0; f < 20 && bridge.Pinch.Active; f++)
        {
            Frame(i =>
            {
                // Frame cleared the wheel, so the scroll delta belongs to the first frame only
                // while the pinch plays on.
                Assert.Equal(Vector2.Zero, i.MouseScrollDelta);
                // Only frames in which finger 0 moved are measured, which leaves out the frame
                // where the fingers lift.
                if (i.TouchCount == 2 && i.GetTouch(0).Phase == TouchPhase.Moved)
                {
                    float d = Vector2.Distance(i.GetTouch(0).Position, i.GetTouch(1).Position);
                    Assert.True(d > last, "wheel away from the user spreads the fingers (zoom in)");
                    last = d;
                    moved++;
                }
            });
        }
        Assert.False(bridge.Pinch.Active);
        Assert.True(moved >= 2, "the spread takes a few frames");
        // The final distance is the start separation, the one-finger nudge and one notch. With 35
        // pixels per step it ends 35 beyond the nudge.
        Assert.Equal(PinchEmulator.StartSeparation + PinchEmulator.NudgePixels + pixelsPerStep, last, 3);
        Frame(i => Assert.Equal(0, i.TouchCount));

        raw.Wheel = -1f;
        // This frame puts the fingers down at the start separation; the next one already nudges
        // them closer together.
        Frame();
        Frame(i => Assert.True(Vector2.Distance(i.GetTouch(0).Position, i.GetTouch(1).Position) < PinchEmulator.StartSeparation));
    }

    private static float Spread(InputState i) => Vector2.Distance(i.GetTouch(0).Position, i.GetTouch(1).Position);

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(2.5f)]
    public void The_pinch_grips_then_nudges_one_finger_then_spreads_a_unit_of_zoom_per_notch(float wheel)
    {
        // Multiplying by the sign lets the same asserts check both spreading and closing.
        float sign = MathF.Sign(wheel);
        raw.Pointer = new Vector2(640, 360);
        raw.Wheel = wheel;
        Frame(i => Assert.All(i.Touches.ToArray(), t => Assert.Equal(TouchPhase.Began, t.Phase)));
        // One finger moves a pixel, toward the coming change: the start distance of the game's pinch.
        float start = 0f;
        // The nudge is a frame of its own between the grip and the spread, and start keeps the
        // distance after it.
        Frame(i =>
        {
            Assert.Equal(1, i.Touches.ToArray().Count(t => t.Phase == TouchPhase.Moved));
            start = Spread(i);
            Assert.Equal(PinchEmulator.StartSeparation + sign * PinchEmulator.NudgePixels, start, 3);
        });
        float last = start;
        int moves = 0;
        for (int f = 0; f < 60 && bridge.Pinch.Active; f++)
        {
            Frame(i =>
            {
                if (i.TouchCount < 2 || i.GetTouch(0).Phase != TouchPhase.Moved) return;
                float d = Spread(i);
                Assert.True((d - last) * sign > 0f, $"the spread went the wrong way: {last} then {d}");
                // A change larger than MaxStepPerFrame has to be spread over several frames; the
                // small margin is for float rounding.
                Assert.True(MathF.Abs(d - last) <= PinchEmulator.MaxStepPerFrame + 1e-3f, "too big a jump for one frame");
                last = d;
                moves++;
            });
        }
        Assert.False(bridge.Pinch.Active);
        Assert.True(moves >= 2, "the change takes a few frames");
        // Measured from after the nudge, which is not part of the zoom: a wheel of 2.5 gives 2.5
        // times PIXELS_PER_UNIT. PinchPixelsPerStep is left at its default here, so this also
        // holds that default to the camera's constant.
        Assert.Equal(wheel * Nodewalk.Game.Camera.ZoomCamera.PIXELS_PER_UNIT, last - start, 3);

        // Straight after the lift comes a frame with no finger down, even if the wheel turns again.
        raw.Wheel = wheel;
        Frame(i => Assert.Equal(0, i.TouchCount));
        // Frame has cleared the wheel by now, so these two touches come from the notch turned one
        // frame earlier: it was delayed, not lost.
        Frame(i => Assert.Equal(2, i.TouchCount));
    }

    [Fact]
    public void Pressing_the_mouse_mid_scroll_drops_the_pinch_and_the_rest_of_the_scroll()
    {
        raw.Pointer = new Vector2(640, 360);
        // The two frames below cover only the grip and the nudge, so the spread for five notches
        // is still to come when the button goes down.
        raw.Wheel = 5f;
        Frame();
        Frame();
        raw.Left = true;
        // The touch is looked up by finger number, so the assert does not depend on its place in
        // the list.
        Frame(i => Assert.Equal(TouchPhase.Began, i.GetTouch(i.IndexOfFinger(InputBridge.MouseFinger)).Phase));
        Assert.False(bridge.Pinch.Busy);
        raw.Left = false;
        // After the mouse lets go, the dropped scroll must not start again; an index of -1 means
        // the finger is not there.
        for (int f = 0; f < 5; f++) Frame(i => Assert.Equal(-1, i.IndexOfFinger(PinchEmulator.FingerA)));
    }

    [Fact]
    public void No_pinch_starts_over_the_ui_or_while_the_mouse_is_held()
    {
        raw.Pointer = new Vector2(640, 360);
        raw.Wheel = 1f;
        // The predicate answers true for every point. The scroll must still not become touches in
        // the frame of the turn.
        Frame(i => Assert.Equal(0, i.TouchCount), overUi: _ => true);
        raw.Left = true;
        // Frame cleared the wheel, so it is turned again. The single touch expected is the mouse's
        // own.
        raw.Wheel = 1f;
        Frame(i => Assert.Equal(1, i.TouchCount));
        Assert.False(bridge.Pinch.Active);
    }

    [Fact]
    public void Losing_focus_lets_go_of_everything_held()
    {
        raw.Keys[(int)KeyboardKey.W] = true;
        raw.Left = true;
        raw.Pointer = new Vector2(10, 10);
        Frame();
        // Focus goes in the same frame as the key and the button. The key still gets its up edge,
        // while the touch is canceled and not ended, which keeps it apart from a finished press.
        raw.Focused = false;
        raw.Keys[(int)KeyboardKey.W] = false;
        raw.Left = false;
        Frame(i =>
        {
            Assert.False(i.GetKey(KeyCode.W));
            Assert.True(i.GetKeyUp(KeyCode.W));
            Assert.Equal(TouchPhase.Canceled, i.GetTouch(0).Phase);
        });
        Assert.False(bridge.MouseTouchActive);
    }

    [Fact]
    public void The_device_in_use_follows_presses_not_a_drifting_pointer()
    {
        InputDevice Now() => input.LastDevice;
        // With nothing pressed yet, the keyboard is the device reported.
        Frame();
        Assert.Equal(InputDevice.Keyboard, Now());

        raw.Pointer = new Vector2(300, 300);
        raw.Left = true;
        Frame();
        Assert.Equal(InputDevice.Mouse, Now());      // the click is a touch to the game, but the mouse to the prompts
        raw.Left = false;
        Frame();

        // A stays held to the end of the test, so the later device changes all happen with a key
        // down.
        raw.Keys[(int)KeyboardKey.A] = true;
        Frame();
        Assert.Equal(InputDevice.Keyboard, Now());
        raw.Pointer = new Vector2(20, 700);
        Frame();
        Frame();
        Assert.Equal(InputDevice.Keyboard, Now());   // held key and a moved pointer change nothing

        raw.PadAvailable = true;
        raw.PadButtons[(int)GamepadButton.RightFaceDown] = true;
        Frame();
        Assert.Equal(InputDevice.Gamepad, Now());
        // A key held from before is no new press.
        raw.PadButtons[(int)GamepadButton.RightFaceDown] = false;
        Frame();
        Assert.Equal(InputDevice.Gamepad, Now());

        raw.Wheel = 1f;
        Frame();
        Assert.Equal(InputDevice.Mouse, Now());      // the wheel's pinch comes in as touches too
        // The pinch is still playing in these frames, and its touches must not change the device.
        Frame();
        Frame();
        Assert.Equal(InputDevice.Mouse, Now());

        // A stick pushed past the press threshold counts as a pad press without any button.
        raw.LeftStick = new Vector2(0.9f, 0f);
        Frame();
        Assert.Equal(InputDevice.Gamepad, Now());
    }
}
