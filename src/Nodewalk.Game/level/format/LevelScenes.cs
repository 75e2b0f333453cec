namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>
/// The campaign's level files as engine scenes: every "*.level" file of content/levels is registered under its
/// name ("1x1.level" is the scene "1x1"). A file is read when its scene loads, so a broken one fails that load
/// with a <see cref="LevelFormatException"/> naming the file, the line and the object; registration also
/// checks every file once and logs the faults it finds.
/// </summary>
public static class LevelScenes
{
    public const string FolderName = "levels";
    public const string Extension = ".level";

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
        int x = name.IndexOf('x');
        if (x > 0 && int.TryParse(name.AsSpan(0, x), out int level) && int.TryParse(name.AsSpan(x + 1), out int season))
            return (season, level, name);
        return (int.MaxValue, int.MaxValue, name);
    }

    /// <summary>Reads and checks one level file.</summary>
    public static LevelModel Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(Path.GetFileName(path), 0, "file", $"cannot be read ({e.Message})");
        }
        return LevelResolver.Read(text, Path.GetFileName(path));
    }

    /// <summary>
    /// Registers every level file of <paramref name="contentRoot"/> with the world's scenes and returns the scene
    /// names in campaign order. The pieces use <paramref name="sounds"/> when given, otherwise they are silent.
    /// </summary>
    public static IReadOnlyList<string> RegisterAll(World world, string contentRoot, SoundLibrary? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(contentRoot);
        var kit = sounds is null ? new LevelKit() : LevelKit.WithSounds(sounds);
        var names = new List<string>();
        foreach (var path in Files(contentRoot))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try { Load(path); }
            catch (LevelFormatException e) { world.Log.Write(e.Message); }
            string file = path;
            world.Scenes.Register(name, _ => LevelBuilder.Build(Load(file), kit, sounds));
            names.Add(name);
        }
        return names;
    }

    /// <summary>Registers one level from its model (tools and tests).</summary>
    public static void Register(World world, LevelModel model, LevelKit? kit = null, SoundLibrary? sounds = null)
    {
        var k = kit ?? (sounds is null ? new LevelKit() : LevelKit.WithSounds(sounds));
        world.Scenes.Register(model.Name, _ => LevelBuilder.Build(model, k, sounds));
    }
}
