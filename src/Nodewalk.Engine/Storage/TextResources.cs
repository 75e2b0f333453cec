namespace Nodewalk.Engine;

/// <summary>
/// Text files shipped with the game, looked up by name under one content folder.
/// A name without an extension means "name.txt"; '/' and '\' both separate folders.
/// </summary>
public class TextResources
{
    public const string ContentFolderName = "content";
    public const string SolutionFileName = "Nodewalk.slnx";
    public const string DefaultExtension = ".txt";

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

    private readonly string _rootWithSeparator;

    public TextResources(string rootDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        RootDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _rootWithSeparator = RootDirectory + Path.DirectorySeparatorChar;
    }

    public string RootDirectory { get; }

    /// <summary>The file's text, or null when there is no such resource.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted or leaves the content folder.</exception>
    public string? Load(string name)
    {
        var path = ResolvePath(name);
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <exception cref="ArgumentException">The name is empty, rooted or leaves the content folder.</exception>
    public bool Exists(string name) => File.Exists(ResolvePath(name));

    /// <summary>The full path a resource name maps to; it need not exist.</summary>
    /// <exception cref="ArgumentException">The name is empty, rooted or leaves the content folder.</exception>
    public string ResolvePath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A resource name must not be empty.", nameof(name));
        if (name.Contains('\0'))
            throw new ArgumentException("A resource name must not contain a NUL character.", nameof(name));

        var relative = name.Replace('\\', '/');
        if (relative.StartsWith('/') || Path.IsPathRooted(name) || Path.IsPathRooted(relative))
            throw new ArgumentException($"Resource name '{name}' must be relative to the content folder.", nameof(name));
        var segments = relative.Split('/');
        if (segments.Any(s => s == ".."))
            throw new ArgumentException($"Resource name '{name}' must not contain '..'.", nameof(name));
        if (segments[^1].Length == 0)
            throw new ArgumentException($"Resource name '{name}' names a folder, not a file.", nameof(name));

        relative = string.Join(Path.DirectorySeparatorChar, segments);
        if (!Path.HasExtension(segments[^1]))
            relative += DefaultExtension;

        var full = Path.GetFullPath(Path.Combine(RootDirectory, relative));
        if (!full.StartsWith(_rootWithSeparator, PathComparison))
            throw new ArgumentException($"Resource name '{name}' leaves the content folder.", nameof(name));
        return full;
    }

    /// <summary>
    /// The game's content folder: "content" beside the executable when shipped,
    /// else the "content" folder beside Nodewalk.slnx found by walking up from
    /// <paramref name="startDir"/> (the current directory when null). Null if neither exists.
    /// </summary>
    public static string? FindContentRoot(string? startDir = null)
    {
        return FindContentRoot(AppContext.BaseDirectory, startDir ?? Directory.GetCurrentDirectory());
    }

    internal static string? FindContentRoot(string baseDirectory, string startDir)
    {
        var beside = Path.Combine(baseDirectory, ContentFolderName);
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);

        for (var dir = new DirectoryInfo(Path.GetFullPath(startDir)); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, ContentFolderName);
            if (File.Exists(Path.Combine(dir.FullName, SolutionFileName)) && Directory.Exists(content))
                return content;
        }
        return null;
    }
}
