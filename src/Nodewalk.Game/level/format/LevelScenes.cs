namespace Nodewalk.Game.Level;

using System.Runtime.CompilerServices;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Persistence;

/// <summary>
/// The campaign's level files as engine scenes: every "*.level" file of content/levels is registered under its
/// name ("1x1.level" is the scene "1x1"). Each file is read, checked and resolved once, at registration; its
/// scene is built from that model every time it loads. A broken file is reported then and fails each load of
/// its scene with the same <see cref="LevelFormatException"/>, naming the file, the line and the object.
/// </summary>
public static class LevelScenes
{
    public const string FolderName = "levels";
    public const string Extension = ".level";

    // Per world, so tests that register levels of the same name side by side never see each other's.
    private static readonly ConditionalWeakTable<World, HashSet<string>> placeholders = new();

    /// <summary>True for a registered level whose file says it only holds a place until it is designed.</summary>
    public static bool IsPlaceholder(World world, string sceneName)
        => placeholders.TryGetValue(world, out var set) && set.Contains(sceneName);

    private static void Note(World world, LevelModel model)
    {
        var set = placeholders.GetValue(world, _ => new HashSet<string>(StringComparer.Ordinal));
        if (model.Placeholder) set.Add(model.Name);
        else set.Remove(model.Name);
    }

    // What registration learnt of each level file, for the menus.
    private static readonly Dictionary<string, LevelFormatException> errors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> secrets = new(StringComparer.Ordinal);
    private static readonly HashSet<string> music = new(StringComparer.Ordinal);

    static LevelScenes()
    {
        World.Resetting += () =>
        {
            errors.Clear();
            secrets.Clear();
            lock (music) music.Clear();
        };
    }

    /// <summary>Whether a registered level file plays the music clip of that name.</summary>
    public static bool PlaysMusic(string clip)
    {
        lock (music) return music.Contains(clip);
    }

    /// <summary>Why the level scene of that name cannot be built (file, line, object), or null when it can.</summary>
    public static string? ErrorOf(string sceneName) => errors.GetValueOrDefault(sceneName)?.Message;

    /// <summary>Where the fault of a broken level file is ("7x1.level:12"), or null when it can be built.</summary>
    public static string? ErrorPlaceOf(string sceneName)
        => errors.GetValueOrDefault(sceneName) is { } e ? (e.Line > 0 ? $"{e.FileName}:{e.Line}" : e.FileName) : null;

    /// <summary>The secrets of a registered level file, or null when it is not known (not a file, or broken).</summary>
    public static int? SecretsOf(string sceneName) => secrets.TryGetValue(sceneName, out int n) ? n : null;

