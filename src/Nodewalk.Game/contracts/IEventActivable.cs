using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>What a level event trigger wakes (bosses, boss music).</summary>
public interface IEventActivable
{
    void Active(GameObject activator);
}
