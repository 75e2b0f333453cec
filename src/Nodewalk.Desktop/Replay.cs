using System.Globalization;
using System.Numerics;
using System.Text;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// A recorded run: the seed, the start scene, the window size and every device change, one per line in the
/// input-script form ("FRAME key Up down", ...). Played back at the fixed 1/60 s step it was recorded at, the
/// same inputs meet the same world, so the run repeats exactly.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "# nodewalk replay 1";

    public int Seed { get; set; }
    public string? Scene { get; set; }
    public int Width { get; set; } = DesktopOptions.DefaultWidth;
    public int Height { get; set; } = DesktopOptions.DefaultHeight;
    /// <summary>The last frame of the run; the replay stops there.</summary>
    public int Frames { get; set; }
    /// <summary>The input-script lines.</summary>
    public List<string> Lines { get; } = new();
    /// <summary>The key bindings the run was played with, in their stored form; none means the defaults.</summary>
    public string? Keys { get; set; }

    /// <summary>The bindings to play this replay with: the keys are raw keys, so they mean what they meant then.</summary>
    public KeyBindings Bindings => Keys is null ? KeyBindings.Defaults() : KeyBindings.Parse(Keys, []);

    public string Format()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Magic);
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"seed {Seed}"));
        if (Scene is not null) sb.AppendLine($"scene {Scene}");
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"window {Width} {Height}"));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"frames {Frames}"));
        if (Keys is not null) sb.AppendLine($"keys {Keys}");
        foreach (var l in Lines) sb.AppendLine(l);
        return sb.ToString();
    }

    /// <summary>Reads a replay; the header's lines come before the events. <paramref name="error"/> names the bad line.</summary>
    public static bool TryParse(string text, out ReplayFile? replay, out InputScript? script, out string? error)
    {
        replay = null;
        script = null;
        error = null;
        var r = new ReplayFile();
        var events = new StringBuilder();
        var lines = text.Split('\n');
        bool seeded = false;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            int hash = line.IndexOf('#');
            var body = hash >= 0 ? line[..hash].Trim() : line;
            if (body.Length == 0) { events.Append('\n'); continue; }
            var p = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            bool ok = true;
            switch (p[0])
            {
                case "seed":
                    ok = p.Length == 2 && int.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed) && Set(() => r.Seed = seed);
                    seeded = ok;
                    break;
                case "scene":
                    ok = p.Length == 2 && Set(() => r.Scene = p[1]);
                    break;
                case "window":
                    ok = p.Length == 3 && TryCount(p[1], out int w) && TryCount(p[2], out int h)
                        && w >= DesktopOptions.MinWindowSize && h >= DesktopOptions.MinWindowSize && Set(() => { r.Width = w; r.Height = h; });
                    break;
                case "frames":
                    ok = p.Length == 2 && TryCount(p[1], out int f) && Set(() => r.Frames = f);
                    break;
                case "keys":
                    var problems = new List<string>();
                    ok = p.Length == 2 && KeyBindings.Parse(p[1], problems) is not null && problems.Count == 0 && Set(() => r.Keys = p[1]);
                    break;
                default:
                    events.Append(lines[n]).Append('\n');
                    r.Lines.Add(lines[n].TrimEnd('\r'));
                    continue;
            }
            events.Append('\n');
            if (!ok)
            {
                error = $"line {n + 1}: expected 'seed N', 'scene NAME', 'window W H', 'frames N' or 'keys BINDINGS' ('{line}')";
                return false;
            }
        }
        if (!seeded) { error = "the replay has no 'seed N' line"; return false; }
        if (!InputScript.TryParse(events.ToString(), [], out script, out var why)) { error = why; return false; }
        if (r.Frames < script!.LastFrame) r.Frames = script.LastFrame;
        replay = r;
        return true;
    }

    private static bool Set(Action a) { a(); return true; }

    private static bool TryCount(string s, out int n)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1;
}

/// <summary>Passes another source through and writes down every change of the devices it reports.</summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource inner;
    private readonly RawInput last = new();
    private bool first = true;

    public InputRecorder(IInputSource inner, ReplayFile into)
    {
        this.inner = inner;
        File = into;
    }

    public ReplayFile File { get; }

    public void Sample(long frame, RawInput raw)
    {
        inner.Sample(frame, raw);
        Note(frame, raw);
        File.Frames = (int)frame;
    }

    private void Note(long frame, RawInput raw)
    {
        var lines = File.Lines;
        var inv = CultureInfo.InvariantCulture;
        if (first || raw.Pointer != last.Pointer)
            lines.Add(string.Create(inv, $"{frame} move {raw.Pointer.X:0.###} {raw.Pointer.Y:0.###}"));
        Button(frame, raw.Left, last.Left, "left");
        Button(frame, raw.Right, last.Right, "right");
        Button(frame, raw.Middle, last.Middle, "middle");
        if (raw.Wheel != 0f) lines.Add(string.Create(inv, $"{frame} wheel {raw.Wheel:R}"));
        for (int k = 1; k < raw.Keys.Length; k++)
            if (raw.Keys[k] != last.Keys[k])
                lines.Add(string.Create(inv, $"{frame} key {(KeyboardKey)k} {(raw.Keys[k] ? "down" : "up")}"));
        if (raw.PadAvailable)
        {
            for (int b = 1; b < raw.PadButtons.Length; b++)
                if (raw.PadButtons[b] != last.PadButtons[b])
                    lines.Add(string.Create(inv, $"{frame} pad {(GamepadButton)b} {(raw.PadButtons[b] ? "down" : "up")}"));
            if (raw.LeftStick != last.LeftStick)
                lines.Add(string.Create(inv, $"{frame} stick {raw.LeftStick.X:R} {raw.LeftStick.Y:R}"));
        }
        first = false;
        raw.CopyTo(last);
        // A wheel notch is an event, not a state: never carried to the next frame's comparison.
        last.Wheel = 0f;
    }

    private void Button(long frame, bool now, bool before, string name)
    {
        if (now != before) File.Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} {(now ? "down" : "up")} {name}"));
    }

    /// <summary>Writes the recording through a temporary file, so a crash never leaves half a replay.</summary>
    public void Save(string path)
    {
        // Raw keys mean what the bindings made them mean.
        var keys = KeyBindings.Current;
        File.Keys = keys.IsDefault ? null : keys.Format();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        System.IO.File.WriteAllText(tmp, File.Format());
        System.IO.File.Move(tmp, path, overwrite: true);
    }
}