    /// <summary>The level files of a content folder, sorted by season and level ("2x1" before "10x1").</summary>
    public static string[] Files(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, FolderName);
        if (!Directory.Exists(folder)) return [];
        var files = Directory.GetFiles(folder, "*" + Extension);
        Array.Sort(files, (a, b) => Order(a).CompareTo(Order(b)));
        return files;
    }

    private static (int, int, string) Order(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return LevelId.TryParse(name, out var id) ? (id.Season, id.Number, name) : (int.MaxValue, int.MaxValue, name);
    }

    /// <summary>Reads and checks one level file.</summary>
    public static LevelModel Load(string path) => Load(path, null);

    /// <summary>Reads and checks one level file whose music must be among <paramref name="musicNames"/> (null: any).</summary>
    public static LevelModel Load(string path, IReadOnlySet<string>? musicNames)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(Path.GetFileName(path), 0, "file", $"cannot be read ({e.Message})");
        }
        return LevelResolver.Read(text, Path.GetFileName(path), musicNames);
    }

    // Files being read ahead, by content folder, with the music names they were checked against: taken (once)
    // by the next registration of that folder with the same music.
    private static readonly Dictionary<string, (Task<HashSet<string>?> Music, Dictionary<string, Task<LevelModel>> Files)> ahead = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading and resolving every level file of the folder on worker threads, side by side, so that a
    /// registration soon after (at boot, while the window opens) only collects the models. The music names
    /// the files are checked against may still be coming (null: any music).
    /// </summary>
    public static Task ReadAhead(string contentRoot, Task<HashSet<string>?> musicNames)
    {
        var root = Path.GetFullPath(contentRoot);
        var tasks = new Dictionary<string, Task<LevelModel>>(StringComparer.Ordinal);
        foreach (var path in Files(root))
            tasks[Path.GetFileName(path)] = musicNames.ContinueWith(m => Load(path, m.Result), TaskScheduler.Default);
        lock (ahead) ahead[root] = (musicNames, tasks);
        return Task.WhenAll(tasks.Values);
    }

    private static Dictionary<string, Task<LevelModel>>? TakeReadAhead(string contentRoot, HashSet<string>? music)
    {
        (Task<HashSet<string>?> Music, Dictionary<string, Task<LevelModel>> Files) found;
        lock (ahead)
            if (!ahead.Remove(Path.GetFullPath(contentRoot), out found)) return null;
        var theirs = found.Music.GetAwaiter().GetResult();
        bool same = theirs is null ? music is null : music is not null && theirs.SetEquals(music);
        return same ? found.Files : null;
    }

    private static LevelModel LoadOrCollect(Dictionary<string, Task<LevelModel>>? read, string path, HashSet<string>? music)
    {
        if (read is null || !read.TryGetValue(Path.GetFileName(path), out var task)) return Load(path, music);
        // A failed read rethrows its own LevelFormatException here, on the registering thread.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Registers every level file of <paramref name="contentRoot"/> with the world's scenes and returns the scene
    /// names in campaign order. The pieces use <paramref name="sounds"/> when given, otherwise they are silent.
    /// Files read ahead for this folder (<see cref="ReadAhead"/>) are collected rather than read again.
    /// </summary>
    public static IReadOnlyList<string> RegisterAll(World world, string contentRoot, SoundLibrary? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(contentRoot);
        var kit = sounds is null ? new LevelKit() : LevelKit.WithSounds(sounds);
        var names = new List<string>();
        var music = sounds is null ? null : new HashSet<string>(sounds.Names, StringComparer.Ordinal);
        var files = Files(contentRoot);
        var known = new HashSet<string>(files.Select(f => Path.GetFileNameWithoutExtension(f)), StringComparer.Ordinal);
        known.UnionWith(LevelResolver.OtherScenes);
        var read = TakeReadAhead(contentRoot, music);
        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            LevelModel model;
            try { model = Checked(name, NextChecked(LoadOrCollect(read, path, music), known)); }
            catch (LevelFormatException e)
            {
                Broken(name, e);
                world.Log.Write(e.Message);
                var fault = e;
                world.Scenes.Register(name, _ => throw new LevelFormatException(fault.FileName, fault.Line, fault.ObjectName, fault.Problem));
                names.Add(name);
                continue;
            }
            LevelCatalog.Note(model);
            Note(world, model);
            world.Scenes.Register(name, _ => LevelBuilder.Build(model, kit, sounds));
            names.Add(name);
        }
        return names;
    }

    // A level name of the right form may still lead to a level no file makes.
    private static LevelModel NextChecked(LevelModel model, IReadOnlySet<string> scenes)
    {
        if (!scenes.Contains(model.NextScene))
            throw new LevelFormatException(model.FileName, model.NextLine, "header 'next'", $"no level file makes the scene '{model.NextScene}'");
        return model;
    }

    private static LevelModel Checked(string name, LevelModel model)
    {
        errors.Remove(name);
        secrets[name] = model.Pieces.Count(p => p.Kind == PieceKind.Secret);
        lock (music) music.UnionWith(model.MusicClips);
        return model;
    }

    private static void Broken(string name, LevelFormatException e)
    {
        errors[name] = e;
        secrets.Remove(name);
    }

    /// <summary>Registers one level from its model (tools and tests).</summary>
    public static void Register(World world, LevelModel model, LevelKit? kit = null, SoundLibrary? sounds = null)
    {
        var k = kit ?? (sounds is null ? new LevelKit() : LevelKit.WithSounds(sounds));
        LevelCatalog.Note(model);
        Note(world, model);
        world.Scenes.Register(model.Name, _ => LevelBuilder.Build(model, k, sounds));
    }
}
