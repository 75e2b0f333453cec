namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Walk into reach of the target. Finishes when the walk ends.</summary>
public class ReqMoveToAttack : IRequest
{
    /// <summary>It carries nothing, so one serves every controller.</summary>
    public static readonly ReqMoveToAttack Instance = new();

    public void Do(Controller c) => c.MoveToAttack();

    public string GetDebugName() => nameof(ReqMoveToAttack);
}
