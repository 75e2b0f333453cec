using System.Globalization;
using System.Text;

namespace Nodewalk.Desktop;

/// <summary>
/// The window's size and mode from the last run, kept in a small text file in the data folder beside
/// (not inside) the game's preference store, since it belongs to this machine and not to the player's progress.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.cfg";

    /// <summary>The windowed size (kept while fullscreen, so leaving fullscreen restores it).</summary>
    public int Width { get; set; } = DesktopOptions.DefaultWidth;
    public int Height { get; set; } = DesktopOptions.DefaultHeight;
    public bool Fullscreen { get; set; }
    public bool Maximized { get; set; }
    /// <summary>Multisampling chosen by hand: 0 off, 4 on; null lets the window pick from the renderer.</summary>
    public int? Msaa { get; set; }

    public static string PathIn(string directory) => Path.Combine(directory, FileName);

    /// <summary>The settings in the folder, or the defaults when there are none or they cannot be read.</summary>
    public static WindowSettings Load(string directory, Action<string> log)
    {
        var path = PathIn(directory);
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Window settings could not be read ({e.Message}); using the defaults");
            return new WindowSettings();
        }
    }

    /// <summary>Reads "key=value" lines; unknown keys and bad values are ignored.</summary>
    public static WindowSettings Parse(string text)
    {
        var s = new WindowSettings();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.Length == 0 || line[0] == '#' || eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "width" when TrySize(value, out int w): s.Width = w; break;
                case "height" when TrySize(value, out int h): s.Height = h; break;
                case "fullscreen" when bool.TryParse(value, out bool f): s.Fullscreen = f; break;
                case "maximized" when bool.TryParse(value, out bool m): s.Maximized = m; break;
                case "msaa" when DesktopOptions.TryMsaa(value, out int? a): s.Msaa = a; break;
            }
        }
        return s;
    }

    private static bool TrySize(string v, out int n)
        => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= DesktopOptions.MinWindowSize && n <= 16384;

    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("# Nodewalk window, written when the window closes\n");
        sb.Append(CultureInfo.InvariantCulture, $"width={Width}\n");
        sb.Append(CultureInfo.InvariantCulture, $"height={Height}\n");
        sb.Append(CultureInfo.InvariantCulture, $"fullscreen={(Fullscreen ? "true" : "false")}\n");
        sb.Append(CultureInfo.InvariantCulture, $"maximized={(Maximized ? "true" : "false")}\n");
        sb.Append("# msaa: auto (4 on a graphics card, off under software rendering), 0 or 4\n");
        sb.Append(CultureInfo.InvariantCulture, $"msaa={(Msaa is { } a ? a.ToString(CultureInfo.InvariantCulture) : "auto")}\n");
        return sb.ToString();
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old file or the new one.</summary>
    public void Save(string directory, Action<string> log)
    {
        var path = PathIn(directory);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllText(tmp, Format());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Window settings could not be saved ({e.Message})");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }

    /// <summary>The window size kept within the display (when its size is known) and never below the minimum.</summary>
    public static (int Width, int Height) ClampToScreen(int width, int height, (int Width, int Height)? screen, Action<string>? log = null)
    {
        if (screen is not { } s) return (width, height);
        int w = Math.Clamp(width, DesktopOptions.MinWindowSize, Math.Max(DesktopOptions.MinWindowSize, s.Width));
        int h = Math.Clamp(height, DesktopOptions.MinWindowSize, Math.Max(DesktopOptions.MinWindowSize, s.Height));
        if ((w, h) != (width, height))
            log?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Window size {width}x{height} does not fit the {s.Width}x{s.Height} display; using {w}x{h}"));
        return (w, h);
    }
}
