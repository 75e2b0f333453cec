namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>What the player's use action calls on the object in front of it.</summary>
public interface IActivable
{
    void Active();
    void Active(GameObject activator);
}
