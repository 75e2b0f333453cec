/*
 * Creates the world's PhysicsWorld and adds its Step as a fixed system.
 */
namespace Nodewalk.Engine;

public sealed partial class World
{
    public PhysicsWorld Physics { get; private set; } = null!;

    partial void InitPhysics()
    {
        Physics = new PhysicsWorld(this);
        AddFixedSystem(Physics.Step);
    }
}
