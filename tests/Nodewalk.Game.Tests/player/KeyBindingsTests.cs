/*
 * Covers the table that ties each action to at most two keys, from its stored text to the key
 * presses it answers. KeyBindings.Store writes a table to the current world's preferences and
 * KeyBindings.Current reads the one in force, so a harness has to exist before a table is stored.
 * Parse and Format are the two directions of the text form, and Bind changes a single slot and
 * reports an outcome with a message. The later tests go through the running game: steps, action
 * buttons, prompts and signs must all follow the table stored last.
 */
namespace Nodewalk.Game.Tests.player;

using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>The key bindings: kept with the settings, read back whatever was stored, swapped on a clash, and obeyed.</summary>
public class KeyBindingsTests
{
    /// <summary>
    /// Starts from the defaults and applies the binds in the order given. A refused bind fails the
    /// test at once; a swap passes, so a bind may also move a key of another action.
    /// </summary>
    private static KeyBindings With(params (BoundAction Action, int Slot, KeyCode Key)[] binds)
    {
        var t = KeyBindings.Defaults();
        foreach (var (a, s, k) in binds) Assert.NotEqual(BindOutcome.Refused, t.Bind(a, s, k, out _));
        return t;
    }

    [Fact]
    public void A_stored_table_survives_a_new_run_and_the_default_table_reads_as_the_arrows_and_WASD()
    {
        // The two harnesses stand for two runs of the game, and this directory is what carries the
        // table from one to the other.
        var dir = Directory.CreateTempSubdirectory("nodewalk-keys").FullName;
        try
        {
            using (var h = new Harness())
            {
                // The store is put in place before the bindings are first read, so that they come
                // from this directory.
                h.World.Prefs = PreferenceStore.Open(dir);
                Assert.True(KeyBindings.Current.IsDefault);
                Assert.Equal("the arrow keys or WASD", KeyBindings.Current.StepNames);
                KeyBindings.Store(With((BoundAction.StepUp, 1, KeyCode.I), (BoundAction.Action, 0, KeyCode.F)));
            }
            using (var h = new Harness())
            {
                h.World.Prefs = PreferenceStore.Open(dir);
                var t = KeyBindings.Current;
                Assert.Equal(KeyCode.I, t.Get(BoundAction.StepUp, 1));
                Assert.Equal(KeyCode.F, t.Get(BoundAction.Action, 0));
                // Rebinding one slot leaves its neighbour alone: Action keeps Return in slot 1,
                // and StepUp keeps the up arrow in slot 0.
                Assert.Equal(KeyCode.Return, t.Get(BoundAction.Action, 1));
                Assert.Equal(KeyCode.UpArrow, t.Get(BoundAction.StepUp, 0));
                Assert.False(t.IsDefault);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so no directory is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_world_that_ended_takes_its_rebound_keys_with_it()
    {
        using (var h = new Harness())
        {
            KeyBindings.Store(With((BoundAction.Action, 0, KeyCode.F)));
            Assert.Equal(KeyCode.F, KeyBindings.Current.Get(BoundAction.Action, 0));
        }
        // Between worlds (a prompt named before the next one starts) the defaults are in force.
        Assert.False(World.HasCurrent);
        Assert.True(KeyBindings.Current.IsDefault);
        Assert.Equal("Face it and press E.", ControlNames.Expand("Face it and press {action}.", InputDevice.Keyboard));
    }

    public static TheoryData<string, string, KeyCode, KeyCode> Broken => new()
    {
        // stored text, what the log says, then StepUp's and Action's first keys as read
        { "nonsense", "names no action", KeyCode.UpArrow, KeyCode.E },
        { "StepUp=Banana,W;Action=F", "'Banana' is no key", KeyCode.UpArrow, KeyCode.F },
        { "StepUp=7;Action=F", "'7' is no key", KeyCode.UpArrow, KeyCode.F },
        { "StepUp=I,J,K", "more than 2 keys", KeyCode.UpArrow, KeyCode.E },
        { "StepUp=Escape", "Escape cannot be bound", KeyCode.UpArrow, KeyCode.E },
        { "StepUp=F11", "F11 cannot be bound", KeyCode.UpArrow, KeyCode.E },
        { "StepUp=", "no key", KeyCode.UpArrow, KeyCode.E },
        { "StepUp=I;StepUp=J", "StepUp is given twice", KeyCode.I, KeyCode.E },
        { "StepUp=I,I", "I is given twice", KeyCode.UpArrow, KeyCode.E },
        // Each action alone is fine, with the defaults of the others they clash: the whole table is the default.
        { "StepUp=E", "E is bound to two actions", KeyCode.UpArrow, KeyCode.E },
        { "StepDown=UpArrow", "UpArrow is bound to two actions", KeyCode.UpArrow, KeyCode.E },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_stored_table_falls_back_to_the_defaults_and_says_why(string stored, string logged, KeyCode up, KeyCode action)
    {
        using var h = new Harness();
        // Written straight to the preferences, because a table built through Bind could not hold
        // these mistakes.
        h.World.Prefs.SetString(KeyBindings.PrefsKey, stored);
        var t = KeyBindings.Current;
        Assert.Equal(up, t.First(BoundAction.StepUp));
        Assert.Equal(action, t.First(BoundAction.Action));
        Assert.True(h.Log.Contains("Stored key bindings: ") && h.Log.Contains(logged), string.Join("\n", h.World.Log.Lines));
        // The stored text is left as it was until the player binds a key.
        Assert.Equal(stored, h.World.Prefs.GetString(KeyBindings.PrefsKey));
    }

    [Fact]
    public void The_stored_form_reads_back_as_the_same_table()
    {
        // Covers a replaced key, a formerly empty second slot and Menu's first slot. M may go
        // there because no action holds it, whereas E, which Action holds, is refused in that
        // slot.
        var t = With((BoundAction.StepLeft, 0, KeyCode.J), (BoundAction.Second, 1, KeyCode.LeftShift), (BoundAction.Menu, 0, KeyCode.M));
        var problems = new List<string>();
        var back = KeyBindings.Parse(t.Format(), problems);
        Assert.Empty(problems);
        Assert.Equal(t.Format(), back.Format());
        Assert.Equal(KeyBindings.Defaults().Format(), KeyBindings.Parse(KeyBindings.Defaults().Format(), problems).Format());
    }

    /// <summary>
    /// In a swap the displaced key goes to the slot the wanted key came from: StepUp takes S, so
    /// StepDown gets the up arrow. If the slot was empty nothing goes back, and Action is left with
    /// Return alone. If both slots belong to one action, its two keys trade places.
    /// </summary>
    public static TheoryData<BoundAction, int, KeyCode, BindOutcome, string, string> Binds => new()
    {
        // action, slot, key; outcome; the table's stored form afterwards (only the actions it changes); the message
        { BoundAction.StepUp, 1, KeyCode.I, BindOutcome.Bound, "StepUp=UpArrow,I", "Step up is now I." },
        { BoundAction.StepUp, 0, KeyCode.S, BindOutcome.Swapped, "StepUp=S,W;StepDown=DownArrow,UpArrow", "Step up is now S; Step down takes Up." },
        { BoundAction.StepUp, 0, KeyCode.W, BindOutcome.Swapped, "StepUp=W,UpArrow", "Step up is now W." },
        { BoundAction.Second, 1, KeyCode.E, BindOutcome.Swapped, "Action=Return;Second=Q,E", "Second button is now E; Action keeps Enter." },
        // Q is the second button's only key: taking it to an empty slot would leave that button with none.
        { BoundAction.Use, 1, KeyCode.Q, BindOutcome.Refused, "", "Q is the only key of Second button; give it another key first." },
        { BoundAction.StepUp, 0, KeyCode.UpArrow, BindOutcome.Unchanged, "", "Step up keeps Up." },
        { BoundAction.Action, 0, KeyCode.F11, BindOutcome.Refused, "", "F11 is the window's fullscreen key; choose another key." },
        { BoundAction.Menu, 0, KeyCode.E, BindOutcome.Refused, "", "Esc stays with Menu, pause; bind E to its other slot." },
        { BoundAction.Menu, 1, KeyCode.M, BindOutcome.Bound, "Menu=Escape,M", "Menu, pause is now M." },
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void A_key_another_action_holds_is_swapped_or_refused_with_a_message(BoundAction action, int slot, KeyCode key, BindOutcome outcome, string changed, string message)
    {
        var t = KeyBindings.Defaults();
        Assert.Equal(outcome, t.Bind(action, slot, key, out var said));
        Assert.Equal(message, said);
        // The expectation is the default table with the changed actions written over it, so an
        // unwanted change to any other action fails as well.
        var expected = KeyBindings.Defaults().Format().Split(';').ToList();
        // The name is compared together with its equals sign, so one action cannot match another
        // whose name merely starts the same. An empty text yields no parts, and the table must
        // then equal the defaults.
        foreach (var part in changed.Split(';', StringSplitOptions.RemoveEmptyEntries))
            expected[expected.FindIndex(p => p.StartsWith(part[..(part.IndexOf('=') + 1)], StringComparison.Ordinal))] = part;
        Assert.Equal(string.Join(";", expected), t.Format());
    }

    [Fact]
    public void A_rebound_key_steps_the_character_and_the_old_one_no_longer_does()
    {
        using var kit = new WalkKit([".....", ".....", "..P..", ".....", "....."]);
        kit.H.World.Input.LastDevice = InputDevice.Keyboard;
        // Both slots are rebound, since either default key left in place would still move the
        // character.
        KeyBindings.Store(With((BoundAction.StepRight, 0, KeyCode.L), (BoundAction.StepRight, 1, KeyCode.K)));

        kit.H.PressKey(KeyCode.RightArrow);
        kit.H.PressKey(KeyCode.D);
        // As long as the waits below, in which a full step is completed, so staying put means that
        // the old keys did nothing.
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(2, 2), kit.Player.Transform.Position);

        kit.H.PressKey(KeyCode.L);
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(3, 2), kit.Player.Transform.Position);
        // A was not rebound and still steps left, so changing one direction leaves the others
        // working.
        kit.H.PressKey(KeyCode.A);
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(2, 2), kit.Player.Transform.Position);
    }

    /// <summary>
    /// Action holds F and G here, so E and Return no longer trigger it, and Return now belongs to
    /// Use in place of Space. The pad button and the keypad's Enter follow their action without
    /// being in the table. Menu answers to Escape and P as well, although M took its first slot.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.E, BoundAction.Action, false)]
    [InlineData(KeyCode.Return, BoundAction.Action, false)]
    [InlineData(KeyCode.KeypadEnter, BoundAction.Action, false)]
    [InlineData(KeyCode.G, BoundAction.Action, true)]
    [InlineData(KeyCode.JoystickButton0, BoundAction.Action, true)]  // the pad's buttons are not the keyboard's
    [InlineData(KeyCode.Return, BoundAction.Use, true)]
    [InlineData(KeyCode.KeypadEnter, BoundAction.Use, true)]         // the keypad's Enter is Enter
    [InlineData(KeyCode.Space, BoundAction.Use, false)]
    [InlineData(KeyCode.M, BoundAction.Menu, true)]
    [InlineData(KeyCode.Escape, BoundAction.Menu, true)]             // Escape always opens the menu
    [InlineData(KeyCode.P, BoundAction.Menu, true)]
    public void Each_action_reads_its_bound_keys_and_its_pad_button(KeyCode key, BoundAction action, bool pressed)
    {
        using var h = new Harness();
        // Action gives up Return by taking G before Use asks for it, so that bind finds a free key
        // and no swap takes place.
        KeyBindings.Store(With((BoundAction.Action, 0, KeyCode.F), (BoundAction.Action, 1, KeyCode.G), (BoundAction.Use, 0, KeyCode.Return),
            (BoundAction.Menu, 0, KeyCode.M)));
        h.World.Input.SetKey(key, true);
        Assert.Equal(pressed, KeyBindings.Pressed(action));
    }

    [Fact]
    public void Prompts_and_signs_name_the_key_bound_now()
    {
        Speakable sign = null!;
        using var rig = new PieceRig([".....", "P....", "....."],
            r => sign = LevelPieces.Talker(r.Kit, r.At(2, 1), "Press {action}, walk with {step}, {items} choose.", [], yaw: 270f).GetComponent<Speakable>()!);
        rig.H.World.Input.LastDevice = InputDevice.Keyboard;
        sign.Active();
        Assert.Equal("Press E, walk with the arrow keys or WASD, [ and ] choose.", sign.text.Content);

        // The second slots now spell I, J, K, L in the order up, left, down, right, the same order
        // that gives WASD. The first slots still hold the arrows, so that half of the phrase
        // stays.
        KeyBindings.Store(With((BoundAction.Action, 0, KeyCode.F), (BoundAction.StepUp, 1, KeyCode.I), (BoundAction.StepLeft, 1, KeyCode.J),
            (BoundAction.StepDown, 1, KeyCode.K), (BoundAction.StepRight, 1, KeyCode.L), (BoundAction.NextItem, 0, KeyCode.Period)));
        // The sign is already showing; one step is enough for it to take up the new table.
        rig.H.Step();
        Assert.Equal("Press F, walk with the arrow keys or IJKL, [ and . choose.", sign.text.Content);
        Assert.Equal("F", ControlNames.Name(ControlAction.Action, InputDevice.Keyboard));
        // A pad player still reads the pad's buttons.
        Assert.Equal("the pad's A button", ControlNames.Name(ControlAction.Action, InputDevice.Gamepad));
    }

    [Fact]
    public void Step_sets_that_are_not_letters_are_named_key_by_key()
    {
        var t = With((BoundAction.StepUp, 1, KeyCode.Keypad8), (BoundAction.StepLeft, 1, KeyCode.Keypad4),
            (BoundAction.StepDown, 1, KeyCode.Keypad2), (BoundAction.StepRight, 1, KeyCode.Keypad6));
        // Single letters are run together as in WASD, but longer key names are joined by slashes,
        // in the same order up, left, down, right.
        Assert.Equal("the arrow keys or Keypad 8/Keypad 4/Keypad 2/Keypad 6", t.StepNames);
    }
}
