namespace Nodewalk.Game.Persistence;
/// <summary>Whether the first-launch notice has been shown.</summary>
public class FirstLaunch
{
    /// <summary>Set once the notice has been shown.</summary>
    public bool launched;
}
