namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// What an enemy does with the events of its walk: on every node it tells its observers where it is and plans
/// again if the target has left reach or sight of the path's end; a failed search makes it pause, step aside
/// and try again; the walk's end finishes the running request.
/// </summary>
public class EnemyUnit : Behaviour, IUnitController, IObservable
{
    /// <summary>The pauses before and after the step aside of a failed search.</summary>
    public const float ERROR_WAIT = 1f;

    public Unit unit = null!;
    public EnemyBrainless enemy = null!;
    public List<IObserver> observers = new();
    public Vector3 targetPreviousPos;

    private readonly List<Node> freeNeighbours = new(4);
    // Requests hold no state, so one pause serves every recovery; the step aside is sent anew each time, which is
    // safe because the queue is emptied just before it goes back in.
    private ReqWaitForSeconds? errorWait;
    private ReqMove? stepAside;
    private static readonly Predicate<Node> notFree = static n => !n.walkable;

    protected override void Start()
    {
        unit = GetComponent<Unit>()!;
        enemy = GetComponent<EnemyBrainless>()!;
        unit.iUnitController = this;
    }

    public virtual void EveryNode()
    {
        UpdateObservers();
        if (!enemy.TargetExist() || !unit.IsMoving) return;

        var p = enemy.GetTargetPos();
        if (p == targetPreviousPos) return;

        var last = unit.path[^1];
        if (Vector3.Distance(p, last) > enemy.AttackDistance)
        {
            targetPreviousPos = p;
            Replan();
            return;
        }
        var from = last + EnemySight.EyeHeight;
        if (Physics.Raycast(from, p + EnemySight.EyeHeight - from, out var hit, enemy.AttackDistance, EnemySight.MASK, QueryTriggers.Ignore)
            && !EnemySight.IsTarget(hit, enemy.target!))
        {
            Replan();
            return;
        }
        targetPreviousPos = p;
    }

    /// <summary>Walk into reach again, then attack; the walk goes on until the new path replaces it.</summary>
    private void Replan()
    {
        enemy.InsertToQueue(ReqMoveToAttack.Instance, enemy.AttackRequest(enemy.target));
        enemy.FinishAction();
    }

    public virtual void EveryLoop() { }

    public virtual void EveryEnd()
    {
        enemy.SetAnimWalking(false);
        enemy.FinishAction();
    }

    public virtual void EveryBreak()
    {
        enemy.SetAnimWalking(false);
        if (unit.TargetIndex > 0) unit.TargetIndex = unit.PathLength;
    }

    /// <summary>No path: pause, step to a random free neighbour, pause, attack again.</summary>
    public virtual void EveryError()
    {
        enemy.StopAll();
        var here = GridManager.NodeFromWorldPoint(Transform.Position);
        // Another mover may have stepped in while the search ran; then the enemy keeps what it holds.
        if (here == enemy.ReservedNode || here.walkable) enemy.ReservedNode = here;

        GridManager.GetNeighbours(here, freeNeighbours);
        freeNeighbours.RemoveAll(notFree);

        var pause = errorWait ??= new ReqWaitForSeconds(ERROR_WAIT);
        enemy.AddAction(pause);
        if (freeNeighbours.Count > 0)
        {
            var to = freeNeighbours[Rand.Range(0, freeNeighbours.Count)].worldPosition;
            enemy.AddAction(stepAside is null ? stepAside = new ReqMove(to) : stepAside.To(to));
        }
        enemy.AddAction(pause);
        enemy.ChooseAction(enemy.AttackRequest(enemy.target));
    }

    public virtual void EverySuccess()
    {
        enemy.DoBeforeMove();
        enemy.SetAnimWalking(true);
    }

    /// <summary>Tells every observer, in registration order, the node under the enemy.</summary>
    public virtual void UpdateObservers()
    {
        if (observers.Count == 0) return;
        object node = GridManager.NodeFromWorldPoint(Transform.Position);
        for (int i = 0; i < observers.Count; i++) observers[i].UpdateData(node);
    }

    public virtual void AddObserver(IObserver o) => observers.Add(o);

    public virtual void RemoveObserver(IObserver o) => observers.Remove(o);
}
