namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// A charged special shot with a few uses. Every <see cref="cooldown"/> + 0.1 s it checks whether the target
/// stands beyond the controller's reach but within <see cref="bonusRange"/> more, in plain view; if so the
/// controller drops what it was doing, shows a warning marker for <see cref="castTime"/>, casts, and goes back
/// to its attack. Used up, it removes itself.
/// </summary>
public class AutomaticAttackBehavior : Behaviour
{
    public const float CALL_DELAY = 0.1f;

    public Controller c = null!;
    public Template? attackObject;
    public Template? initObject;
    public GameObject? initObjHolder;
    public float bonusRange;
    public float cooldown;
    public float castTime;
    public int numberOfUses;
    public RaycastHit hit;

    protected override void Start()
    {
        StartRoutine(WaitForCooldown());
        c = GetComponent<Controller>()!;
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(initObjHolder)) Destroy(initObjHolder);
    }

    public IEnumerator<Wait> WaitForCooldown()
    {
        yield return Wait.Seconds(cooldown);
        Invoke(Activate, CALL_DELAY);
    }

    public void Activate()
    {
        if (numberOfUses <= 0)
        {
            Destroy(this);
            return;
        }
        if (!Applies())
        {
            StartRoutine(WaitForCooldown());
            return;
        }
        StartRoutine(WaitForCooldown());
        c.StopAll();
        if (castTime != 0)
        {
            c.AddAction(new ReqWaitForSeconds(castTime));
            if (initObject is not null)
            {
                var t = Transform;
                var at = GridManager.NodeFromWorldPoint(t.Position).worldPosition + t.Forward;
                initObjHolder = GameObject.Instantiate(initObject, at, t.Rotation);
                Destroy(initObjHolder, castTime);
            }
        }
        c.AddAction(new ReqCastAuto(attackObject!));
        c.ChooseAction(c.AttackRequest(c.target));
    }

    /// <summary>Beyond normal reach, within the bonus band, and the target is the first thing in the line.</summary>
    private bool Applies()
    {
        if (!c.TargetExist()) return false;
        var position = Transform.Position;
        var p = c.GetTargetPos();
        float d = Vector3.Distance(position, p);
        if (!(c.attackDistance < d && d <= c.attackDistance + bonusRange)) return false;
        if (!Physics.Raycast(position + EnemySight.EyeHeight, p - position, out hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggers.Ignore))
            return false;
        return EnemySight.IsTarget(hit, c.target!);
    }
}
