namespace Nodewalk.Game.Enemies;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// Walks an enemy along a searched path, node centre by node centre, holding the node ahead as its
/// reservation. A taken node costs a second's wait; if it is still taken the walk is planned again to the free
/// node nearest the path's end. Every event of the walk goes to <see cref="iUnitController"/>.
/// </summary>
public class Unit : Behaviour, IObserver
{
    /// <summary>How long a unit waits at a taken node before it looks for another way.</summary>
    public const float TAKEN_NODE_WAIT = 1f;

    public IUnitController iUnitController = null!;
    public Vector3[] path = [];
    public Controller contr = null!;
    public int targetIndex;
    public bool isMoving;
    public float movementSpeed;

    private Routine? followPath;
    private Action<Vector3[], bool>? onPathFound;
    // Answers to requests made before the last cancel are dropped (a dead enemy must not start walking).
    private int requested, answered, ignoreUpTo;

    public int TargetIndex { get => targetIndex; set => targetIndex = value; }
    public bool IsMoving { get => isMoving; set => isMoving = value; }
    public int PathLength => path.Length;

    protected override void Start()
    {
        contr = GetComponent<Controller>()!;
        GetComponent<UnitStats>()!.AddObserver(this);
    }

    public virtual void UpdateData(object o) => movementSpeed = MathF.Max(((StatsData)o).movementSpeed, 0f);

    /// <summary>Asks the level's search for a path; the answer replaces whatever walk is going on then.</summary>
    public void ExternPathRequest(Vector3 startPos, Vector3 targetPos)
    {
        requested++;
        PathRequestManager.RequestPath(startPos, targetPos, onPathFound ??= OnPathFound);
    }

    /// <summary>Forgets the answers still on their way.</summary>
    public void CancelPathRequests() => ignoreUpTo = requested;

    public void OnPathFound(Vector3[] newPath, bool pathSuccessful)
    {
        answered++;
        // Cancelled, or the enemy was switched off while the search ran.
        if (answered <= ignoreUpTo || !GameObject.ActiveInHierarchy)
        {
            PathBuffers.Return(newPath);
            return;
        }
        if (!pathSuccessful)
        {
            iUnitController.EveryError();
            return;
        }
        StopRoutine(followPath);
        followPath = null;
        // The old path goes back for the next search; nothing walks it any more.
        if (!ReferenceEquals(path, newPath)) PathBuffers.Return(path);
        path = newPath;
        iUnitController.EverySuccess();
        followPath = StartRoutine(FollowPath());
    }

    /// <summary>The walk reached its end.</summary>
    public void StopFollowPath()
    {
        isMoving = false;
        StopRoutine(followPath);
        followPath = null;
        iUnitController.EveryEnd();
    }

    /// <summary>
    /// Interrupts a walk: the node the unit is on (or the nearer of the two it is between) becomes its
    /// reservation. If another mover has taken the node behind meanwhile, the unit keeps the one ahead.
    /// </summary>
    public void BreakFollowPath()
    {
        if (!isMoving) return;
        var here = GridManager.NodeFromWorldPoint(Transform.Position);
        if (here == contr.ReservedNode || here.walkable) contr.ReservedNode = here;
        isMoving = false;
        StopRoutine(followPath);
        followPath = null;
        iUnitController.EveryBreak();
    }

    public virtual IEnumerator<Wait> FollowPath()
    {
        var t = Transform;
        if (path.Length == 0)
        {
            // Already where it was sent: the walk is over before it began.
            contr.BreakCurrentPath();
            iUnitController.EveryEnd();
            yield break;
        }

        isMoving = true;
        targetIndex = 0;
        var waypoint = path[0];
        Face(t, waypoint);
        // The first node is checked like every other, so two walkers never come to hold one node.
        var first = GridManager.NodeFromWorldPoint(waypoint);
        if (TakenByOther(first))
        {
            yield return Wait.Seconds(TAKEN_NODE_WAIT);
            if (TakenByOther(first))
            {
                WalkAround();
                yield break;
            }
        }
        contr.ReservedNode = first;

        while (true)
        {
            if (t.Position == waypoint)
            {
                targetIndex++;
                if (isMoving) iUnitController.EveryNode();
                if (targetIndex >= path.Length)
                {
                    if (isMoving) StopFollowPath();
                    yield break;
                }
                var next = GridManager.NodeFromWorldPoint(path[targetIndex]);
                if (TakenByOther(next))
                {
                    // Standing still on the node it holds.
                    yield return Wait.Seconds(TAKEN_NODE_WAIT);
                    if (TakenByOther(next))
                    {
                        WalkAround();
                        yield break;
                    }
                }
                contr.ReservedNode = next;
                waypoint = path[targetIndex];
                Face(t, waypoint);
            }
            t.Position = MathUtil.MoveTowards(t.Position, waypoint, movementSpeed * Time.DeltaTime);
            iUnitController.EveryLoop();
            yield return Wait.NextFrame;
        }
    }

    private bool TakenByOther(Node node) => !node.walkable && node != contr.ReservedNode;

    /// <summary>
    /// The way ahead stays taken: head for the free node nearest the path's end. When even that search runs
    /// off the grid the walk ends here, holding only the node stood on, and the enemy recovers as from a failed
    /// search (a pause, a step aside, a new try).
    /// </summary>
    private void WalkAround()
    {
        var position = Transform.Position;
        Node free;
        try
        {
            free = GridManager.NearestFreeNode(position, path[^1]);
        }
        catch (IndexOutOfRangeException)
        {
            Debug.Log($"{Name}: no free node near the end of its path, waiting");
            var here = GridManager.NodeFromWorldPoint(position);
            if (here == contr.ReservedNode || here.walkable) contr.ReservedNode = here;
            isMoving = false;
            followPath = null;
            iUnitController.EveryError();
            return;
        }
        contr.MoveTo(free.worldPosition);
    }

    private static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        if (d.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }
}
