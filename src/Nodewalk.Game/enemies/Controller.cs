namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// An enemy's decisions: it runs one request at a time (<see cref="IRequest"/>), walks into reach over the grid
/// through its <see cref="Unit"/> and strikes in a loop paced by its reflex delay. It holds exactly one grid
/// node, <see cref="ReservedNode"/>. Bosses are controllers fed with scripted request lists.
/// </summary>
public abstract class Controller : Behaviour
{
    public const string PlayerTag = "Unit";
    public const string MovingFlag = "Moving";
    public const string OUT_OF_RANGE_LOG = "OutOfRange, aborting all operations";
    public const string NO_TARGET_LOG = "Enemy couldn't find target";

    public bool isActionRunning;
    public Health? target;
    public bool idleActionsActivated = true;
    public float reflexDelay;
    public float attackDistance;
    public Node reservedNode = Node.Detached();
    public Unit? unit;
    public Animator? anim;
    /// <summary>The attack countdown: a strike is allowed once it is 0 or below.</summary>
    public float time;
    public Routine? actionDelay;
    public Routine? actionRoutine;
    /// <summary>How it strikes or shoots, found on the same object at the start.</summary>
    public IAttackBehavior? attackBehavior;

    public float AttackDistance => attackDistance;

    /// <summary>Setting it frees the old node, then reserves the new one.</summary>
    public Node ReservedNode
    {
        get => reservedNode;
        set
        {
            GridManager.FreeNode(reservedNode);
            reservedNode = GridManager.ReserveNode(value);
        }
    }

    // The last attack request made; requests hold no state, so the next one for the same target is this one.
    private ReqAttack? attackRequest;

    /// <summary>A request to attack <paramref name="t"/>, made anew only when the target changes.</summary>
    public ReqAttack AttackRequest(Health? t)
    {
        if (attackRequest is null || !ReferenceEquals(attackRequest.target, t)) attackRequest = new ReqAttack(t);
        return attackRequest;
    }

    public abstract void ChooseAction(IRequest request);
    public abstract void AddAction(IRequest request);
    public abstract void SetAnimWalking(bool value);
    public abstract void ClearQueue();
    public abstract void TryDoNext();
    /// <summary>One attempt of the attack loop.</summary>
    public abstract void A_Attack();

    /// <summary>
    /// The start every controller makes: hold the node stood on, find the animator, the path follower (a turret
    /// has none) and the attack behaviour, and take the numbers from the unit's stats when they come.
    /// </summary>
    protected void ControllerStart(IObserver statsObserver)
    {
        reservedNode = GridManager.ReserveNode(Transform.Position);
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        unit = GetComponent<Unit>();
        GetComponent<UnitStats>()!.AddObserver(statsObserver);
        attackBehavior = GetComponent<IAttackBehavior>();
    }

    /// <summary>The stats' reflex delay and reach.</summary>
    protected StatsData TakeStats(object o)
    {
        var stats = (StatsData)o;
        reflexDelay = stats.reflexDelay;
        attackDistance = stats.attackDistance;
        return stats;
    }

    public bool TargetExist() => target is not null && !target.IsDestroyed;

    public Vector3 GetTargetPos() => target!.GetPosition();

    public GameObject? GetTargetInstanceID() => target?.GameObject;

    /// <summary>
    /// Walks to the free node nearest <paramref name="pos"/> and forgets the target; the request that asked
    /// finishes when the walk ends.
    /// </summary>
    public void MoveTo(Vector3 pos)
    {
        StopRoutine(actionRoutine);
        target = null;
        StopRoutine(actionDelay);
        unit!.BreakFollowPath();
        var position = Transform.Position;
        Node node;
        try
        {
            node = GridManager.NearestFreeNode(position, pos);
        }
        catch (IndexOutOfRangeException)
        {
            // A blocked point at the grid's edge: nowhere to go, so the enemy stands as after a failed plan.
            Debug.Log(OUT_OF_RANGE_LOG);
            StopAll();
            return;
        }
        ReservedNode = node;
        unit.ExternPathRequest(position, node.worldPosition);
    }

    /// <summary>Walks to the free node nearest the target; the first strike comes half a reflex delay after arriving.</summary>
    public void MoveToAttack()
    {
        StopRoutine(actionRoutine);
        StopRoutine(actionDelay);
        if (!TargetExist())
        {
            FinishAction();
            return;
        }
        time = reflexDelay * 0.5f;
        var position = Transform.Position;
        Node node;
        try
        {
            node = GridManager.NearestFreeNode(position, target!.GetPosition());
        }
        catch (IndexOutOfRangeException)
        {
            Debug.Log(OUT_OF_RANGE_LOG);
            StopAll();
            return;
        }
        ReservedNode = node;
        unit!.ExternPathRequest(position, node.worldPosition);
    }

    /// <summary>Within reach: start the attack loop. Beyond it: walk into reach, then attack.</summary>
    public virtual void Attack(Health? t)
    {
        if (t is null || t.IsDestroyed)
        {
            FinishAction();
            return;
        }
        target = t;
        if (Vector3.Distance(Transform.Position, t.Transform.Position) <= attackDistance)
        {
            unit?.BreakFollowPath();
            StopRoutine(actionRoutine);
            StopRoutine(actionDelay);
            actionRoutine = StartRoutine(ActionRoutine());
            return;
        }
        StopAll();
        AddAction(ReqMoveToAttack.Instance);
        ChooseAction(AttackRequest(target));
    }

