namespace Nodewalk.Game.Level;
/// <summary>
/// A level file that cannot be read or does not make a playable level. The message always says where:
/// "file:line: object: what is wrong", so a designer can jump straight to the fault.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string fileName, int line, string objectName, string problem)
        : base(Compose(fileName, line, objectName, problem))
    {
        FileName = fileName;
        Line = line;
        ObjectName = objectName;
        Problem = problem;
    }

    /// <summary>The level file's name as given to the parser (usually "1x1.level").</summary>
    public string FileName { get; }

    /// <summary>1-based line of the fault; 0 when it concerns the file as a whole.</summary>
    public int Line { get; }

    /// <summary>What the fault is about: "switch a", "sector 1", "map row 3", "header 'size'".</summary>
    public string ObjectName { get; }

    public string Problem { get; }

    private static string Compose(string file, int line, string obj, string problem)
        => line > 0 ? $"{file}:{line}: {obj}: {problem}" : $"{file}: {obj}: {problem}";
}
