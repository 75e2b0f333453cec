/*
 * Checks how the last used input device shapes what the player sees. ControlNames.Expand replaces
 * tokens in a text by the control's name on a device, and a Speakable sign does the same for its
 * shown line while leaving the designed line untouched. The on-screen controls are driven by
 * setting the device and pointer on the world's input and then stepping the world, after which
 * their visibility is read. The stored mode can override the device, and stored text that matches
 * no mode counts as Auto.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>Prompts name the control of the device in use; the touch controls show only while they are the input.</summary>
public class ControlPromptTests
{
    /// <summary>
    /// A token is replaced only when its name and both braces match. In "{}{action}}" the middle
    /// part becomes E while the empty pair and the spare brace remain, giving "{}E}".
    /// </summary>
    public static TheoryData<string, InputDevice, string> Texts => new()
    {
        { "Face it and press {action}.", InputDevice.Keyboard, "Face it and press E." },
        { "Face it and press {action}.", InputDevice.Gamepad, "Face it and press the pad's A button." },
        { "Face it and press {action}.", InputDevice.Mouse, "Face it and press the A button." },
        { "Face it and press {action}.", InputDevice.Touch, "Face it and press the A button." },
        { "Walk with {step}, {use} shoots, {items} choose, {second} and {menu}", InputDevice.Keyboard,
            "Walk with the arrow keys or WASD, Space shoots, [ and ] choose, Q and Esc" },
        { "{menu} pauses", InputDevice.Gamepad, "Start pauses" },
        // Only the known tokens change; stray braces stay as written.
        { "a {jump} and {action", InputDevice.Keyboard, "a {jump} and {action" },
        { "{}{action}}", InputDevice.Keyboard, "{}E}" },
        { "no tokens", InputDevice.Mouse, "no tokens" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Tokens_are_named_for_the_device(string text, InputDevice device, string expected)
    {
        // The keys in force are read from the running world's settings; this world has none stored.
        using var h = new Harness();
        Assert.Equal(expected, ControlNames.Expand(text, device));
    }

    [Fact]
    public void A_sign_says_the_key_to_a_keyboard_player_and_changes_its_words_when_the_player_taps()
    {
        Speakable sign = null!;
        // The backslash ends the sign's first line: textArray[0] stops before it, so "Bye" does
        // not show in the texts compared below.
        using var rig = new PieceRig([".....", "P....", "....."],
            r => sign = LevelPieces.Talker(r.Kit, r.At(2, 1), "Press {action}.\\Bye", [], yaw: 270f).GetComponent<Speakable>()!);
        rig.H.World.Input.LastDevice = InputDevice.Keyboard;
        sign.Active();
        Assert.Equal("Press E.", sign.text.Content);

        // Active is not called again after this tap. The step alone has to notice the new device
        // and reword the line already on show.
        rig.H.World.Input.BeginTouch(3, new Vector2(5, 5));
        rig.H.Step();
        Assert.Equal(InputDevice.Touch, rig.H.World.Input.LastDevice);
        Assert.Equal("Press the A button.", sign.text.Content);
        // The words are the line's; the line itself stays as designed.
        Assert.Equal("Press {action}.", sign.textArray[0]);
    }

    /// <summary>
    /// Creates the controls inside a loaded scene and steps once before handing them out. The
    /// caller owns the returned harness and must dispose it.
    /// </summary>
    private static (Harness H, OnScreenControls Controls) Controls()
    {
        var h = new Harness();
        OnScreenControls controls = null!;
        h.World.Scenes.Register("C", _ => controls = OnScreenControls.Create(new GameObject("Character")));
        h.Load("C");
        h.Step();
        return (h, controls);
    }

    [Fact]
    public void The_touch_controls_hide_for_keys_and_pads_and_show_for_touch_or_the_mouse_resting_on_them()
    {
        var (h, c) = Controls();
        // The harness came out of a tuple, so it is bound once more here to have it disposed at
        // the end of the test.
        using var _ = h;
        var input = h.World.Input;
        // Taken while the layout is known and reused for the later cases, some of which begin with
        // the controls hidden.
        var onPad = c.up.GetScreenRect().Center;
        var middle = new Vector2(h.World.Screen.Width / 2f, h.World.Screen.Height / 2f);

        Assert.False(c.Showing);                     // a new game starts as a keyboard game

        (InputDevice Device, Vector2 Pointer, bool Shown)[] cases =
        [
            (InputDevice.Touch, middle, true),
            (InputDevice.Keyboard, onPad, false),    // a pointer left on them after a key press does not count
            (InputDevice.Mouse, middle, false),
            (InputDevice.Mouse, onPad, true),
            (InputDevice.Mouse, c.buttonA.GetScreenRect().Center, true),
            (InputDevice.Gamepad, onPad, false),
        ];
        // The cases share one world and run in this order, so each also tests the change from the
        // one before: touch shows the controls, then the keyboard hides them although the pointer
        // lies on a button.
        foreach (var (device, pointer, shown) in cases)
        {
            input.LastDevice = device;
            input.MousePosition = pointer;
            h.Step();
            Assert.True(shown == c.Showing, $"{device} with the pointer at {pointer}: expected shown {shown}");
            // Showing alone would not prove it; a button itself must be switched on or off too.
            Assert.Equal(shown, c.buttonA.IsActiveAndEnabled);
        }
    }

    [Theory]
    [InlineData(OnScreenControlsMode.On, InputDevice.Keyboard, true)]
    [InlineData(OnScreenControlsMode.Off, InputDevice.Touch, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Touch, true)]
    public void The_setting_forces_them_and_is_kept_with_the_preferences(OnScreenControlsMode mode, InputDevice device, bool shown)
    {
        var (h, c) = Controls();
        using var _ = h;
        // The mode is written after the controls were created and stepped, so controls that are
        // already running must pick it up.
        OnScreenControlsSetting.Write(mode);
        h.World.Input.LastDevice = device;
        h.Step();
        Assert.Equal(shown, c.Showing);
        // The mode is stored by its name, not its number, so renaming a mode would make choices
        // already stored unreadable.
        Assert.Equal(mode.ToString(), h.World.Prefs.GetString(OnScreenControlsSetting.Key));
        Assert.Equal(mode, OnScreenControlsSetting.Read());
    }

    /// <summary>
    /// "7" matters because .NET's enum parsing accepts any number as text and would yield a value
    /// that no mode has.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sometimes")]
    [InlineData("7")]
    public void A_stored_choice_that_is_no_choice_reads_as_auto(string stored)
    {
        using var h = new Harness();
        h.World.Prefs.SetString(OnScreenControlsSetting.Key, stored);
        Assert.Equal(OnScreenControlsMode.Auto, OnScreenControlsSetting.Read());
    }
}
