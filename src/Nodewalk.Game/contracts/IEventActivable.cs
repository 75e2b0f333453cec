namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>What a level event trigger wakes (bosses, boss music).</summary>
public interface IEventActivable
{
    void Active(GameObject activator);
}
