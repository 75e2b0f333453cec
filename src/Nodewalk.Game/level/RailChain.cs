namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// One piece of a rail: a link of a doubly linked chain laid on node positions, at the height the player
/// stands at. Either link may be empty at the chain's ends.
/// </summary>
public class RailChain : Behaviour
{
    public RailChain? next;
    public RailChain? previous;

    public Vector3 Position => Transform.Position;
}
