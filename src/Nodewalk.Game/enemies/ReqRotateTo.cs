namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Turns the controller to look at a point.</summary>
public class ReqRotateTo : IRequest
{
    public readonly Vector3 target;

    public ReqRotateTo(Vector3 target) => this.target = target;

    public void Do(Controller c)
    {
        c.LookAt(target);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqRotateTo);
}
