namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Turns the controller to look at a point.</summary>
public class ReqRotateTo : IRequest
{
    public Vector3 target { get; private set; }

    public ReqRotateTo(Vector3 target) => this.target = target;

    /// <summary>The same request towards another point, for a script that keeps one: only while it is in no queue.</summary>
    public ReqRotateTo To(Vector3 point)
    {
        target = point;
        return this;
    }

    public void Do(Controller c)
    {
        c.LookAt(target);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqRotateTo);
}
