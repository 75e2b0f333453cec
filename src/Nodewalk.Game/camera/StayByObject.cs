namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>Keeps its object at the offset it had from a target when <see cref="Init"/> was called.</summary>
public class StayByObject : Behaviour
{
    public GameObject? target;
    public float speed;
    public Vector3 tmp;
    public Vector3 diff;
    public Vector3 finalPos;

    public void Init(GameObject target)
    {
        this.target = target;
        var p = target.Transform.Position;
        diff = Transform.Position - p;
        tmp = p;
    }

    /// <summary>Moves by the target's movement since it was last seen.</summary>
    public void CorrectView()
    {
        if (EngineObject.IsNull(target)) return;
        var p = target!.Transform.Position;
        if (p == tmp) return;
        Transform.Position = p + diff;
        tmp = p;
    }

    protected override void LateUpdate() => CorrectView();
}
