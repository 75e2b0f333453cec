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

    public GameHost(DesktopOptions options, TextWriter output)
    {
        this.options = options;
        World = new World();
        World.Log.Output = output.WriteLine;
        if (options.Seed is { } seed) World.Random.SetSeed(seed);

        DataDirectory = PreferenceStore.ResolveDirectory(options.DataDir);
        try { Directory.CreateDirectory(DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write($"Data folder '{DataDirectory}' could not be made ({e.Message})");
        }
        World.Prefs = PreferenceStore.Open(DataDirectory, World.Log.Write);

        ContentRoot = TextResources.FindContentRoot();
        if (ContentRoot is not null) World.Resources = new TextResources(ContentRoot);
        World.Application.IsDeveloperBuild = options.Scene is not null;
    }

    public World World { get; }
    public string DataDirectory { get; }
    public string? ContentRoot { get; }

    /// <summary>Registers the scenes and loads the first one; false (with the reason) when the start scene is unknown.</summary>
    public bool TryBoot(out string? error)
    {
        error = null;
        var start = options.Scene;
        // ───── GAME BOOT ─────────────────────────────────────────────────────────────────────────────
        // When Nodewalk.Game exposes its entry point, this demo start is replaced by:
        //     Nodewalk.Game.GameBoot.Create(World, ContentRoot ?? "content", start);
        // (after checking `start` against World.Scenes.Exists the same way).
        DemoScene.Register(World);
        start ??= DemoScene.LandscapeName;
        // ─────────────────────────────────────────────────────────────────────────────────────────────
        if (!World.Scenes.Exists(start))
        {
            var known = string.Join(", ", World.Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal));
            error = $"Unknown scene '{start}'. Known scenes: {known}";
            return false;
        }
        World.Scenes.LoadImmediate(start);
        return true;
    }

    /// <summary>Gives the engine the game view's size; call before each step.</summary>
    public void ApplyView(in GameView view, float dpiScale)
    {
        var s = World.Screen;
        s.Width = view.Width;
        s.Height = view.Height;
        s.Dpi = 96f * (dpiScale > 0 ? dpiScale : 1f);
    }

    public void Step(float seconds) => World.Step(seconds);
}
