namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// An ordinary enemy: idle, it looks for the player every 3.1 s and engages once the player is within
/// <see cref="sightRange"/>; engaged, it runs its queue of requests (walk into reach, strike, wait, ...) one at a
/// time and no longer searches.
/// </summary>
public class EnemyBrainless : Controller, IObserver
{
    /// <summary>The first search, after the start step.</summary>
    public const float FIRST_SEARCH = 3f;
    /// <summary>Between two searches; the next one comes <see cref="SEARCH_CALL_DELAY"/> after it.</summary>
    public const float SEARCH_WAIT = 3f;
    public const float SEARCH_CALL_DELAY = 0.1f;
    /// <summary>Idle searching switched back on resumes after this long.</summary>
    public const float IDLE_RESUME = 2f;

    public readonly List<IRequest> actionsQueue = new();
    public Routine? waitForSearchNew;
    public float sightRange;

    public int QueueCount => actionsQueue.Count;

    public bool IdleActions
    {
        get => idleActionsActivated;
        set
        {
            if (value == idleActionsActivated) return;
            idleActionsActivated = value;
            if (!value)
            {
                StopRoutine(waitForSearchNew);
                waitForSearchNew = null;
            }
            else InvokeSearch(IDLE_RESUME);
        }
    }

    protected override void Start()
    {
        ControllerStart(this);
        InvokeSearch(FIRST_SEARCH);
    }

    public virtual void UpdateData(object o) => time = TakeStats(o).reflexDelay;

    public override void AddAction(IRequest request) => actionsQueue.Add(request);

    public override void ChooseAction(IRequest request)
    {
        actionsQueue.Add(request);
        TryDoNext();
    }

    /// <summary>Puts the requests at the front, in their order, ahead of everything queued.</summary>
    public void InsertToQueue(IRequest[] requests) => actionsQueue.InsertRange(0, requests);

    /// <summary>Two requests at the front, in this order (no array made).</summary>
    public void InsertToQueue(IRequest first, IRequest second)
    {
        actionsQueue.Insert(0, second);
        actionsQueue.Insert(0, first);
    }

    public override void ClearQueue() => actionsQueue.Clear();

    public override void TryDoNext()
    {
        if (isActionRunning || actionsQueue.Count == 0) return;
        isActionRunning = true;
        var next = actionsQueue[0];
        actionsQueue.RemoveAt(0);
        next.Do(this);
    }

    public override void SetAnimWalking(bool value) => anim?.SetBool(MovingFlag, value);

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

        var position = Transform.Position;
        var p = target!.GetPosition();
        if (Vector3.Distance(position, p) <= attackDistance)
        {
            if (EnemySight.FirstHitIs(position + EnemySight.EyeHeight, p - position, attackDistance, target))
            {
                attackBehavior?.Attack(target);
                time = reflexDelay;
                return;
            }
        }
        else
        {
            // Out of reach while still walking: the walk brings it back.
            if (unit is not null && unit.IsMoving) return;
            StopAll();
        }
        AddAction(ReqMoveToAttack.Instance);
        AddAction(AttackRequest(target));
        FinishAction();
    }

    /// <summary>The idle search: engage the player once it is within sight range, else look again in 3.1 s.</summary>
    public void SearchForTarget()
    {
        StopRoutine(waitForSearchNew);
        waitForSearchNew = StartRoutine(WaitForSearchNew());
        if (!idleActionsActivated)
        {
            StopRoutine(waitForSearchNew);
            waitForSearchNew = null;
            return;
        }
        if (!TargetExist())
        {
            var player = GameObject.FindWithTag(PlayerTag);
            if (player is null)
            {
                idleActionsActivated = false;
                return;
            }
            if (Vector3.Distance(player.Transform.Position, Transform.Position) <= sightRange)
                Engage(player.GetComponent<Health>());
            return;
        }
        if (idleActionsActivated) Engage(target);
    }

    private void Engage(Health? health)
    {
        IdleActions = false;
        StopAll();
        StopRoutine(waitForSearchNew);
        waitForSearchNew = null;
        ChooseAction(AttackRequest(health));
    }

    // An idle enemy searches every 3.1 s for as long as the level runs: the call, its handle and the wait's body
    // are kept and used again.
    private Action? search;
    private DelayedCall? searchCall;
    private RoutinePool<SearchWait>? searchWaits;

    private void InvokeSearch(float delay) => searchCall = Invoke(search ??= SearchForTarget, delay, searchCall);

    /// <summary>Waits <see cref="SEARCH_WAIT"/>, then calls the next search after <see cref="SEARCH_CALL_DELAY"/>.</summary>
    public ReusableRoutine WaitForSearchNew()
    {
        var wait = (searchWaits ??= new RoutinePool<SearchWait>(() => new SearchWait(this))).Take();
        wait.Begin();
        return wait;
    }

    private sealed class SearchWait : ReusableRoutine
    {
        private readonly EnemyBrainless e;
        private int step;

        public SearchWait(EnemyBrainless e) => this.e = e;

        public void Begin() => step = 0;

        public override Engine.Wait Current => Engine.Wait.Seconds(SEARCH_WAIT);

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0: return true;
                case 1: e.InvokeSearch(SEARCH_CALL_DELAY); return false;
                default: return false;
            }
        }
    }
}
