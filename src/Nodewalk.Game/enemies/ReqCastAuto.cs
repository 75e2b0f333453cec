/*
 * Does all its work in one Do call, turning first because the spawn point and rotation are read
 * from the transform afterwards.
 */
namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Contracts;

/// <summary>The special shot: face the target, cast three units ahead, use up one of the shots.</summary>
public class ReqCastAuto : IRequest
{
    public const float AHEAD = 3f;

    public readonly Template spellObject;

    public ReqCastAuto(Template spellObject) => this.spellObject = spellObject;

    public void Do(Controller c)
    {
        // The target's height is swapped for the controller's own, so the turn stays level;
        // without a target the current facing is used.
        if (c.TargetExist()) c.LookAt(c.GetTargetPos() with { Y = c.Transform.Position.Y });
        var t = c.Transform;
        TemplatePool.Spawn(spellObject, t.Position + t.Forward * AHEAD, t.Rotation);
        var special = c.GetComponent<AutomaticAttackBehavior>();
        // A controller without this behaviour still casts; only the count is skipped.
        if (special is not null) special.numberOfUses--;
        c.SetTriggerAnim(EnemyTemplates.CastTrigger);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqCastAuto);
}
