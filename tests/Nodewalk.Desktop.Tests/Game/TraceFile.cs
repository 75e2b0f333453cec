using System.Globalization;
using System.Numerics;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>One thing of a frame of a <c>--trace</c> file: its kind ("player", "enemy", "trap", "clay", "boss"), name, cell, place on screen, hit points.</summary>
/// <remarks>An enemy's <see cref="Cell"/> is the node it holds (the one ahead, or a planned walk's end); <see cref="On"/> the one it stands on.</remarks>
internal sealed record Traced(string Kind, string Name, (int Col, int Row)? Cell, Vector2? At, int? Hp, string? State, (int Col, int Row)? On = null);

/// <summary>A <c>--trace</c> file read back: its lines as they stand (to compare runs) and each frame's things.</summary>
internal sealed class TraceFile
{
    public TraceFile(string[] lines) => Lines = lines;

    public string[] Lines { get; }

    public int Frames => Lines.Length;

    public static TraceFile Load(string path) => new(File.ReadAllLines(path));

    /// <summary>The things of frame <paramref name="frame"/> (1 is the first).</summary>
    public List<Traced> At(int frame) => Parse(Lines[frame - 1]);

    public static List<Traced> Parse(string line)
    {
        var things = new List<Traced>();
        int space = line.IndexOf(' ');
        if (space < 0) return things;
        foreach (var part in line[(space + 1)..].Split("; "))
        {
            var t = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0 || t[0] == "-") continue;
            string kind = t[0];
            int i = 1;
            string name = kind == "player" ? "player" : t[i++];
            if (i >= t.Length) continue;
            var cell = CellOf(t[i++]);
            (int, int)? on = null;
            if (i + 1 < t.Length && t[i] == "on")
            {
                on = CellOf(t[i + 1]);
                i += 2;
            }
            Vector2? at = null;
            if (i < t.Length && t[i].StartsWith('@'))
            {
                var xy = t[i][1..].Split(',');
                at = new Vector2(Int(xy[0]), Int(xy[1]));
                i++;
            }
            int? hp = null;
            if (i + 1 < t.Length && t[i] == "hp")
            {
                hp = Int(t[i + 1].Split('/')[0]);
                i += 2;
            }
            things.Add(new Traced(kind, name, cell, at, hp, i < t.Length ? t[i] : null, on));
        }
        return things;
    }

    private static (int, int)? CellOf(string s)
    {
        if (s == "-") return null;
        var cr = s.Split(',');
        return (Int(cr[0]), Int(cr[1]));
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The window pixels a world unit took across the view in frame <paramref name="frame"/>, if traced.</summary>
    public float? PixelsPerUnit(int frame)
    {
        foreach (var part in Lines[frame - 1].Split("; "))
            if (part.StartsWith("view ", StringComparison.Ordinal))
                return float.Parse(part[5..], CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>The first line where two runs part, or null when one is a prefix of the other over <paramref name="frames"/>.</summary>
    public static string? FirstDifference(TraceFile a, TraceFile b, int frames)
    {
        if (a.Frames < frames || b.Frames < frames) return $"only {Math.Min(a.Frames, b.Frames)} of {frames} frames traced";
        for (int i = 0; i < frames; i++)
            if (a.Lines[i] != b.Lines[i]) return $"frame {i + 1}:\n  {a.Lines[i]}\n  {b.Lines[i]}";
        return null;
    }
}
