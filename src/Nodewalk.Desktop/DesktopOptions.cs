/*
 * Turns the command line into one DesktopOptions object that the rest of the program reads.
 * TryParse walks the arguments once: plain switches are set in the loop itself, while options with
 * a value pass IsValued and go to Apply, which checks the value and stores it. After the loop it
 * fills in values that follow from others and refuses combinations that do not fit together.
 * Parsing stops at the first fault, with false and a message for the user. A repeated option
 * overwrites its earlier value, except for the ones collected in lists. UseReplay is a later step,
 * for when a replay file has been read, and replaces four of the parsed values.
 */
using System.Globalization;
using System.Numerics;

namespace Nodewalk.Desktop;

/// <summary>A mouse click injected by <c>--click X,Y@FRAME</c>: window pixels from the top-left, like the real pointer.</summary>
public readonly record struct ClickSpec(Vector2 Position, int Frame);

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The parser does not apply the default size: Width and Height stay null when not given, so a
    /// reader can tell "not asked for" from "asked for 1280".
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>
    /// Used by TryParse as the frame count when --screenshot comes without --frames.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>
    /// Lower bound in pixels for --width and --height alike: 160 is accepted, 159 is refused.
    /// </summary>
    public const int MinWindowSize = 160;

    /// <summary>
    /// Full path, or null when no picture was asked for. Setting it also gives the run an end,
    /// because TryParse then makes sure that Frames has a value.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Run this many frames at a fixed 1/60 s, then exit.</summary>
    public int? Frames { get; private set; }
    /// <summary>Render this many frames as fast as possible and print the rate.</summary>
    public int? BenchFrames { get; private set; }
    /// <summary>
    /// Full path, or null when the option was not given; the parser does not look at the
    /// environment variable named in the help text.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>Where rendered sounds are kept; null for the default.</summary>
    public string? CacheDir { get; private set; }
    /// <summary>
    /// Null when no seed was given, which differs from a given 0. UseReplay overwrites it.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// Has three sources: --scene, then --solve, which replaces it at the end of TryParse, then
    /// UseReplay, which replaces either.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Width and Height are set independently, so one can hold a number while the other is null.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Kept in command line order, not sorted by frame; two clicks may name the same frame.
    /// </summary>
    public List<ClickSpec> Clicks { get; } = new();
    public bool NoSound { get; private set; }
    /// <summary>Multisampling asked for: 0 or 4; null leaves it to the settings, then to the renderer.</summary>
    public int? Msaa { get; private set; }
    /// <summary>False draws every renderer on its own (to compare the merged drawing against).</summary>
    public bool Batching { get; private set; } = true;

    /// <summary>Draw what lies under an opaque veil as a soft picture held for a few frames (default on).</summary>
    public bool VeilPicture { get; private set; } = true;
    /// <summary>The soft picture under a veil drawn anew every frame (to compare the held one against).</summary>
    public bool VeilPictureFresh { get; private set; }
    /// <summary>The offline ad service fills its slots with visible placeholders (to test the flow); by default it has nothing to show.</summary>
    public bool AdPlaceholders { get; private set; }
    /// <summary>
    /// Only records the request. Parsing goes on after it, so a later bad option still makes
    /// TryParse return false.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>Print how long the window, the first frame and the usable menu took, and quit once the menu is usable.</summary>
    public bool ReportStartup { get; private set; }
    /// <summary>--msaa was on the command line (auto included), so it overrides the setting.</summary>
    public bool MsaaGiven { get; private set; }
    /// <summary>Check level files without a window; the names given after it (none: every level).</summary>
    public bool Check { get; private set; }
    /// <summary>
    /// Names just as typed: they are not checked here, and duplicates stay. Repeating --check adds
    /// to the same list.
    /// </summary>
    public List<string> CheckLevels { get; } = new();
    /// <summary>Play the solver's route through this level.</summary>
    public string? SolveLevel { get; private set; }
    /// <summary>
    /// A full path here also turns FixedStep on, as ReplayPath does. TryParse refuses it together
    /// with --solve-season.
    /// </summary>
    public string? RecordPath { get; private set; }
    public string? ReplayPath { get; private set; }
    /// <summary>Run a replay or a solve without opening a window.</summary>
    public bool Headless { get; private set; }

    /// <summary>Play the whole season from the main menu in one save, level after level on the solver's route.</summary>
    public bool SolveSeason { get; private set; }
    /// <summary>Reload the open level when its file changes.</summary>
    public bool Watch { get; private set; }
    /// <summary>Write a line a frame of where the character and the enemies are (<see cref="RunTrace"/>).</summary>
    public string? TracePath { get; private set; }
    /// <summary>Pictures taken on the way, each after its frame, the run going on.</summary>
    public List<(string Path, int Frame)> Shots { get; } = new();
    /// <summary>Level files from elsewhere, each in place of the campaign's level of its name; the first is the start scene unless one is named.</summary>
    public List<string> LevelFiles { get; } = new();

    /// <summary>Recorded and replayed runs step a fixed 1/60 s, so a replay meets the same game as its recording.</summary>
    public bool FixedStep => IsAutomated || RecordPath is not null || ReplayPath is not null || SolveSeason;

    /// <summary>Frames at a fixed step, with no frame cap and nothing remembered about the window.</summary>
    public bool IsAutomated => Frames is not null || BenchFrames is not null;

    /// <summary>How many frames to run before exiting; null runs until the window closes.</summary>
    public int? FrameLimit => BenchFrames is { } b ? Math.Max(b, Frames ?? 0) : Frames;

    /// <summary>
    /// Kept in step with the parser by hand: a new option needs its text here as well as its
    /// handling in TryParse or Apply. The defaults are written out as plain text, so changing
    /// DefaultWidth, DefaultHeight or DefaultScreenshotFrames means editing the numbers here too.
    /// The indentation of the closing quotes is stripped from each line, so moving them shifts the
    /// printed text.
    /// </summary>
    public const string HelpText =
        """
        Nodewalk — usage: Nodewalk.Desktop [options]

          --scene NAME           start straight in the named scene (a level such as 1x1, or ArcadeMode);
                                 Demo, DemoPortrait, DemoGallery and SpriteGallery are the window's
                                 own test scenes
          --data-dir DIR         where the progress and settings file lives
                                 (default: NODEWALK_DATA_DIR, else the user's data folder)
          --cache-dir DIR        where rendered music and sounds are kept for the next start
                                 (default: "cache" in a data folder given by option or variable,
                                 else the user's cache folder)
          --seed N               seed of the shared random generator
          --width W --height H   window size (default 1280 x 720, or the size of the last run)
          --screenshot PATH      save a PNG of the window after the last frame and exit
          --shot PATH@FRAME      also save a PNG after FRAME and go on (may be repeated)
          --frames N             run N frames at a fixed 1/60 s step, then exit (default 60 with --screenshot)
          --bench-frames N       render N frames as fast as possible and print "fps: X"
          --click X,Y@FRAME      press and release the left mouse button at window pixel X,Y at FRAME
          --script FILE          play input events from FILE, one per line: "FRAME move X Y",
                                 "FRAME down|up [left|right|middle]", "FRAME click X Y",
                                 "FRAME wheel N", "FRAME key NAME down|up", "FRAME pad BUTTON down|up",
                                 "FRAME stick X Y", "FRAME quit" (X, Y in window pixels; # starts a comment)
          --no-sound             do not open the sound device
          --msaa N               multisampling: 4, 0 (off) or auto (default: 4 on a graphics card,
                                 off under software rendering); remembered when the window closes
          --batching on|off      merge what stays still into a few meshes (default on)
          --veil-picture on|off|fresh
                                 under an opaque veil (the menu's), draw what lies beneath as a soft
                                 picture held for a few frames (default on); off draws it all sharp
                                 every frame; fresh draws the soft picture every frame
          --report-startup       print the seconds to the window, the first frame and a usable
                                 menu (from the process start), then quit
          --ad-placeholders      show striped placeholders where ads would be (by default the desktop
                                 has no ads to show: the game asks, is told there are none, and logs it)
          --check [LEVEL...]     read, validate and solve levels (every level when none is named) without
                                 a window; prints "file:line: object: problem" or the level's par; exit 1
                                 on any problem
          --solve LEVEL          the character walks the solver's route: every secret, then the exit
          --solve-season         play the season in one save from the main menu: the level selection,
                                 each level on the solver's route (bosses fought), the summary's next
                                 button, the season's end; prints each level's result
          --record FILE          write the seed and every input of the run to FILE (a replay)
          --replay FILE          play a recorded run back exactly
          --headless             with --replay, --solve or --solve-season: run without a window, print where the run ended
          --trace FILE           write a line a frame: the character's node, each enemy's node and hit
                                 points, each boss's hit points (to compare runs)
          --level FILE           play a level file from elsewhere in place of the campaign's level of
                                 its name (started unless --scene names another scene)
          --watch                reload the open level when its file is saved; a broken file shows its
                                 error on screen
          --help                 show this text

        Keys: arrows or WASD step, E or Enter action, Q second action, Escape menu,
        mouse for buttons and swipes, wheel to zoom, F11 or Alt+Enter fullscreen.

        A run no one plays (--frames, --bench-frames, --script, --click, --replay, --solve, --solve-season) prints each fault
        the game caught to standard error and exits with 3 if there was one.
        """;

    /// <summary>
    /// Returns true with error null, or false with a message. On false, options still holds what
    /// was read before the fault: "--seed 5 --frames 0" leaves Seed at 5 and Frames null.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Splits "--name=value" at the first equals sign, so a value may contain more of them:
            // "--data-dir=/a=b" gives the value "/a=b". Requiring a position above 2 means at
            // least one character of name after the dashes; "--=x" stays whole and is refused as
            // unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h" or "-?")
            {
                options.Help = true;
                continue;
            }
            if (name == "--no-sound")
            {
                options.NoSound = true;
                continue;
            }
            if (name == "--report-startup")
            {
                options.ReportStartup = true;
                continue;
            }
            if (name == "--ad-placeholders")
            {
                options.AdPlaceholders = true;
                continue;
            }
            if (name == "--headless") { options.Headless = true; continue; }
            if (name == "--solve-season") { options.SolveSeason = true; continue; }
            if (name == "--watch") { options.Watch = true; continue; }
            if (name == "--check")
            {
                options.Check = true;
                // Takes every following argument up to the next one that starts with two dashes:
                // "--check 1x1 1x2 --seed 5" collects two names and leaves --seed to the loop.
                // Advancing i while adding keeps the loop from reading the names again as options.
                while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    options.CheckLevels.Add(args[++i]);
                continue;
            }

            // Must come before a value is fetched: otherwise an unknown last argument would be
            // reported as lacking a value instead of as unknown.
            if (!IsValued(name))
            {
                error = $"Unknown option '{arg}' (see --help)";
                return false;
            }
            // Tested against null, not for emptiness: "--scene=" has an empty inline value, which
            // goes to Apply and is refused there, rather than swallowing the next argument.
            string? value = inline;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = $"Option {name} needs a value";
                    return false;
                }
                // The next argument is taken whatever it begins with, which is what lets "--seed
                // -5" work. Advancing i marks it as used.
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }

        // Runs before the checks below because they read Frames: --shot with --screenshot passes,
        // since the run now ends after 60 frames. An explicit --frames is kept. With
        // --bench-frames 10 and no --frames, FrameLimit becomes the larger of 10 and 60.
        if (options.ScreenshotPath is not null && options.Frames is null)
            options.Frames = DefaultScreenshotFrames;
        if (options.ReplayPath is not null && options.SolveLevel is not null)
            return Fail("--replay and --solve cannot be used together", out error);
        // Read before --solve is copied into Scene, so a Scene found here can only have come from
        // --scene.
        if (options.SolveSeason && (options.ReplayPath is not null || options.SolveLevel is not null || options.Scene is not null || options.RecordPath is not null))
            return Fail("--solve-season starts at the main menu and records nothing: it goes with none of --replay, --solve, --scene and --record", out error);
        if (options.Headless && options.ReplayPath is null && options.SolveLevel is null && !options.SolveSeason)
            return Fail("--headless needs --replay FILE, --solve LEVEL or --solve-season", out error);
        // The solver's route needs its own level open, so --solve wins over a --scene given with
        // it, wherever the two stood on the command line.
        if (options.SolveLevel is not null) options.Scene = options.SolveLevel;
        if (options.Shots.Count > 0 && options.Headless)
            return Fail("--shot needs the window; --headless draws nothing", out error);
        // --bench-frames or --solve-season alone does not satisfy this check; adding --frames
        // does.
        if (options.Shots.Count > 0 && options.Frames is null && options.ReplayPath is null && options.SolveLevel is null)
            return Fail("--shot needs --frames, --replay or --solve: a run that ends by itself", out error);
        return true;
    }

    /// <summary>A replay brings its own seed, start scene and window size.</summary>
    public void UseReplay(ReplayFile r)
    {
        // Replaces all four together, whatever --seed, --scene, --width and --height said, so it
        // has to run after TryParse and before anything reads these values.
        Seed = r.Seed;
        Scene = r.Scene;
        Width = r.Width;
        Height = r.Height;
    }

    /// <summary>
    /// Must list the same names as the switch in Apply. A name missing here is refused as unknown
    /// before Apply sees it; a name only here gets a value fetched and then falls through to
    /// Apply's last line.
    /// </summary>
    private static bool IsValued(string name) => name is "--screenshot" or "--frames" or "--bench-frames" or "--data-dir" or "--cache-dir"
        or "--seed" or "--scene" or "--width" or "--height" or "--script" or "--click" or "--msaa" or "--batching" or "--veil-picture" or "--solve" or "--record" or "--replay"
        or "--trace" or "--shot" or "--level";

    /// <summary>"0", "4" or "auto" (null).</summary>
    public static bool TryMsaa(string s, out int? msaa)
    {
        // Null is the result both for "auto" and for refused text, so callers have to go by the
        // return value. Case and surrounding spaces are ignored, and "off" means the same as 0.
        msaa = null;
        switch (s.Trim().ToLowerInvariant())
        {
            case "auto": return true;
            case "0": case "off": msaa = 0; return true;
            case "4": msaa = 4; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Checks one value and stores it; on a refusal the property keeps what it had. Paths are made
    /// full here, against the current directory at parse time, so a later change of directory does
    /// not move them. Whether a file or folder exists is not checked.
    /// </summary>
    private bool Apply(string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--screenshot needs a file path", out error);
                ScreenshotPath = Path.GetFullPath(value);
                return true;
            case "--frames":
                if (!TryPositive(value, out int frames)) return Fail($"--frames needs a whole number of at least 1, not '{value}'", out error);
                Frames = frames;
                return true;
            case "--bench-frames":
                if (!TryPositive(value, out int bench)) return Fail($"--bench-frames needs a whole number of at least 1, not '{value}'", out error);
                BenchFrames = bench;
                return true;
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--data-dir needs a folder", out error);
                DataDir = Path.GetFullPath(value);
                return true;
            case "--cache-dir":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--cache-dir needs a folder", out error);
                CacheDir = Path.GetFullPath(value);
                return true;
            case "--seed":
                // Accepts a sign and digits only: "-5" passes, while "1,000", " 5" and numbers
                // beyond the int range are refused.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return Fail($"--seed needs a whole number, not '{value}'", out error);
                Seed = seed;
                return true;
            case "--scene":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--scene needs a scene name", out error);
                Scene = value;
                return true;
            case "--width":
            case "--height":
                // Both options share this case, and name picks the message and the property. There
                // is no upper bound but that of int.
                if (!TryPositive(value, out int size) || size < MinWindowSize)
                    return Fail($"{name} needs a number of pixels of at least {MinWindowSize}, not '{value}'", out error);
                if (name == "--width") Width = size; else Height = size;
                return true;
            case "--script":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--script needs a file path", out error);
                ScriptPath = Path.GetFullPath(value);
                return true;
            case "--msaa":
                if (!TryMsaa(value, out var msaa)) return Fail($"--msaa takes 4, 0 or auto (the window's multisampling is 4 samples or none), not '{value}'", out error);
                Msaa = msaa;
                // Needed because "auto" leaves Msaa null, just as if the option had not been
                // given; the flag tells the two apart.
                MsaaGiven = true;
                return true;
            case "--batching":
                // Compared exactly, so "On" is refused, unlike the values of --msaa.
                if (value is not ("on" or "off")) return Fail($"--batching takes on or off, not '{value}'", out error);
                Batching = value == "on";
                return true;
            case "--veil-picture":
                if (value is not ("on" or "off" or "fresh")) return Fail($"--veil-picture takes on, off or fresh, not '{value}'", out error);
                // Both flags are set each time, so a later value fully replaces an earlier one:
                // "on" gives true and false, "off" false and false, "fresh" true and true.
                VeilPicture = value != "off";
                VeilPictureFresh = value == "fresh";
                return true;
            case "--solve":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--solve needs a level name, such as 3x1", out error);
                SolveLevel = value;
                return true;
            case "--record":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--record needs a file path", out error);
                RecordPath = Path.GetFullPath(value);
                return true;
            case "--replay":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--replay needs a file path", out error);
                ReplayPath = Path.GetFullPath(value);
                return true;
            case "--trace":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--trace needs a file path", out error);
                TracePath = Path.GetFullPath(value);
                return true;
            case "--level":
                if (string.IsNullOrWhiteSpace(value)) return Fail("--level needs a level file", out error);
                LevelFiles.Add(Path.GetFullPath(value));
                return true;
            case "--shot":
            {
                int at = value.LastIndexOf('@');
                if (at <= 0 || !TryPositive(value[(at + 1)..], out int shotFrame))
                    return Fail($"--shot needs PATH@FRAME (for example mid.png@600), not '{value}'", out error);
                Shots.Add((Path.GetFullPath(value[..at]), shotFrame));
                return true;
            }
            case "--click":
                if (!TryParseClick(value, out var click)) return Fail($"--click needs X,Y@FRAME (for example 640,600@10), not '{value}'", out error);
                Clicks.Add(click);
                return true;
        }
        // Reached only when IsValued lists a name that has no case above.
        return Fail($"Unknown option '{name}'", out error);
    }

    /// <summary>
    /// Sets the message and returns false in one expression, so a refusal can be a single return
    /// statement that also fills the out parameter.
    /// </summary>
    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Digits only: signs, spaces and separators are refused, as are 0 and numbers too large for
    /// int. The invariant culture makes the result the same on every system language.
    /// </summary>
    private static bool TryPositive(string s, out int n)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= 1;

    /// <summary>
    /// Splits at the first comma and the first @. For "640,600@10" the comma is at 3 and the @ at
    /// 7, so x is "640", y is the 3 characters from 4, "600", and the frame is 10. On false, click
    /// is left at its default.
    /// </summary>
    public static bool TryParseClick(string s, out ClickSpec click)
    {
        click = default;
        int at = s.IndexOf('@');
        int comma = s.IndexOf(',');
        // A comma after the @ is refused here, which also keeps the length of the y slice below
        // from going negative. An empty x or y gets through and then fails as a number.
        if (at < 0 || comma < 0 || comma > at) return false;
        var inv = CultureInfo.InvariantCulture;
        // Fractions, signs and exponents are allowed, with a point as the decimal mark in any
        // system language, so the comma can only be the separator. Nothing here compares the
        // position with the window size.
        if (!float.TryParse(s.AsSpan(0, comma), NumberStyles.Float, inv, out float x)) return false;
        if (!float.TryParse(s.AsSpan(comma + 1, at - comma - 1), NumberStyles.Float, inv, out float y)) return false;
        if (!int.TryParse(s.AsSpan(at + 1), NumberStyles.None, inv, out int frame) || frame < 1) return false;
        // Float parsing can succeed with "NaN" or an infinity, so these are filtered out
        // separately.
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        click = new ClickSpec(new Vector2(x, y), frame);
        return true;
    }
}