    /// <summary>Attacks the player (the object tagged "Unit").</summary>
    public virtual void Attack()
    {
        var player = GameObject.FindWithTag(PlayerTag)?.GetComponent<Health>();
        if (player is null)
        {
            Debug.Log(NO_TARGET_LOG);
            FinishAction();
            return;
        }
        Attack(player);
    }

    /// <summary>Cuts a fresh path at the first waypoint from which the target can be hit.</summary>
    public virtual void DoBeforeMove()
    {
        if (!TargetExist() || unit is null) return;
        var path = unit.path;
        if (path.Length == 0) return;
        var p = target!.GetPosition();
        int k = 0;
        for (; k < path.Length - 1; k++)
        {
            if (Vector3.Distance(path[k], p) > attackDistance) continue;
            var from = path[k] + EnemySight.EyeHeight;
            if (EnemySight.FirstHitIs(from, p - path[k], attackDistance, target)) break;
        }
        float height = Transform.Position.Y;
        // Cut in place when nothing is cut; otherwise into a fresh buffer, and the long one goes back.
        var kept = k + 1 == path.Length ? path : PathBuffers.Rent(k + 1);
        for (int i = 0; i <= k; i++) kept[i] = path[i] with { Y = height };
        if (!ReferenceEquals(kept, path)) PathBuffers.Return(path);
        unit.path = kept;
    }

    /// <summary>Last orders of a dying enemy: stop everything and give its node back.</summary>
    public virtual void DoBeforeDeath()
    {
        unit?.BreakFollowPath();
        unit?.CancelPathRequests();
        ClearQueue();
        StopAllRoutines();
        // The searches too: a dead enemy must not wake up and take nodes.
        CancelInvoke();
        isActionRunning = false;
        // The node it holds, which after the break is the one under it; a walk's destination reserved before
        // its path came back is given back too, and a node another mover took behind it is left alone.
        GridManager.FreeNode(reservedNode);
        // It holds nothing now; whoever takes the node next must not lose it when this one comes back.
        reservedNode = Node.Detached();
    }

    /// <summary>Starts again after a pause with an attack on its target (an enemy brought back by a restore).</summary>
    public virtual void ReArm(float wait)
    {
        StopAll();
        AddAction(new ReqWaitForSeconds(wait));
        ChooseAction(AttackRequest(target));
    }

    public virtual void FinishAction()
    {
        isActionRunning = false;
        TryDoNext();
    }

    /// <summary>Breaks the walk, stops every routine (delayed searches go on), empties the queue.</summary>
    public void StopAll()
    {
        unit?.BreakFollowPath();
        StopAllRoutines();
        actionRoutine = null;
        actionDelay = null;
        ClearQueue();
        isActionRunning = false;
    }

    public void BreakCurrentPath() => unit?.BreakFollowPath();

    public void SetTriggerAnim(string name) => anim?.SetTrigger(name);

    public void ResetTriggerAnim(string name) => anim?.ResetTrigger(name);

    /// <summary>Turns to look at a point, upright.</summary>
    public void LookAt(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>The attack loop: count down, attempt, a frame's pause, again.</summary>
    public IEnumerator<Engine.Wait> ActionRoutine()
    {
        while (true)
        {
            // The countdown runs inside the loop, frame for frame as ActionDelay would: no routine per strike.
            while (time > 0)
            {
                time -= Time.DeltaTime;
                yield return Engine.Wait.NextFrame;
            }
            A_Attack();
            yield return Engine.Wait.NextFrame;
        }
    }

    /// <summary>Runs <see cref="time"/> down by the frame time.</summary>
    public IEnumerator<Engine.Wait> ActionDelay()
    {
        while (time > 0)
        {
            time -= Time.DeltaTime;
            yield return Engine.Wait.NextFrame;
        }
    }

    /// <summary>Waits, then finishes the running request.</summary>
    public IEnumerator<Engine.Wait> Wait(float seconds)
    {
        yield return Engine.Wait.Seconds(seconds);
        FinishAction();
    }

    // Pauses may overlap (a request finished from outside while its pause runs on), so there is a pool of them.
    private RoutinePool<Pause>? pauses;

    /// <summary>What <see cref="Wait"/> does, in a body reused from an earlier pause.</summary>
    public Routine StartPause(float seconds)
    {
        var pause = (pauses ??= new RoutinePool<Pause>(() => new Pause(this))).Take();
        pause.Begin(seconds);
        return StartRoutine(pause);
    }

    private sealed class Pause : ReusableRoutine
    {
        private readonly Controller c;
        private float seconds;
        private int step;

        public Pause(Controller c) => this.c = c;

        public void Begin(float s)
        {
            seconds = s;
            step = 0;
        }

        public override Engine.Wait Current => Engine.Wait.Seconds(seconds);

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0: return true;
                case 1: c.FinishAction(); return false;
                default: return false;
            }
        }
    }

    /// <summary>Restarts the countdown on its own, outside the attack loop.</summary>
    protected void RestartCountdown()
    {
        StopRoutine(actionDelay);
        actionDelay = StartRoutine(ActionDelay());
    }
}
