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

    // The cooldown and the call after it run on timers (game time; below 0 is off): no routine per check.
    private float cooldownEnds = -1f, activateAt = -1f;

    protected override void Start()
    {
        StartCooldown();
        c = GetComponent<Controller>()!;
    }

    private void StartCooldown() => cooldownEnds = Time.TimeSinceStart + cooldown;

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (cooldownEnds >= 0f && now + 1e-3f >= cooldownEnds)
        {
            cooldownEnds = -1f;
            activateAt = now + CALL_DELAY;
        }
        if (activateAt >= 0f && now + 1e-3f >= activateAt)
        {
            activateAt = -1f;
            Activate();
        }
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(initObjHolder)) Destroy(initObjHolder);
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
            StartCooldown();
            return;
        }
        StartCooldown();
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
