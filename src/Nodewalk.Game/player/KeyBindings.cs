namespace Nodewalk.Game.Player;

using System.Globalization;
using System.Text;
using Nodewalk.Engine;

/// <summary>Everything a keyboard key can be bound to.</summary>
public enum BoundAction { StepUp, StepDown, StepLeft, StepRight, Action, Second, Use, PreviousItem, NextItem, Menu }

/// <summary>How a request to bind a key ended.</summary>
public enum BindOutcome { Bound, Swapped, Unchanged, Refused }

/// <summary>
/// The keyboard keys of every action, two slots each, kept with the settings. The window passes every key
/// to the game under its own name; the game asks here which action a key means. A pad's buttons are fixed
/// (the window gives them their own engine codes), and Escape always opens the menu and closes screens, so no
/// binding can lock a player out. A stored table that cannot be read falls back to the defaults, per action
/// where it can, and says so in the log.
/// </summary>
public sealed class KeyBindings
{
    public const string PrefsKey = "KeyBindings";
    public const int Slots = 2;
    public static readonly int ActionCount = Enum.GetValues<BoundAction>().Length;

    /// <summary>The window's codes for the pad: d-pad (and stick) directions, then the face, shoulder and start buttons.</summary>
    public const KeyCode PadUp = KeyCode.JoystickButton10;
    public const KeyCode PadDown = KeyCode.JoystickButton11;
    public const KeyCode PadLeft = KeyCode.JoystickButton12;
    public const KeyCode PadRight = KeyCode.JoystickButton13;

    public static KeyCode PadCodeOf(BoundAction a) => a switch
    {
        BoundAction.StepUp => PadUp,
        BoundAction.StepDown => PadDown,
        BoundAction.StepLeft => PadLeft,
        BoundAction.StepRight => PadRight,
        BoundAction.Action => KeyCode.JoystickButton0,
        BoundAction.Second => KeyCode.JoystickButton1,
        BoundAction.Use => KeyCode.JoystickButton2,
        BoundAction.PreviousItem => KeyCode.JoystickButton4,
        BoundAction.NextItem => KeyCode.JoystickButton5,
        _ => KeyCode.JoystickButton7,
    };

    private static readonly KeyCode[] DefaultKeys =
    [
        KeyCode.UpArrow, KeyCode.W,
        KeyCode.DownArrow, KeyCode.S,
        KeyCode.LeftArrow, KeyCode.A,
        KeyCode.RightArrow, KeyCode.D,
        KeyCode.E, KeyCode.Return,
        KeyCode.Q, KeyCode.None,
        KeyCode.Space, KeyCode.None,
        KeyCode.LeftBracket, KeyCode.None,
        KeyCode.RightBracket, KeyCode.None,
        KeyCode.Escape, KeyCode.P,
    ];

    /// <summary>Every key a player may bind: the keyboard's, less Escape (it cancels a capture) and F11 (the window's fullscreen key).</summary>
    public static readonly KeyCode[] Bindable = BuildBindable();

