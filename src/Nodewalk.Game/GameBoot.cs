namespace Nodewalk.Game;

using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Scenes;

/// <summary>The one entry point the window calls: registers every scene and loads the main scene.</summary>
public static class GameBoot
{
    /// <summary>The sound library of the running game (null when the recipes could not be read).</summary>
    public static SoundLibrary? Sounds { get; private set; }

    static GameBoot()
    {
        World.Resetting += () =>
        {
            Sounds = null;
            soundCache = null;
        };
    }

    /// <summary>
    /// Sets the content folder, builds the sounds, registers the main scene, the level scenes and "ArcadeMode",
    /// and loads the main scene, which stays loaded. A <paramref name="startScene"/> that names a level starts
    /// that level the way the menu starts one; "ArcadeMode" starts the arcade; null waits in the menu.
    /// <paramref name="developer"/> shows the developer scene chooser in the main menu.
    /// <paramref name="backgroundMusic"/> renders the music on worker threads while the game runs (the window);
    /// without it each clip is rendered when first needed, so a run is the same every time (tests).
    /// </summary>
    /// <param name="extraLevels">Levels from outside the content folder (a designer's draft, a test's level), each played in place of the campaign's level of its name.</param>
    public static void Create(World world, string contentRoot, string? startScene, bool developer, bool backgroundMusic = false, IReadOnlyList<LevelModel>? extraLevels = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        world.MakeCurrent();
        world.Resources = new TextResources(contentRoot);
        world.Ui.Pictures = new SpriteArt();
        if (developer) world.Application.IsDeveloperBuild = true;
        world.Ui.TextScale = Contracts.DisplaySettings.TextScale;

        Sounds = LoadSounds(contentRoot);
        ArcadeScene.Register(world, Sounds);
        SeasonEndScene.Register(world);
        // The level files come first: the boot waits for them, and sounds rendering beside them would slow them.
        RegisterLevels(world, contentRoot, Sounds);
        // A level from elsewhere takes the place of the campaign's level of its name, so the flow plays it as that one.
        foreach (var model in extraLevels ?? [])
        {
            if (!LevelId.TryParse(model.Name, out _) || !world.Scenes.Exists(model.Name))
                throw new InvalidOperationException($"{model.FileName}: the campaign has no level {model.Name} for it to stand in for");
            if (!world.Scenes.Exists(model.NextScene))
                throw new InvalidOperationException($"{model.FileName}: header 'next': no level file makes the scene '{model.NextScene}'");
            LevelScenes.Register(world, model, sounds: Sounds);
        }
        // The tracks take seconds to synthesise; started now, the first level need not stop the frame for them.
        if (backgroundMusic && Sounds is not null)
        {
            // Effects first, on workers side by side: the menu asks for them at once and waits only for the slowest.
            Sounds.PrerenderInBackground(EffectNames(Sounds));
            // The levels' tracks before the arcade's and the bosses': the menu stands in front of a level.
            Sounds.PrerenderInBackground(MusicNames(Sounds).OrderBy(n => n == "noise" || LevelScenes.PlaysMusic(n) ? 0 : 1), unhurried: true);
        }

        if (startScene is { Length: > 0 } && (startScene == MainScene.Name || !world.Scenes.Exists(startScene)))
        {
            world.Log.Write($"Start scene '{startScene}' does not exist; starting in the menu");
            startScene = null;
        }

        MainScene.Register(world, new MainSceneOptions
        {
            Sounds = Sounds,
            Developer = world.Application.IsDeveloperBuild,
            SeasonCount = SeasonCount(world.Scenes.RegisteredNames),
            StartScene = startScene,
            GameId = AdsSettings.GameId(world.Resources),
            DeveloperScenes = DeveloperScenes(world.Scenes.RegisteredNames),
        });
        var main = world.Scenes.LoadImmediate(MainScene.Name);
        main.Persistent = true;
    }

