namespace Nodewalk.Game.Persistence;

using System.Globalization;

/// <summary>One campaign level's entry: where it sits, what it costs to enter, what the player earned.</summary>
public class Level
{
    /// <summary>Season of the level, counted from 0.</summary>
    public int seasonIndex;

    /// <summary>Level within its season, counted from 0.</summary>
    public int levelIndex;

    /// <summary>Total stars the player must own before this level can be entered.</summary>
    public int starRequiredNumber;

    /// <summary>Best number of stars earned here: the secrets found.</summary>
    public int starNumber;

    /// <summary>Completed at least once.</summary>
    public bool finished;

    /// <summary>
    /// Level number and season number, both from 1, joined by "x" ("5x1").
    /// This is also the name of the level's scene, so it must not depend on the culture.
    /// </summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{levelIndex + 1}x{seasonIndex + 1}");
}