    private static KeyCode[] BuildBindable()
    {
        var list = new List<KeyCode>();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None && k < KeyCode.Mouse0 && k is not (KeyCode.Escape or KeyCode.F11 or KeyCode.KeypadEnter or KeyCode.Clear)) list.Add(k);
        return list.ToArray();
    }

    public static bool IsBindable(KeyCode k) => Array.IndexOf(Bindable, k) >= 0;

    private readonly KeyCode[] keys = new KeyCode[ActionCount * Slots];

    private KeyBindings() { }

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        DefaultKeys.CopyTo(b.keys, 0);
        return b;
    }

    public KeyBindings Copy()
    {
        var b = new KeyBindings();
        keys.CopyTo(b.keys, 0);
        return b;
    }

    public KeyCode Get(BoundAction a, int slot) => keys[(int)a * Slots + slot];

    /// <summary>The first key of the action (none when it has none).</summary>
    public KeyCode First(BoundAction a)
    {
        var k = Get(a, 0);
        return k != KeyCode.None ? k : Get(a, 1);
    }

    public bool IsDefault => keys.AsSpan().SequenceEqual(DefaultKeys);

    /// <summary>The action and slot <paramref name="key"/> is bound to.</summary>
    public bool TryFind(KeyCode key, out BoundAction action, out int slot)
    {
        int i = key == KeyCode.None ? -1 : Array.IndexOf(keys, key);
        action = (BoundAction)Math.Max(0, i / Slots);
        slot = Math.Max(0, i % Slots);
        return i >= 0;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in the action's slot. A key another action holds is swapped: that action
    /// takes the key this slot held, unless it would be left with no key at all (then nothing changes).
    /// </summary>
    public BindOutcome Bind(BoundAction action, int slot, KeyCode key, out string message)
    {
        var label = Label(action);
        if (!IsBindable(key))
        {
            message = key == KeyCode.F11 ? "F11 is the window's fullscreen key; choose another key."
                : $"{NameOf(key)} cannot be bound; choose another key.";
            return BindOutcome.Refused;
        }
        int at = (int)action * Slots + slot;
        var old = keys[at];
        if (old == key)
        {
            message = $"{label} keeps {NameOf(key)}.";
            return BindOutcome.Unchanged;
        }
        if (!TryFind(key, out var other, out int otherSlot))
        {
            keys[at] = key;
            message = $"{label} is now {NameOf(key)}.";
            return BindOutcome.Bound;
        }
        if (other == action)
        {
            keys[at] = key;
            keys[(int)other * Slots + otherSlot] = old;
            message = $"{label} is now {NameOf(key)}.";
            return BindOutcome.Swapped;
        }
        int otherAt = (int)other * Slots + otherSlot;
        var otherLabel = Label(other);
        if (old == KeyCode.None && keys[(int)other * Slots + (1 - otherSlot)] == KeyCode.None)
        {
            message = $"{NameOf(key)} is the only key of {otherLabel}; give it another key first.";
            return BindOutcome.Refused;
        }
        if (old == KeyCode.Escape)
        {
            message = $"Esc stays with {Label(BoundAction.Menu)}; bind {NameOf(key)} to its other slot.";
            return BindOutcome.Refused;
        }
        keys[at] = key;
        keys[otherAt] = old;
        message = old == KeyCode.None
            ? $"{label} is now {NameOf(key)}; {otherLabel} keeps {NameOf(keys[(int)other * Slots + (1 - otherSlot)])}."
            : $"{label} is now {NameOf(key)}; {otherLabel} takes {NameOf(old)}.";
        return BindOutcome.Swapped;
    }

    // ---- stored form: "StepUp=UpArrow,W;StepDown=DownArrow,S;...;Second=Q" ----

    public string Format()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) sb.Append(';');
            sb.Append((BoundAction)a).Append('=');
            bool any = false;
            for (int s = 0; s < Slots; s++)
            {
                var k = keys[a * Slots + s];
                if (k == KeyCode.None) continue;
                if (any) sb.Append(',');
                sb.Append(k);
                any = true;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored table. An action that is missing or unreadable takes its default keys; when the keys
    /// then clash, the whole table is the default. Each problem is added to <paramref name="problems"/>.
    /// </summary>
    public static KeyBindings Parse(string text, List<string> problems)
    {
        var b = Defaults();
        var seen = new bool[ActionCount];
        foreach (var part in text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0 || !TryParseName(part[..eq].Trim(), out BoundAction action))
            {
                problems.Add($"'{part}' names no action");
                continue;
            }
            if (seen[(int)action])
            {
                problems.Add($"{action} is given twice");
                continue;
            }
            seen[(int)action] = true;
            var names = part[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var found = new KeyCode[Slots];
            string? why = names.Length == 0 ? "no key" : names.Length > Slots ? $"more than {Slots} keys" : null;
            for (int i = 0; why is null && i < names.Length; i++)
            {
                if (!TryParseName(names[i], out KeyCode k)) why = $"'{names[i]}' is no key";
                else if (!IsBindable(k) && !(k == KeyCode.Escape && action == BoundAction.Menu)) why = $"{names[i]} cannot be bound";
                else if (i > 0 && found[0] == k) why = $"{names[i]} is given twice";
                else found[i] = k;
            }
            if (why is not null)
            {
                problems.Add($"{action}: {why}; its default keys are used");
                continue;
            }
            for (int s = 0; s < Slots; s++) b.keys[(int)action * Slots + s] = found[s];
        }
        for (int i = 0; i < b.keys.Length; i++)
            if (b.keys[i] != KeyCode.None && Array.IndexOf(b.keys, b.keys[i], i + 1) >= 0)
            {
                problems.Add($"{b.keys[i]} is bound to two actions; the default keys are used");
                return Defaults();
            }
        return b;
    }

    // Names only: Enum.TryParse would take "7" for a value.
    private static bool TryParseName<T>(string s, out T value) where T : struct, Enum
        => Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value) && s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-';

    // ---- the table in force ----

    static KeyBindings()
    {
        World.Resetting += () =>
        {
            overrideTable = null;
            cachedStore = null;
            cachedText = null;
            // With no world running the table in force is this one: not the last world's stored keys.
            cached = Defaults();
            revision++;
        };
    }

    private static PreferenceStore? cachedStore;
    private static string? cachedText;
    private static KeyBindings cached = Defaults();

    /// <summary>Counts changes of the table in force, so prompts rename their keys only after one.</summary>
    public static int Revision
    {
        get
        {
            _ = Current;
            return revision;
        }
    }
    private static int revision;

    /// <summary>A table for this run only, stored nowhere (a replay plays with the keys it was recorded with).</summary>
    public static KeyBindings? Override
    {
        get => overrideTable;
        set
        {
            overrideTable = value?.Copy();
            revision++;
        }
    }
    private static KeyBindings? overrideTable;

    /// <summary>The table in force: the run's override, else the stored one (read again when the stored text changes).</summary>
    public static KeyBindings Current
    {
        get
        {
            if (overrideTable is not null) return overrideTable;
            if (!World.HasCurrent) return cached;
            var prefs = World.Current.Prefs;
            prefs.TryGetString(PrefsKey, out var text);
            if (ReferenceEquals(prefs, cachedStore) && (ReferenceEquals(text, cachedText) || text == cachedText)) return cached;
            cachedStore = prefs;
            cachedText = text;
            var problems = new List<string>();
            cached = text.Length == 0 ? Defaults() : Parse(text, problems);
            foreach (var p in problems) Debug.Log($"Stored key bindings: {p}");
            revision++;
            return cached;
        }
    }

    /// <summary>Stores <paramref name="table"/> with the settings; it is in force at once.</summary>
    public static void Store(KeyBindings table) => World.Current.Prefs.SetString(PrefsKey, table.Format());

    // ---- reading the input ----

    /// <summary>One of the action's keys, or its pad button, went down this frame (Escape always counts for the menu).</summary>
    public static bool Pressed(BoundAction a)
    {
        var t = Current;
        return KeyDown(t.Get(a, 0)) || KeyDown(t.Get(a, 1)) || Input.GetKeyDown(PadCodeOf(a))
            || (a == BoundAction.Menu && Input.GetKeyDown(KeyCode.Escape));
    }

    /// <summary>One of the action's keyboard keys went down this frame.</summary>
    public static bool KeyPressed(BoundAction a)
    {
        var t = Current;
        return KeyDown(t.Get(a, 0)) || KeyDown(t.Get(a, 1));
    }

    /// <summary>
    /// A key the menus read by its own name (the arrows, Enter, Tab) went down, and it is free for that use:
    /// bound to nothing, or to <paramref name="role"/>.
    /// </summary>
    public static bool FreeKeyPressed(KeyCode key, BoundAction role)
        => KeyDown(key) && (!Current.TryFind(key, out var a, out _) || a == role);

    /// <summary>A key the menus read by its own name went down, and no action has it.</summary>
    public static bool FreeKeyPressed(KeyCode key) => KeyDown(key) && !Current.TryFind(key, out _, out _);

    private static bool KeyDown(KeyCode k)
        => k != KeyCode.None && (Input.GetKeyDown(k) || (k == KeyCode.Return && Input.GetKeyDown(KeyCode.KeypadEnter)));

    // ---- names, as prompts say them ----

    public static string Label(BoundAction a) => a switch
    {
        BoundAction.StepUp => "Step up",
        BoundAction.StepDown => "Step down",
        BoundAction.StepLeft => "Step left",
        BoundAction.StepRight => "Step right",
        BoundAction.Action => "Action",
        BoundAction.Second => "Second button",
        BoundAction.Use => "Use the item",
        BoundAction.PreviousItem => "Previous item",
        BoundAction.NextItem => "Next item",
        _ => "Menu, pause",
    };

    public static string NameOf(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Space => "Space",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Minus => "-",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Equals => "=",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "Keypad " + (k - KeyCode.Keypad0).ToString(CultureInfo.InvariantCulture),
        _ => Spaced(k.ToString()),
    };

    private static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>Both keys of the action, "E or Enter".</summary>
    public string KeysOf(BoundAction a)
    {
        var k0 = Get(a, 0);
        var k1 = Get(a, 1);
        if (k0 == KeyCode.None || k1 == KeyCode.None) return NameOf(First(a));
        return NameOf(k0) + " or " + NameOf(k1);
    }

    /// <summary>The step keys as a player reads them: "the arrow keys or WASD", "IJKL", "Up/Left/Down/Right".</summary>
    public string StepNames
    {
        get
        {
            var first = StepSet(0);
            var second = StepSet(1);
            if (first is null || second is null)
            {
                // A set split between the slots: each direction by its first key.
                return string.Join("/", NameOf(First(BoundAction.StepUp)), NameOf(First(BoundAction.StepLeft)),
                    NameOf(First(BoundAction.StepDown)), NameOf(First(BoundAction.StepRight)));
            }
            return first + " or " + second;
        }
    }

    private string? StepSet(int slot)
    {
        KeyCode up = Get(BoundAction.StepUp, slot), left = Get(BoundAction.StepLeft, slot),
            down = Get(BoundAction.StepDown, slot), right = Get(BoundAction.StepRight, slot);
        if (up == KeyCode.None || left == KeyCode.None || down == KeyCode.None || right == KeyCode.None) return null;
        if (up == KeyCode.UpArrow && left == KeyCode.LeftArrow && down == KeyCode.DownArrow && right == KeyCode.RightArrow) return "the arrow keys";
        string a = NameOf(up), b = NameOf(left), c = NameOf(down), d = NameOf(right);
        return a.Length == 1 && b.Length == 1 && c.Length == 1 && d.Length == 1 ? a + b + c + d : $"{a}/{b}/{c}/{d}";
    }

    /// <summary>The keyboard's name for a prompt's control.</summary>
    public string PromptName(ControlAction action) => action switch
    {
        ControlAction.Step => StepNames,
        ControlAction.Action => NameOf(First(BoundAction.Action)),
        ControlAction.Second => NameOf(First(BoundAction.Second)),
        ControlAction.Use => NameOf(First(BoundAction.Use)),
        ControlAction.Menu => NameOf(First(BoundAction.Menu)),
        _ => NameOf(First(BoundAction.PreviousItem)) + " and " + NameOf(First(BoundAction.NextItem)),
    };
}
