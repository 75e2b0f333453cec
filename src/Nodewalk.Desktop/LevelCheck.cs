using System.Globalization;
using Nodewalk.Game.Level;

namespace Nodewalk.Desktop;

/// <summary>
/// The designer's check, run without a window: each level file is read, validated and solved. Problems are
/// printed as "file:line: object: problem"; a good level prints its par (the solver's step count) and whether
/// every secret can be taken on the way to the exit.
/// </summary>
public static class LevelCheck
{
    public const int SecretsPerLevel = 3;

    /// <summary>One level's verdict.</summary>
    public sealed record Result(string Name, bool Ok, string Line, int? Par, bool Placeholder);

    /// <summary>Checks the named levels (every level file when none is named); 0 when all are good, 1 otherwise.</summary>
    public static int Run(IReadOnlyList<string> levels, string? contentRoot, TextWriter output)
    {
        if (contentRoot is null)
        {
            output.WriteLine("content folder not found (expected 'content' beside the program or beside Nodewalk.slnx)");
            return 1;
        }
        var paths = new List<string>();
        if (levels.Count == 0) paths.AddRange(LevelScenes.Files(contentRoot));
        else foreach (var l in levels) paths.Add(PathOf(contentRoot, l));
        if (paths.Count == 0)
        {
            output.WriteLine($"no level files in {Path.Combine(contentRoot, LevelScenes.FolderName)}");
            return 1;
        }
        int bad = 0;
        foreach (var p in paths)
        {
            var r = Check(p);
            output.WriteLine(r.Line);
            if (!r.Ok) bad++;
        }
        output.WriteLine(bad == 0 ? $"{paths.Count} level(s) checked, no problems" : $"{paths.Count} level(s) checked, {bad} with problems");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>A level named "3x1" is content/levels/3x1.level; anything with a slash or an extension is a path.</summary>
    public static string PathOf(string contentRoot, string level)
        => level.Contains('/') || level.Contains('\\') || level.EndsWith(LevelScenes.Extension, StringComparison.Ordinal)
            ? Path.GetFullPath(level)
            : Path.Combine(contentRoot, LevelScenes.FolderName, level + LevelScenes.Extension);

    public static Result Check(string path)
    {
        string file = Path.GetFileName(path);
        string name = Path.GetFileNameWithoutExtension(path);
        if (!File.Exists(path)) return new Result(name, false, $"{file}: level: no such level file ({path})", null, false);
        LevelModel model;
        try { model = LevelScenes.Load(path); }
        catch (LevelFormatException e) { return new Result(name, false, e.Message, null, false); }

        if (model.Placeholder) return new Result(name, true, $"{file}: placeholder, not designed yet", null, true);

        int secrets = model.OfKind(PieceKind.Secret).Count();
        if (secrets != SecretsPerLevel)
            return new Result(name, false, $"{file}:{HeaderLine(path)}: level {name}: has {secrets} secret(s); a campaign level has exactly {SecretsPerLevel}", null, false);

        var solver = new LevelSolver(model);
        try
        {
            var all = solver.Solve(allSecrets: true);
            if (all is not null)
                return new Result(name, true, string.Create(CultureInfo.InvariantCulture,
                    $"{file}: ok \"{model.Title}\": par {all.Acts.Count}, all {secrets} secrets reachable"), all.Acts.Count, false);
            var exit = solver.Solve(allSecrets: false);
            return exit is null
                ? new Result(name, false, $"{file}:{HeaderLine(path)}: level {name}: the exit cannot be reached from the start{Hint(model, solver)}", null, false)
                : new Result(name, false, $"{file}:{HeaderLine(path)}: level {name}: not every secret can be taken on the way to the exit (the exit alone: par {exit.Acts.Count}){Hint(model, solver)}", exit.Acts.Count, false);
        }
        catch (InvalidOperationException e)
        {
            return new Result(name, false, $"{file}:{HeaderLine(path)}: level {name}: {e.Message}", null, false);
        }
    }

    /// <summary>Where a failed level stops: the sectors never entered and the secrets never reached, one by one.</summary>
    private static string Hint(LevelModel model, LevelSolver solver)
    {
        var notes = new List<string>();
        var start = solver.Initial();
        for (int k = 1; k < model.Sectors.Count; k++)
        {
            int sector = k;
            if (solver.Search(start, st => st.Sector == sector) is null) notes.Add($"sector {k} is never entered");
        }
        var secrets = model.OfKind(PieceKind.Secret).ToList();
        for (int i = 0; i < secrets.Count; i++)
        {
            int bit = 1 << i;
            if (solver.Search(start, st => (st.SecretMask & bit) != 0) is null) notes.Add($"the secret at {secrets[i].Cell} is never reached");
        }
        return notes.Count == 0 ? "" : " (" + string.Join("; ", notes) + ")";
    }

    // The line of "level:", where a whole-level problem is best shown.
    private static int HeaderLine(string path)
    {
        try
        {
            int n = 0;
            foreach (var line in File.ReadLines(path))
            {
                n++;
                if (line.TrimStart().StartsWith("level:", StringComparison.Ordinal)) return n;
            }
        }
        catch (IOException) { }
        return 1;
    }
}
