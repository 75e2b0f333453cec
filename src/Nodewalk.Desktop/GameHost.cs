using Nodewalk.Engine;

namespace Nodewalk.Desktop;

/// <summary>
/// Owns the running world: its preference store in the data folder, the content folder, the seed, the log
/// sent to standard output, and the start-up of the game's scenes. It never calls raylib, so it runs the
/// same under the window and in a headless test.
/// </summary>
public sealed class GameHost
{
    private readonly DesktopOptions options;
    private readonly Task<PreferenceStore> prefs;

    public GameHost(DesktopOptions options, TextWriter output)
    {
        this.options = options;
        Clock = () => realClock.Elapsed.TotalSeconds;
        World = new World();
        World.Log.Output = output.WriteLine;
        if (options.Seed is { } seed) World.Random.SetSeed(seed);

        DataDirectory = PreferenceStore.ResolveDirectory(options.DataDir);
        try { Directory.CreateDirectory(DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write($"Data folder '{DataDirectory}' could not be made ({e.Message})");
        }
        // Read on a worker while the window opens (a long store is a few milliseconds of cold XML reading);
        // the boot takes it before anything reads it.
        string dataDirectory = DataDirectory;
        var log = World.Log;
        prefs = Task.Run(() => PreferenceStore.Open(dataDirectory, log.Write));

        // The desktop has no ad network: every slot is asked for and reported empty, unless placeholders are wanted.
        if (World.Ads is OfflineAdvertisingService offline)
        {
            offline.LogCalls = true;
            offline.BannersAvailable = options.AdPlaceholders;
            offline.VideosAvailable = options.AdPlaceholders;
        }

        ContentRoot = TextResources.FindContentRoot();
        if (ContentRoot is not null) World.Resources = new TextResources(ContentRoot);
        // The game's files are read on workers while the window opens.
        if (ContentRoot is not null && !(options.Scene is { } s && DemoScene.IsDemo(s)))
        {
            bool dataChosen = options.DataDir is not null
                || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PreferenceStore.DataDirEnvironmentVariable));
            SoundCacheDirectory = SoundCacheFolder(options.CacheDir, dataChosen, DataDirectory, PreferenceStore.DefaultCacheDirectory);
            Nodewalk.Game.GameBoot.UseSoundCache(SoundCacheDirectory);
            Nodewalk.Game.GameBoot.Prepare(ContentRoot);
        }
    }

    /// <summary>Where rendered sounds are kept between starts, or null when the game has no content.</summary>
    public string? SoundCacheDirectory { get; }

    /// <summary>
    /// The folder for rendered sounds: the one asked for; else, when the data folder was chosen (a portable
    /// copy, a test), a "cache" folder inside it; else the user's cache folder.
    /// </summary>
    internal static string SoundCacheFolder(string? cacheDir, bool dataDirChosen, string dataDirectory, Func<string, string> userCache)
    {
        if (!string.IsNullOrWhiteSpace(cacheDir)) return Path.GetFullPath(cacheDir);
        return dataDirChosen ? Path.Combine(dataDirectory, "cache") : userCache("Nodewalk");
    }

    public World World { get; }

    /// <summary>Music rendered on worker threads (the window); off, every clip renders when first needed, so a run repeats exactly.</summary>
    public bool BackgroundMusic { get; init; } = true;
    public string DataDirectory { get; }
    public string? ContentRoot { get; }

    /// <summary>
    /// Registers the scenes and loads the first one: the game's main scene (and the start scene, if one is
    /// named), or one of the demo scenes when one of those is named. False, with the reason, when it cannot.
    /// </summary>
    public bool TryBoot(out string? error)
    {
        World.Prefs = prefs.GetAwaiter().GetResult();
        error = null;
        var start = options.Scene;
        if (start is not null && DemoScene.IsDemo(start))
        {
            DemoScene.Register(World);
            ColumnForPortrait = true;
            World.Scenes.LoadImmediate(start);
            return true;
        }
        if (ContentRoot is null)
        {
            error = "The content folder was not found (expected 'content' beside the program or beside Nodewalk.slnx)";
            return false;
        }
        var extra = new List<Nodewalk.Game.Level.LevelModel>();
        foreach (var file in options.LevelFiles)
        {
            try { extra.Add(Nodewalk.Game.Level.LevelScenes.Load(file)); }
            catch (Nodewalk.Game.Level.LevelFormatException e)
            {
                error = e.Message;
                return false;
            }
        }
        if (start is null && extra.Count > 0) start = extra[0].Name;
        try
        {
            // ───── GAME BOOT: the game registers its scenes and loads its main scene ─────
            Nodewalk.Game.GameBoot.Create(World, ContentRoot, start, developer: start is not null, backgroundMusic: BackgroundMusic, extraLevels: extra);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            error = $"The game could not start: {e.Message}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The window's own test scenes show a portrait scene as a column between bars; the game fills the window
    /// whatever its scene asks for and lays itself out for the window's shape.
    /// </summary>
    public bool ColumnForPortrait { get; private set; }

    /// <summary>Where the game is drawn in a window of this size.</summary>
    public GameView ViewFor(int windowWidth, int windowHeight)
        => GameView.Compute(windowWidth, windowHeight, ColumnForPortrait && World.Screen.IsPortrait);

    /// <summary>Gives the engine the game view's size; call before each step.</summary>
    public void ApplyView(in GameView view, float dpiScale)
    {
        var s = World.Screen;
        s.Width = view.Width;
        s.Height = view.Height;
        s.Dpi = 96f * (dpiScale > 0 ? dpiScale : 1f);
    }

    public void Step(float seconds) => World.Step(seconds);

    /// <summary>The longest step of a played run: a longer stall is not made up.</summary>
    public const double LongestStep = 0.25;

    private readonly System.Diagnostics.Stopwatch realClock = System.Diagnostics.Stopwatch.StartNew();
    private double lastPlayedStep;

    /// <summary>Seconds on the played run's clock (real time; a test may give its own).</summary>
    public Func<double> Clock { get; init; }

    /// <summary>
    /// A played run's clock starts with the boot: the boot's own time, behind the opaque mask, counts toward the
    /// menu's first wait like a long frame would. Call just before <see cref="TryBoot"/>.
    /// </summary>
    public void StartPlayedClock() => lastPlayedStep = Clock();

    /// <summary>One step of a played run: the real time since the last one (at most <see cref="LongestStep"/>).</summary>
    public float StepPlayed()
    {
        double now = Clock();
        float dt = (float)Math.Clamp(now - lastPlayedStep, 0.0, LongestStep);
        lastPlayedStep = now;
        Step(dt);
        return dt;
    }

    /// <summary>The longest a worker goes on stepping once told to stop, for the picture to settle.</summary>
    public const double LongestHold = 0.5;

    /// <summary>
    /// Steps a played run a frame's worth at a time until <paramref name="stop"/> is set, and after that for as
    /// long as <paramref name="hold"/> says (at most <see cref="LongestHold"/> more seconds).
    /// </summary>
    public void StepUntil(WaitHandle stop, Func<bool>? hold = null)
    {
        var frame = TimeSpan.FromSeconds(1.0 / 60.0);
        double? stoppedAt = null;
        while (true)
        {
            if (stop.WaitOne(frame))
            {
                double now = Clock();
                stoppedAt ??= now;
                if (hold is null || now - stoppedAt.Value > LongestHold || !hold()) return;
                // Nobody waits for a frame to be drawn: the steps that only wait for the next frame go quickly.
                Thread.Sleep(1);
            }
            StepPlayed();
        }
    }
}
