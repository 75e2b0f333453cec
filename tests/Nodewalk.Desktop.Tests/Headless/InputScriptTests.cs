/*
 * Checks how an InputScript is read from text or clicks and how it plays. Sample writes one
 * frame's state into a RawInput, and the tests keep one RawInput and sample frames in rising
 * order, since held state carries over. Scripts that must be valid go through Parse; the bad ones
 * call TryParse directly to look at the error.
 */
using System.Numerics;
using Raylib_cs;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class InputScriptTests
{
    private static InputScript Parse(string text, params ClickSpec[] clicks)
    {
        // A script that does not parse fails the test with the parser's own message.
        Assert.True(InputScript.TryParse(text, clicks, out var script, out var error), error);
        return script!;
    }

    [Fact]
    public void Events_play_at_their_frames_and_the_state_holds_between_them()
    {
        // The lines are out of frame order on purpose of the check: frame 6 stands before 4, and 7
        // before 5, yet each plays at its number. Key names work in either case, and a plain down
        // is released by up left.
        var script = Parse("""
            # a drag, a key and the wheel
            3 move 10 20
            3 down
            5 move 30 40
            6 up left
            4 key e down
            7 key E up
            5 wheel -2
            8 pad RightFaceDown down
            8 stick 0.5 -1
            9 down middle
            """);
        var raw = new RawInput();
        var seen = new List<(Vector2, bool, bool, float, bool, bool)>();
        for (int f = 1; f <= 9; f++)
        {
            script.Sample(f, raw);
            // The list counts from 0 and the frames from 1, so seen[2] is the state after frame 3.
            seen.Add((raw.Pointer, raw.Left, raw.Key(KeyboardKey.E), raw.Wheel, raw.Pad(GamepadButton.RightFaceDown), raw.Middle));
        }
        Assert.Equal((Vector2.Zero, false, false, 0f, false, false), seen[1]);
        Assert.Equal((new Vector2(10, 20), true, false, 0f, false, false), seen[2]);
        Assert.Equal((new Vector2(10, 20), true, true, 0f, false, false), seen[3]);
        Assert.Equal((new Vector2(30, 40), true, true, -2f, false, false), seen[4]);
        Assert.Equal((new Vector2(30, 40), false, true, 0f, false, false), seen[5]); // the wheel lasts one frame
        Assert.Equal((new Vector2(30, 40), false, false, 0f, false, false), seen[6]);
        Assert.Equal((new Vector2(30, 40), false, false, 0f, true, false), seen[7]);
        Assert.Equal(new Vector2(0.5f, -1f), raw.LeftStick);
        Assert.True(seen[8].Item6);
        Assert.Equal(9, script.LastFrame);
    }

    [Fact]
    public void A_click_holds_the_button_for_two_frames_at_its_point()
    {
        var script = InputScript.FromClicks([new ClickSpec(new Vector2(5, 6), 2)]);
        var raw = new RawInput();
        var held = new List<bool>();
        for (int f = 1; f <= 5; f++)
        {
            script.Sample(f, raw);
            held.Add(raw.Left);
        }
        // A click at frame 2 is down in frames 2 and 3 and up from frame 4.
        Assert.Equal([false, true, true, false, false], held);
        Assert.Equal(new Vector2(5, 6), raw.Pointer);
    }

    [Fact]
    public void A_quit_line_asks_the_window_to_close_from_its_frame_on()
    {
        var script = Parse("4 quit");
        var raw = new RawInput();
        script.Sample(3, raw);
        Assert.False(script.CloseRequested);
        script.Sample(4, raw);
        Assert.True(script.CloseRequested);
    }

    /// <summary>
    /// Comments and blank lines count toward the number: two empty lines put the bad wheel line at
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("move 1 2", 1)]
    [InlineData("0 move 1 2", 1)]
    [InlineData("2 move 1", 1)]
    [InlineData("2 jump", 1)]
    [InlineData("# fine\n2 key Nokey down", 2)]
    [InlineData("2 key E sideways", 1)]
    [InlineData("2 down thumb", 1)]
    [InlineData("2 pad Banana down", 1)]
    [InlineData("\n\n3 wheel lots", 3)]
    public void A_bad_line_is_reported_with_its_number(string text, int line)
    {
        Assert.False(InputScript.TryParse(text, [], out _, out var error));
        Assert.StartsWith($"line {line}:", error);
    }
}
