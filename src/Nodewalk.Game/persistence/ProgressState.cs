namespace Nodewalk.Game.Persistence;
/// <summary>The stored progress of one season.</summary>
public class ProgressState
{
    /// <summary>
    /// The season's levels in level order. Null until a list is assigned; once the
    /// campaign table has the season, this is the very same list object it edits.
    /// </summary>
    public List<Level>? seasonLevelData;
}
