namespace Nodewalk.Engine;

/// <summary>A collision shape on its object's layer. Trigger colliders report enter and exit instead of blocking.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
