namespace Nodewalk.Game.Level;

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
            LevelModel model;
            try { model = Load(path); }
            catch (LevelFormatException e)
            {
                world.Log.Write(e.Message);
                var fault = e;
                world.Scenes.Register(name, _ => throw new LevelFormatException(fault.FileName, fault.Line, fault.ObjectName, fault.Problem));
                names.Add(name);
                continue;
            }
            world.Scenes.Register(name, _ => LevelBuilder.Build(model, kit, sounds));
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
