namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>Puts a pool item into the scene; no rotation (or zero) means the controller's own.</summary>
public class ReqDepool : IRequest
{
    public IPool item { get; private set; }
    public Vector3 position { get; private set; }
    public Vector3 eulerRotation { get; private set; }

    public ReqDepool(IPool item, Vector3 position, Vector3 eulerRotation = default)
    {
        this.item = item;
        this.position = position;
        this.eulerRotation = eulerRotation;
    }

    /// <summary>The same request for another drop, for a script that keeps a few: only while it is in no queue.</summary>
    public ReqDepool Set(IPool newItem, Vector3 at, Vector3 euler = default)
    {
        item = newItem;
        position = at;
        eulerRotation = euler;
        return this;
    }

    public void Do(Controller c)
    {
        var rotation = eulerRotation == Vector3.Zero ? c.Transform.Rotation : MathUtil.FromEuler(eulerRotation);
        item.AddToScene(position, rotation);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqDepool);
}
