namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Player;

/// <summary>The keys screen, reached from the settings: a slot chosen by click or by keys waits for a key and binds it.</summary>
public class KeysScreenTests
{
    private static FlowRig InKeys()
    {
        var rig = new FlowRig().AtMenu();
        rig.Tap("SettingsButton");
        rig.Tap("Keys");
        Assert.True(Panel(rig).ActiveInHierarchy);
        return rig;
    }

    private static GameObject Panel(FlowRig rig) => rig.Ui.mainMenuButtons.Transform.Find("Settings/KeysPanel")!.GameObject;

    private static KeyBindingScreen Screen(FlowRig rig) => Panel(rig).GetComponent<KeyBindingScreen>()!;

    private static string Shown(FlowRig rig, string slot) => rig.Button(slot).GetComponentInChildren<Text>()!.Content;

    private static string Stored(FlowRig rig) => rig.H.World.Prefs.GetString(KeyBindings.PrefsKey);

    [Fact]
    public void A_clicked_slot_takes_the_next_key_a_taken_key_is_swapped_and_Escape_only_cancels()
    {
        using var rig = InKeys();
        var screen = Screen(rig);
        Assert.Equal("W", Shown(rig, "StepUp2"));

        rig.Tap("StepUp2");
        Assert.Equal("press a key", Shown(rig, "StepUp2"));
        rig.H.PressKey(KeyCode.I);
        Assert.Equal("I", Shown(rig, "StepUp2"));
        Assert.Contains("StepUp=UpArrow,I;", Stored(rig));
        Assert.Equal("Step up is now I.", screen.message.Content);

        // I belongs to step up: step down takes it, step up takes step down's old key.
        rig.Tap("StepDown1");
        rig.H.PressKey(KeyCode.I);
        Assert.Contains("StepUp=UpArrow,DownArrow;StepDown=I,S;", Stored(rig));
        Assert.Equal("Step down is now I; Step up takes Down.", screen.message.Content);
        Assert.Equal("Down", Shown(rig, "StepUp2"));

        // Escape while waiting: nothing bound, the screen stays open.
        var before = Stored(rig);
        rig.Tap("Action1");
        rig.H.PressKey(KeyCode.Escape);
        Assert.Equal(before, Stored(rig));
        Assert.True(Panel(rig).ActiveInHierarchy);
        Assert.Equal("E", Shown(rig, "Action1"));
        Assert.StartsWith("Cancelled", screen.message.Content);

        // A refusal says why and changes nothing.
        rig.Tap("Use2");
        rig.H.PressKey(KeyCode.Q);
        Assert.Equal(before, Stored(rig));
        Assert.Equal("Q is the only key of Second button; give it another key first.", screen.message.Content);

        rig.Tap("ResetKeys");
        Assert.True(KeyBindings.Current.IsDefault);
        Assert.Equal("W", Shown(rig, "StepUp2"));

        // Escape with nothing waiting goes back to the settings.
        rig.H.PressKey(KeyCode.Escape);
        Assert.False(Panel(rig).ActiveInHierarchy);
        Assert.True(rig.HasActiveButton("Keys"));
    }

    [Fact]
    public void The_keyboard_alone_chooses_a_slot_binds_a_key_and_the_menus_follow_the_new_step_keys()
    {
        using var rig = InKeys();
        var input = rig.H.World.Input;
        input.LastDevice = InputDevice.Keyboard;
        var keyboard = rig.H.World.FindObjectOfType<MenuKeyboard>()!;

        // Enter with nothing focused presses the first slot (step up's first key).
        rig.H.PressKey(KeyCode.Return);
        Assert.Equal(0, Screen(rig).Waiting);
        var focused = keyboard.focused;
        rig.H.PressKey(KeyCode.K);
        Assert.Same(focused, keyboard.focused);          // the key was the binding's, not the menu's
        Assert.Contains("StepUp=K,W;", Stored(rig));
        Assert.Equal(-1, Screen(rig).Waiting);

        // The arrow is free now: it still moves the focus in the menus, as K does.
        rig.H.PressKey(KeyCode.DownArrow);
        var below = keyboard.focused;
        Assert.NotSame(focused, below);
        rig.H.PressKey(KeyCode.K);
        Assert.Same(focused, keyboard.focused);
        Assert.Equal(-1, Screen(rig).Waiting);
    }

    [Fact]
    public void Closing_the_screen_while_it_waits_leaves_the_menus_reading_keys()
    {
        using var rig = InKeys();
        rig.Tap("Menu2");
        Assert.True(KeyCapture.Waiting);
        rig.H.TapButton(Panel(rig).ActiveButton("Back"));
        Assert.False(KeyCapture.Waiting);
        rig.H.PressKey(KeyCode.Escape);                   // back out of the settings
        Assert.True(rig.HasActiveButton("Continue"));
        Assert.True(KeyBindings.Current.IsDefault);
    }
}
