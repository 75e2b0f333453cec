namespace Nodewalk.Game.Arcade;

using System.Globalization;

/// <summary>
/// The texts of step counts, made once: the counter changes on every forward step of a run, and a run goes on
/// as long as the player keeps up, so a number's text is looked up rather than formatted anew. Counts beyond
/// <see cref="KEPT"/> (several minutes of faultless hopping) are formatted as they come.
/// </summary>
public static class ScoreTexts
{
    public const int KEPT = 1000;

    /// <summary>What the record line says before the record.</summary>
    public const string BEST_PREFIX = "Best ";

    private static readonly string[] numbers = Make("");
    // Made with the arcade's record line (see Prepare): a new best beaten late in a long session must not make its
    // text then, nor the first restore after a first record.
    private static string[]? bests;

    /// <summary>Makes the record line's texts now, while a scene is being built, not in play.</summary>
    public static void Prepare() => bests ??= Make(BEST_PREFIX);

    private static string[] Make(string prefix)
    {
        var made = new string[KEPT];
        for (int i = 0; i < KEPT; i++) made[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return made;
    }

    /// <summary>The count in digits, as <see cref="int.ToString(IFormatProvider)"/> with the invariant culture writes it.</summary>
    public static string Of(int n) => (uint)n < KEPT ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The count after a prefix: "Best 42" (with <see cref="BEST_PREFIX"/>), or just the digits.</summary>
    public static string Of(string prefix, int n)
    {
        if (prefix.Length == 0) return Of(n);
        if (prefix == BEST_PREFIX && (uint)n < KEPT) return (bests ??= Make(BEST_PREFIX))[n];
        return prefix + Of(n);
    }
}
