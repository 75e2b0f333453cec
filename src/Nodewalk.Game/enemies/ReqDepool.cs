namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>Puts a pool item into the scene; no rotation (or zero) means the controller's own.</summary>
public class ReqDepool : IRequest
{
    public readonly IPool item;
    public readonly Vector3 position;
    public readonly Vector3 eulerRotation;

    public ReqDepool(IPool item, Vector3 position, Vector3 eulerRotation = default)
    {
        this.item = item;
        this.position = position;
        this.eulerRotation = eulerRotation;
    }

    public void Do(Controller c)
    {
        var rotation = eulerRotation == Vector3.Zero ? c.Transform.Rotation : MathUtil.FromEuler(eulerRotation);
        item.AddToScene(position, rotation);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqDepool);
}
