namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>One direct hit on the target if it is the first thing in reach along the controller's line to it.</summary>
public class ReqAttackOnce : IRequest
{
    public readonly Health target;

    public ReqAttackOnce(Health target) => this.target = target;

    public void Do(Controller c)
    {
        if (c.TargetExist() && !target.IsDestroyed)
        {
            var from = c.Transform.Position;
            var to = c.GetTargetPos();
            if (EnemySight.FirstHitIs(from + EnemySight.EyeHeight, to - from, c.attackDistance, target))
                target.SetInputValue(c.GetComponent<UnitStats>()?.Damage ?? 0);
        }
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqAttackOnce);
}
