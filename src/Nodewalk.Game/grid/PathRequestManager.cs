using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// The level's queue of path searches. So far it only registers itself, so that a level carries it from the
/// start; the searches are added with the enemies that ask for them.
/// </summary>
public class PathRequestManager : Behaviour
{
    /// <summary>The manager of the level created last.</summary>
    public static PathRequestManager instance = null!;

    static PathRequestManager()
    {
        World.Resetting += () => instance = null!;
    }

    /// <summary>A search is in flight.</summary>
    public bool isProcessingPath;

    protected override void Awake()
    {
        instance = this;
    }
}