    /// <summary>
    /// Starts the slow reading of a boot on worker threads (the level files, the sound recipes and the effects),
    /// so that <see cref="Create"/> soon after only collects it. The window calls it before it opens.
    /// </summary>
    public static void Prepare(string contentRoot)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        var library = Task.Run(() =>
        {
            // A broken recipe is reported by Create, on the game's thread; here it is only not read ahead.
            try { return LoadLibrary(contentRoot); }
            catch (Exception e) when (e is RecipeException or IOException or UnauthorizedAccessException) { return null; }
        });
        var names = library.ContinueWith(t => t.Result is { } l ? new HashSet<string>(l.Names, StringComparer.Ordinal) : null,
            TaskScheduler.Default);
        var levels = LevelScenes.ReadAhead(contentRoot, names);
        // The effects once the level files are read: the boot waits for those, the menu's first sound comes later.
        levels.ContinueWith(t =>
        {
            // A broken level file is reported when the levels are registered; seen here, it is not reported twice.
            _ = t.Exception;
            if (library.Result is { } l) l.PrerenderInBackground(EffectNames(l));
        }, TaskScheduler.Default);
    }

    // Rendered clips are plain data: a second world of the same process (a test) reuses them.
    private static readonly object cacheGate = new();
    private static (string root, SoundLibrary library)? cache;
    private static volatile RenderedSoundCache? soundCache;

    /// <summary>
    /// Keeps rendered clips in <paramref name="folder"/>, so a later start reads them back; null renders every
    /// clip afresh. A clip already rendered in this process is not rendered again, so the folder set when a
    /// clip is first rendered is the one it is kept in. The window calls it before <see cref="Prepare"/>.
    /// </summary>
    public static void UseSoundCache(string? folder)
    {
        lock (cacheGate)
        {
            if (folder is null) soundCache = null;
            else if (soundCache is not { } c || c.Folder != Path.GetFullPath(folder)) soundCache = new RenderedSoundCache(folder);
        }
    }

    /// <summary>Where rendered clips are kept, or null.</summary>
    public static RenderedSoundCache? SoundCache => soundCache;

    private static AudioClip RenderClip(SoundRecipe recipe) => soundCache is { } keep ? keep.Render(recipe) : SynthRenderer.Render(recipe);

    private static SoundLibrary LoadLibrary(string contentRoot)
    {
        string root = Path.GetFullPath(contentRoot);
        lock (cacheGate)
        {
            if (cache is { } c && c.root == root) return c.library;
            var library = SoundLibrary.LoadFrom(root, RenderClip);
            cache = (root, library);
            return library;
        }
    }

    private static SoundLibrary? LoadSounds(string contentRoot)
    {
        try
        {
            return LoadLibrary(contentRoot);
        }
        catch (Exception e) when (e is RecipeException or IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Sounds could not be read, the game stays silent: {e.Message}");
            return null;
        }
    }

    /// <summary>The library's short clips: everything but the tracks and the noise.</summary>
    public static IEnumerable<string> EffectNames(SoundLibrary sounds)
    {
        foreach (var name in sounds.Names)
            if (sounds.GetRecipe(name) is not TrackRecipe && name != "noise") yield return name;
    }

    /// <summary>The library's long clips: every track, and the noise played between them.</summary>
    public static IEnumerable<string> MusicNames(SoundLibrary sounds)
    {
        foreach (var name in sounds.Names)
            if (sounds.GetRecipe(name) is TrackRecipe || name == "noise") yield return name;
    }

    private static void RegisterLevels(World world, string contentRoot, SoundLibrary? sounds)
    {
        LevelScenes.RegisterAll(world, contentRoot, sounds);
    }

    /// <summary>The number of seasons the registered level scenes ("12x2") cover; at least one.</summary>
    public static int SeasonCount(IEnumerable<string> sceneNames)
    {
        int seasons = 1;
        foreach (var name in sceneNames)
            if (LevelId.TryParse(name, out var id)) seasons = Math.Max(seasons, id.Season);
        return seasons;
    }

    /// <summary>The scenes of the developer chooser: levels in season and level order, then the rest.</summary>
    public static IReadOnlyList<string> DeveloperScenes(IEnumerable<string> sceneNames)
    {
        var levels = new List<LevelId>();
        var others = new List<string>();
        foreach (var name in sceneNames)
        {
            if (name == MainScene.Name) continue;
            if (LevelId.TryParse(name, out var id)) levels.Add(id);
            else others.Add(name);
        }
        levels.Sort();
        others.Sort(StringComparer.Ordinal);
        var result = new List<string>(levels.Count + others.Count);
        foreach (var l in levels) result.Add(l.SceneName);
        result.AddRange(others);
        return result;
    }
}
