using System.Globalization;

namespace Nodewalk.Game.Persistence;

/// <summary>
/// Which campaign level: its season and its number in the season, both from 1. The text form, level number
/// "x" season number ("5x1" is level 5 of season 1), is also the level's scene name; it is read and written
/// only here.
/// </summary>
public readonly record struct LevelId : IComparable<LevelId>
{
    public LevelId(int season, int number)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(season, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        Season = season;
        Number = number;
    }

    /// <summary>Season, from 1.</summary>
    public int Season { get; }

    /// <summary>Level within its season, from 1.</summary>
    public int Number { get; }

    public int SeasonIndex => Season - 1;
    public int LevelIndex => Number - 1;

    /// <summary>The level at the given indices (both from 0).</summary>
    public static LevelId FromIndices(int seasonIndex, int levelIndex) => new(seasonIndex + 1, levelIndex + 1);

    /// <summary>The scene of the level ("12x2"); it must not depend on the culture.</summary>
    public string SceneName => string.Create(CultureInfo.InvariantCulture, $"{Number}x{Season}");

    public override string ToString() => SceneName;

    /// <summary>
    /// Reads a scene name such as "12x2": digits on both sides of one lower-case "x", both at least 1 and
    /// without leading zeros, so a name that reads is the one <see cref="SceneName"/> writes.
    /// </summary>
    public static bool TryParse(string? name, out LevelId id)
    {
        id = default;
        if (name is null) return false;
        int x = name.IndexOf('x');
        if (x <= 0 || name.IndexOf('x', x + 1) >= 0 || name[0] == '0' || (x + 1 < name.Length && name[x + 1] == '0')) return false;
        if (!int.TryParse(name.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            || !int.TryParse(name.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int season)
            || number < 1 || season < 1)
            return false;
        id = new LevelId(season, number);
        return true;
    }

    /// <summary>As <see cref="TryParse"/>, failing with a <see cref="FormatException"/> that quotes the name.</summary>
    public static LevelId Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryParse(name, out var id)
            ? id
            : throw new FormatException($"'{name}' is not a level scene name (level number, \"x\", season number)");
    }

    public static bool IsLevelName(string? name) => TryParse(name, out _);

    /// <summary>Campaign order: by season, then by number.</summary>
    public int CompareTo(LevelId other)
    {
        int c = Season.CompareTo(other.Season);
        return c != 0 ? c : Number.CompareTo(other.Number);
    }
}
