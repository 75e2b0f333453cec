using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// The UI manager on the object tagged "MainMenu". Only the entries the level runtime calls so far; the screens,
/// the flow states and the rest of the manager come with the menus.
/// </summary>
public partial class UIManagement : Behaviour
{
    /// <summary>The level reports the player's death (the death state takes over).</summary>
    public virtual void PlayerDied()
    {
    }

    /// <summary>The player reached the level's exit (the summary follows).</summary>
    public virtual void StageEnd()
    {
    }

    /// <summary>The player reached the season's final exit.</summary>
    public virtual void SeasonEnd()
    {
    }
}
