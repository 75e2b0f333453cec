namespace Nodewalk.Game.Persistence;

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

    /// <summary>Which level this entry is (a property, so it is not stored).</summary>
    public LevelId Id => LevelId.FromIndices(seasonIndex, levelIndex);

    /// <summary>The level's scene name ("5x1").</summary>
    public override string ToString() => Id.SceneName;
}
