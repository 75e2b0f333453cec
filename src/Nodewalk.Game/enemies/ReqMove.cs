namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Walk to (near) a point, forgetting the target. Finishes when the walk ends.</summary>
public class ReqMove : IRequest
{
    public readonly Vector3 pos;

    public ReqMove(Vector3 pos) => this.pos = pos;

    public void Do(Controller c) => c.MoveTo(pos);

    public string GetDebugName() => nameof(ReqMove);
}
