/*
 * Checks keys, mouse, touches and axes as InputState keeps them and as the static Input shows them
 * to behaviours. Tests write into the world's InputState and then either step the harness, with a
 * recorder sampling in Update and FixedUpdate, or read the state directly and call EndFrame
 * themselves. Down and up edges, movement and scroll belong to the open frame and go when it ends,
 * while held keys and resting fingers stay. A step ends the input frame too, so input has to be
 * set before the step that should see it.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

/// <summary>Writes what the static input facade shows in each Update and FixedUpdate.</summary>
internal sealed class InputRecorder : Behaviour
{
    public KeyCode Key = KeyCode.Space;
    public readonly List<string> Updates = new();
    public readonly List<string> Fixed = new();

    /// <summary>
    /// Gives three places for held, down and up, with a dash where one is false: "HD-" is the first
    /// frame of a press.
    /// </summary>
    private string Sample() => $"{(Input.GetKey(Key) ? "H" : "-")}{(Input.GetKeyDown(Key) ? "D" : "-")}{(Input.GetKeyUp(Key) ? "U" : "-")}";
    protected internal override void Update() => Updates.Add(Sample());
    protected internal override void FixedUpdate() => Fixed.Add(Sample());
}

public class InputStateTests : IDisposable
{
    private readonly Harness h = new(fps: 50f); // one physics step per frame
    /// <summary>
    /// Goes to the world's own state, so a test can write input and read it back without a
    /// behaviour.
    /// </summary>
    private InputState In => h.World.Input;

    public InputStateTests()
    {
        h.Register("Main", _ => { });
        h.Load("Main");
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Steps once for the recorder's start and drops the samples of that frame, so index 0 in both
    /// lists is the first frame the test steps itself.
    /// </summary>
    private InputRecorder Recorder()
    {
        var r = new GameObject("Rec").AddComponent<InputRecorder>();
        h.Step(); // its start
        r.Updates.Clear();
        r.Fixed.Clear();
        return r;
    }

    [Fact]
    public void A_held_key_is_down_in_exactly_its_first_frame_and_up_in_the_frame_after_release()
    {
        var r = Recorder();
        In.SetKey(KeyCode.Space, true);
        h.Frames(3);
        In.SetKey(KeyCode.Space, false);
        h.Frames(2);
        // Three frames held with the down edge in the first, then the release frame, where the key
        // is up and no longer held, then nothing.
        Assert.Equal(new[] { "HD-", "H--", "H--", "--U", "---" }, r.Updates);
        Assert.Equal(r.Updates, r.Fixed); // physics steps of the frame see the same edges
    }

    [Fact]
    public void Setting_the_same_state_again_makes_no_new_edge()
    {
        var r = Recorder();
        In.SetKey(KeyCode.Space, true);
        h.Step();
        // The edge comes from a change of state, not from the call, so this second set leaves
        // "H--".
        In.SetKey(KeyCode.Space, true);
        h.Step();
        Assert.Equal(new[] { "HD-", "H--" }, r.Updates);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_shows_both_edges_once()
    {
        var r = Recorder();
        In.SetKey(KeyCode.Space, true);
        In.SetKey(KeyCode.Space, false);
        h.Frames(2);
        // The key is no longer held when the frame samples it, yet both edges are kept until that
        // frame ends.
        Assert.Equal(new[] { "-DU", "---" }, r.Updates);
    }

    [Fact]
    public void PressKey_gives_one_down_frame_then_one_up_frame()
    {
        var r = Recorder();
        r.Key = KeyCode.RightBracket;
        h.PressKey(KeyCode.RightBracket);
        // No step is made here: PressKey runs both frames itself.
        Assert.Equal(new[] { "HD-", "--U" }, r.Updates);
    }

    [Fact]
    public void Any_key_covers_keys_mouse_and_gamepad_buttons()
    {
        Assert.False(In.AnyKeyDown);
        In.SetMouseButton(2, true);
        Assert.True(In.AnyKeyDown);
        // Mouse buttons are also readable as key codes, button 2 as Mouse2.
        Assert.True(In.GetKey(KeyCode.Mouse2));
        // Closes the frame: the down edge goes, the held state stays.
        In.EndFrame();
        Assert.False(In.AnyKeyDown);
        Assert.True(In.AnyKey);
        In.SetKey(KeyCode.JoystickButton3, true);
        // A new press counts although the mouse button is still held from the frame before.
        Assert.True(In.AnyKeyDown);
        In.SetMouseButton(2, false);
        In.SetKey(KeyCode.JoystickButton3, false);
        In.EndFrame();
        Assert.False(In.AnyKey);
        Assert.False(In.GetKeyDown(KeyCode.None));
        // None and values outside the enum read as not pressed and do not throw.
        Assert.False(In.GetKey((KeyCode)9999));
    }

    [Fact]
    public void ReleaseAll_reports_the_releases_in_the_next_frame()
    {
        In.SetKey(KeyCode.W, true);
        In.BeginTouch(0, new Vector2(1, 1));
        // Ends the frame of the press first, so that what is read below comes from ReleaseAll
        // alone.
        In.EndFrame();
        In.ReleaseAll();
        Assert.False(In.GetKey(KeyCode.W));
        Assert.True(In.GetKeyUp(KeyCode.W));
        // A touch cut off this way reports Canceled, not Ended, so a reader can tell it from a
        // lifted finger.
        Assert.Equal(TouchPhase.Canceled, In.GetTouch(0).Phase);
    }

    [Fact]
    public void Touch_phases_follow_the_finger_frame_by_frame()
    {
        var seen = new List<string>();
        // Plays one frame: looks first, then ends it, since EndFrame moves the phases on.
        void Frame()
        {
            seen.Add(In.TouchCount == 0 ? "none" : $"{In.GetTouch(0).Phase} {In.GetTouch(0).DeltaPosition}");
            In.EndFrame();
        }
        In.BeginTouch(7, new Vector2(10, 10));
        Frame();
        Frame();
        In.MoveTouch(7, new Vector2(15, 10));
        // Two moves in one frame add up: from (10,10) by way of (15,10) to (20,12) gives a delta
        // of (10,2).
        In.MoveTouch(7, new Vector2(20, 12));
        Frame();
        In.MoveTouch(7, new Vector2(20, 12)); // not a move
        Frame();
        // The lift carries its own movement, (25,12) - (20,12) = (5,0). The touch stays listed for
        // that one frame and is gone in the next.
        In.EndTouch(7, new Vector2(25, 12));
        Frame();
        Frame();
        Assert.Equal(new[]
        {
            $"Began {Vector2.Zero}", $"Stationary {Vector2.Zero}", $"Moved {new Vector2(10, 2)}",
            $"Stationary {Vector2.Zero}", $"Ended {new Vector2(5, 0)}", "none",
        }, seen);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_frames_is_seen_beginning_then_ending()
    {
        In.BeginTouch(1, new Vector2(50, 60));
        In.EndTouch(1, new Vector2(52, 60));
        // The end is held back for a frame so that Began is not lost, but the position is already
        // the latest one.
        Assert.Equal(TouchPhase.Began, In.GetTouch(0).Phase);
        Assert.Equal(new Vector2(52, 60), In.GetTouch(0).Position);
        In.EndFrame();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);
        In.EndFrame();
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void Two_fingers_keep_their_ids_when_the_first_lifts()
    {
        In.BeginTouch(0, new Vector2(100, 100));
        In.BeginTouch(1, new Vector2(400, 100));
        In.EndFrame();
        In.EndTouch(0);
        // The lifted finger still counts in the frame of its end, so its Ended phase can be read.
        Assert.Equal(2, In.TouchCount);
        In.EndFrame();
        Assert.Equal(1, In.TouchCount);
        // The remaining finger moves down to index 0 and keeps id 1, so an index must not be taken
        // for a finger's identity across frames.
        Assert.Equal(1, In.GetTouch(0).FingerId);
        Assert.Equal(new Vector2(400, 100), In.GetTouch(0).Position);
    }

    [Fact]
    public void Touch_sets_replace_the_frame_and_reading_past_the_count_throws()
    {
        In.BeginTouch(0, new Vector2(1, 1));
        Span<Touch> set = stackalloc Touch[]
        {
            new Touch(4, new Vector2(10, 20), TouchPhase.Moved, new Vector2(1, 0)),
            new Touch(5, new Vector2(30, 40), TouchPhase.Began),
        };
        In.SetTouches(set);
        // Two, not three: the set replaces the touch begun above and does not add to it.
        Assert.Equal(2, In.TouchCount);
        Assert.Equal(4, In.GetTouch(0).FingerId);
        Assert.Equal(TouchPhase.Moved, In.GetTouch(0).Phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => In.GetTouch(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => In.GetTouch(-1));
        In.SetTouches(ReadOnlySpan<Touch>.Empty);
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void More_fingers_than_the_initial_room_are_kept()
    {
        for (int i = 0; i < 14; i++) In.BeginTouch(i, new Vector2(i, i));
        // Begins 14 touches in one frame and expects them to be listed in the order begun, none
        // dropped.
        Assert.Equal(14, In.TouchCount);
        Assert.Equal(13, In.GetTouch(13).FingerId);
    }

    [Fact]
    public void Mouse_axes_are_the_movement_of_this_frame_times_a_tenth()
    {
        In.MousePosition = new Vector2(500, 500); // first report: no jump from the origin
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        In.EndFrame();
        In.MousePosition = new Vector2(510, 495);
        // 510 - 500 = 10 pixels times a tenth is 1, and 495 - 500 = -5 gives -0.5.
        Assert.Equal(1f, In.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, In.GetAxis("Mouse Y"), 5);
        In.EndFrame();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        In.MouseScrollDelta = new Vector2(0, 2);
        // The scroll wheel is not scaled down as the movement is: a delta of 2 reads as 2.
        Assert.Equal(2f, In.GetAxis("Mouse ScrollWheel"));
        In.EndFrame();
        Assert.Equal(Vector2.Zero, In.MouseScrollDelta);
    }

    /// <summary>
    /// Keys give -1, 0 or 1, the stick is added and the sum is held within -1 and 1. D with 0.5
    /// makes 1.5, cut to 1; LeftArrow with 0.25 makes -0.75; A and D cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, 0f, 1f)]
    [InlineData(new[] { KeyCode.A }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new KeyCode[0], 0.4f, 0.4f)]
    [InlineData(new[] { KeyCode.D }, 0.5f, 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, 0.25f, -0.75f)]
    public void Horizontal_combines_keys_and_the_stick_within_one(KeyCode[] keys, float stick, float expected)
    {
        foreach (var k in keys) In.SetKey(k, true);
        In.SetAxis("Horizontal", stick);
        Assert.Equal(expected, In.GetAxis("Horizontal"), 5);
        // The raw axis gives the same value straight away, so GetAxis does not ease towards its
        // target.
        Assert.Equal(expected, In.GetAxisRaw("Horizontal"), 5);
    }

    [Fact]
    public void Vertical_reads_up_down_and_ws_and_unknown_axes_read_their_set_value_or_zero()
    {
        In.SetKey(KeyCode.W, true);
        Assert.Equal(1f, In.GetAxis("Vertical"));
        In.SetKey(KeyCode.DownArrow, true);
        // W gives +1 and DownArrow -1: letters and arrows feed the same axis and cancel across the
        // two sets.
        Assert.Equal(0f, In.GetAxis("Vertical"));
        // An axis name that has not been set reads 0 and does not throw.
        Assert.Equal(0f, In.GetAxis("Trigger"));
        In.SetAxis("Trigger", 0.3f);
        Assert.Equal(0.3f, In.GetAxis("Trigger"));
    }

    [Fact]
    public void The_static_facade_reads_the_current_world()
    {
        In.SetKey(KeyCode.LeftBracket, true);
        In.BeginTouch(2, new Vector2(3, 4));
        In.MousePosition = new Vector2(8, 9);
        // No frame has ended since the key was set, so its down edge is still there to read.
        Assert.True(Input.GetKeyDown(KeyCode.LeftBracket));
        Assert.True(Input.AnyKeyDown);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(2, Input.GetTouch(0).FingerId);
        Assert.Equal(new Vector2(8, 9), Input.MousePosition);
        Assert.Equal(1, Input.Touches.Length);
    }

    [Fact]
    public void Swipe_helper_reports_began_moves_and_end()
    {
        var phases = new List<TouchPhase>();
        var rec = new GameObject("R").AddComponent<TouchRecorder>();
        rec.Into = phases;
        // Gets the recorder started before the swipe. There is no touch yet, so this frame adds no
        // phase.
        h.Step();
        // Steps the frames itself: one for the beginning, three for the moves and one for the end,
        // which makes the five phases below.
        h.Swipe(new Vector2(100, 100), new Vector2(100, 160), 3);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Equal(0, In.TouchCount);
    }
}

/// <summary>
/// Notes the phase of the touch at index 0 in each update and skips frames without a touch, so the
/// list holds phases alone and does not show gaps.
/// </summary>
internal sealed class TouchRecorder : Behaviour
{
    /// <summary>
    /// The test puts its own list here, so it can read the phases without going through the
    /// component.
    /// </summary>
    public List<TouchPhase> Into = new();
    protected internal override void Update()
    {
        if (Input.TouchCount > 0) Into.Add(Input.GetTouch(0).Phase);
    }
}
