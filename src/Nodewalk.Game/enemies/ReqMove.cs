namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Walk to (near) a point, forgetting the target. Finishes when the walk ends.</summary>
public class ReqMove : IRequest
{
    public Vector3 pos { get; private set; }

    public ReqMove(Vector3 pos) => this.pos = pos;

    /// <summary>
    /// Sends the same request somewhere else, for a mover that keeps one: only while it is in no queue (the point
    /// is read when the request runs, and nothing keeps a request once it has run).
    /// </summary>
    public ReqMove To(Vector3 point)
    {
        pos = point;
        return this;
    }

    public void Do(Controller c) => c.MoveTo(pos);

    public string GetDebugName() => nameof(ReqMove);
}
