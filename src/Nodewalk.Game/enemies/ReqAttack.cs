namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Attack a target, or the player when there is none. Finishes when the attack ends or is planned anew.</summary>
public class ReqAttack : IRequest
{
    public readonly Health? target;

    public ReqAttack(Health? target) => this.target = target;

    public void Do(Controller c)
    {
        if (target is null) c.Attack();
        else c.Attack(target);
    }

    public string GetDebugName() => nameof(ReqAttack);
}
