using System.Globalization;
using System.Numerics;

namespace Nodewalk.Desktop;

/// <summary>
/// Device events at given frames, played instead of the real devices (tests, demos, bug reports).
/// One event a line: "FRAME move X Y", "FRAME down [left|right|middle]", "FRAME up [...]", "FRAME click X Y"
/// (move and press at FRAME, release two frames later), "FRAME wheel N", "FRAME key NAME down|up",
/// "FRAME pad BUTTON down|up" (raylib names, case ignored), "FRAME stick X Y", "FRAME quit" (the window's close
/// button). Positions are window pixels from the top-left, as the real pointer reports them. '#' starts a comment.
/// </summary>
public sealed class InputScript : IInputSource
{
    public enum Kind { Move, Down, Up, Wheel, KeyDown, KeyUp, PadDown, PadUp, Stick, Quit }

    public readonly record struct Event(int Frame, Kind Kind, Vector2 Value, int Code);

    /// <summary>Frames a scripted click holds the button.</summary>
    public const int ClickHoldFrames = 2;

    private readonly List<Event> events;
    private readonly RawInput state = new();
    private int next;

    public InputScript(IEnumerable<Event> events)
    {
        // Stable: events of one frame keep their written order.
        this.events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
    }

    public IReadOnlyList<Event> Events => events;

    /// <summary>A quit event has been played: the window closes as if its close button was pressed.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The last frame any event happens at (0 when there are none).</summary>
    public int LastFrame => events.Count == 0 ? 0 : events[^1].Frame;

    public static InputScript FromClicks(IEnumerable<ClickSpec> clicks)
    {
        var list = new List<Event>();
        foreach (var c in clicks) AddClick(list, c.Frame, c.Position);
        return new InputScript(list);
    }

    /// <summary>Parses a script; <paramref name="error"/> names the first bad line.</summary>
    public static bool TryParse(string text, IEnumerable<ClickSpec> extraClicks, out InputScript? script, out string? error)
    {
        script = null;
        error = null;
        var list = new List<Event>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (!TryLine(parts, list, out var why))
            {
                error = $"line {n + 1}: {why} ('{lines[n].Trim()}')";
                return false;
            }
        }
        foreach (var c in extraClicks) AddClick(list, c.Frame, c.Position);
        script = new InputScript(list);
        return true;
    }

    private static bool TryLine(string[] p, List<Event> into, out string why)
    {
        why = "";
        if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            why = "a line starts with its frame number (1 or more)";
            return false;
        }
        string verb = p.Length > 1 ? p[1].ToLowerInvariant() : "";
        switch (verb)
        {
            case "move" when p.Length == 4 && TryVec(p[2], p[3], out var at):
                into.Add(new Event(frame, Kind.Move, at, 0));
                return true;
            case "click" when p.Length == 4 && TryVec(p[2], p[3], out var at):
                AddClick(into, frame, at);
                return true;
            case "down" or "up" when p.Length <= 3:
            {
                int button = p.Length == 3 ? ButtonIndex(p[2]) : 0;
                if (button < 0) { why = "the button is left, right or middle"; return false; }
                into.Add(new Event(frame, verb == "down" ? Kind.Down : Kind.Up, default, button));
                return true;
            }
            case "wheel" when p.Length == 3 && TryFloat(p[2], out float w):
                into.Add(new Event(frame, Kind.Wheel, new Vector2(0, w), 0));
                return true;
            case "key" when p.Length == 4:
                if (!KeyMap.TryParseKey(p[2], out var key)) { why = $"unknown key '{p[2]}'"; return false; }
                if (!TryUpDown(p[3], out bool keyDown)) { why = "a key goes down or up"; return false; }
                into.Add(new Event(frame, keyDown ? Kind.KeyDown : Kind.KeyUp, default, (int)key));
                return true;
            case "pad" when p.Length == 4:
                if (!KeyMap.TryParsePadButton(p[2], out var button2)) { why = $"unknown pad button '{p[2]}'"; return false; }
                if (!TryUpDown(p[3], out bool padDown)) { why = "a pad button goes down or up"; return false; }
                into.Add(new Event(frame, padDown ? Kind.PadDown : Kind.PadUp, default, (int)button2));
                return true;
            case "stick" when p.Length == 4 && TryVec(p[2], p[3], out var s):
                into.Add(new Event(frame, Kind.Stick, s, 0));
                return true;
            case "quit" when p.Length == 2:
                into.Add(new Event(frame, Kind.Quit, default, 0));
                return true;
        }
        why = "expected move X Y, click X Y, down|up [button], wheel N, key NAME down|up, pad BUTTON down|up, stick X Y or quit";
        return false;
    }

    private static void AddClick(List<Event> into, int frame, Vector2 at)
    {
        into.Add(new Event(frame, Kind.Move, at, 0));
        into.Add(new Event(frame, Kind.Down, default, 0));
        into.Add(new Event(frame + ClickHoldFrames, Kind.Up, default, 0));
    }

    private static int ButtonIndex(string s) => s.ToLowerInvariant() switch
    {
        "left" => 0,
        "right" => 1,
        "middle" => 2,
        _ => -1,
    };

    private static bool TryUpDown(string s, out bool down)
    {
        down = s.Equals("down", StringComparison.OrdinalIgnoreCase);
        return down || s.Equals("up", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryVec(string a, string b, out Vector2 v)
    {
        v = default;
        if (!TryFloat(a, out float x) || !TryFloat(b, out float y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>Plays the events up to <paramref name="frame"/> and reports the resulting device state.</summary>
    public void Sample(long frame, RawInput raw)
    {
        state.Wheel = 0f;
        state.Focused = true;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.Move: state.Pointer = e.Value; break;
                case Kind.Down: SetButton(e.Code, true); break;
                case Kind.Up: SetButton(e.Code, false); break;
                case Kind.Wheel: state.Wheel += e.Value.Y; break;
                case Kind.KeyDown: state.Keys[e.Code] = true; break;
                case Kind.KeyUp: state.Keys[e.Code] = false; break;
                case Kind.PadDown: state.PadAvailable = true; state.PadButtons[e.Code] = true; break;
                case Kind.PadUp: state.PadButtons[e.Code] = false; break;
                case Kind.Stick: state.PadAvailable = true; state.LeftStick = e.Value; break;
                case Kind.Quit: CloseRequested = true; break;
            }
        }
        state.CopyTo(raw);
    }

    private void SetButton(int button, bool down)
    {
        switch (button)
        {
            case 0: state.Left = down; break;
            case 1: state.Right = down; break;
            case 2: state.Middle = down; break;
        }
    }
}
