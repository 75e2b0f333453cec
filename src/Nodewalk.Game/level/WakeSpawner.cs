namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A spawner that waits for an event trigger: each wake places a fresh spawner where this stands, so after a
/// restore (which re-arms the trigger) the next attempt meets the warning again.
/// </summary>
public class WakeSpawner : Behaviour, IEventActivable
{
    public Template spawner = null!;

    public void Active(GameObject activator)
    {
        GameObject.Instantiate(spawner, Transform.Position, Transform.Rotation);
    }
}
