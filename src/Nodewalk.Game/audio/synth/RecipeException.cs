namespace Nodewalk.Game.Audio;
/// <summary>A sound recipe that cannot be read: where (file and line) and what is wrong.</summary>
public sealed class RecipeException : Exception
{
    public RecipeException(string fileName, int line, string problem)
        : base(line > 0 ? $"{fileName}:{line}: {problem}" : $"{fileName}: {problem}")
    {
        FileName = fileName;
        Line = line;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>1-based line number; 0 when the problem concerns the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
