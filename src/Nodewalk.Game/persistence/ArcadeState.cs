namespace Nodewalk.Game.Persistence;
/// <summary>The arcade record.</summary>
public class ArcadeState
{
    /// <summary>Best number of forward steps of an arcade run.</summary>
    public int stepCount;
}
