namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// A stationary shooter: every 4.1 s it looks for the nearest player within reach and shoots it in the attack
/// loop, without any line-of-sight test. It has no queue, never walks, and a request given while it is busy
/// is dropped.
/// </summary>
public class EnemyTurret : Controller, IObserver
{
    public const float FIRST_SEARCH = 4f;
    public const float SEARCH_WAIT = 4f;
    public const float SEARCH_CALL_DELAY = 0.1f;
    /// <summary>A turret whose target left reach stays busy this long.</summary>
    public const float IDLE_WAIT = 2f;

    // The search rhythm runs on timers of its own (game time; below 0 is off): the wait after a look, then the
    // short call delay. No routine or delayed call per look, so a turret on guard makes no garbage.
    private float searchWaitEnds = -1f, searchCallAt = -1f;

    /// <summary>
    /// Above 0, a shot that would leave the moment the turret takes aim (its first, or the first after the
    /// target came back into reach) waits this long, so a turret that shows a wind-up shows it before that shot too.
    /// </summary>
    public float firstShotLead;

    private readonly List<GameObject> players = new(2);
    private ReqWaitForSeconds? idleWait;

    protected override void Start()
    {
        ControllerStart(this);
        Invoke(SearchForClosestTarget, FIRST_SEARCH);
    }

    /// <summary>The countdown is left alone: a turret's first shot comes as soon as it has a target (see <see cref="firstShotLead"/>).</summary>
    public virtual void UpdateData(object o) => TakeStats(o);

    public override void ChooseAction(IRequest request)
    {
        if (isActionRunning) return;
        isActionRunning = true;
        request.Do(this);
    }

    public override void FinishAction() => isActionRunning = false;

    public override void TryDoNext() { }

    public override void AddAction(IRequest request) => throw new NotImplementedException("A turret has no queue");

    public override void ClearQueue() => throw new NotImplementedException("A turret has no queue");

    public override void SetAnimWalking(bool value) => throw new NotImplementedException("A turret never walks");

    public override void Attack(Health? t)
    {
        if (t is null || t.IsDestroyed)
        {
            Idle();
            return;
        }
        target = t;
        if (Vector3.Distance(Transform.Position, t.Transform.Position) <= attackDistance)
        {
            StopRoutine(actionRoutine);
            StopRoutine(actionDelay);
            if (time <= 0f && firstShotLead > 0f) time = firstShotLead;
            actionRoutine = StartRoutine(ActionRoutine());
            return;
        }
        Idle();
    }

    /// <summary>Nothing to shoot: stop the loop and stay busy for a while.</summary>
    private void Idle()
    {
        FinishAction();
        StopRoutine(actionRoutine);
        StopRoutine(actionDelay);
        actionRoutine = null;
        ChooseAction(idleWait ??= new ReqWaitForSeconds(IDLE_WAIT));
    }

    public override void A_Attack()
    {
        if (!TargetExist())
        {
            StopRoutine(actionRoutine);
            actionRoutine = null;
            FinishAction();
            RestartCountdown();
            return;
        }
        if (time > 0) return;
        if (Vector3.Distance(Transform.Position, target!.GetPosition()) <= attackDistance)
        {
            attackBehavior?.Attack(target);
            time = reflexDelay;
            return;
        }
        Idle();
    }

    /// <summary>Turrets can be destroyed: stop shooting and give the node back.</summary>
    public override void DoBeforeDeath()
    {
        StopAllRoutines();
        CancelInvoke();
        StopSearching();
        isActionRunning = false;
        GridManager.FreeNode(reservedNode);
        reservedNode = Node.Detached();
    }

    /// <summary>No queue to fill: stay busy for the pause, then look for a target again.</summary>
    public override void ReArm(float wait)
    {
        StopAllRoutines();
        actionRoutine = null;
        actionDelay = null;
        isActionRunning = false;
        CancelInvoke();
        StopSearching();
        Invoke(SearchForClosestTarget, wait);
        ChooseAction(new ReqWaitForSeconds(wait));
    }

    public void SearchForClosestTarget()
    {
        searchWaitEnds = Time.TimeSinceStart + SEARCH_WAIT;

        players.Clear();
        GameObject.FindGameObjectsWithTag(PlayerTag, players);
        var position = Transform.Position;
        Health? found = null;
        float best = attackDistance;
        foreach (var p in players)
        {
            float d = Vector3.Distance(p.Transform.Position, position);
            if (d < best && p.GetComponent<Health>() is { } h)
            {
                best = d;
                found = h;
            }
        }

        if (found is not null)
        {
            if (TargetExist() && found.GetPosition() == target!.GetPosition()) return;
            FinishAction();
            ChooseAction(AttackRequest(found));
            return;
        }
        if (TargetExist()) target = null;
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (searchWaitEnds >= 0f && now + 1e-3f >= searchWaitEnds)
        {
            searchWaitEnds = -1f;
            if (idleActionsActivated) searchCallAt = now + SEARCH_CALL_DELAY;
        }
        if (searchCallAt >= 0f && now + 1e-3f >= searchCallAt)
        {
            searchCallAt = -1f;
            SearchForClosestTarget();
        }
    }

    private void StopSearching() => searchWaitEnds = searchCallAt = -1f;
}
