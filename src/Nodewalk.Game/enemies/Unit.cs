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

    // Every walk of this unit runs in one of these bodies: a unit walks thousands of times in a long fight.
    private RoutinePool<Walk>? walks;

    /// <summary>The walk along <see cref="path"/>, set up to start (its body is reused from an earlier walk).</summary>
    public virtual ReusableRoutine FollowPath()
    {
        var walk = (walks ??= new RoutinePool<Walk>(() => new Walk(this))).Take();
        walk.Begin();
        return walk;
    }

    /// <summary>
    /// The walk, step by step: face the first node and hold it (after a second's wait if it is taken), then each
    /// frame move towards the node ahead; at each node tell the controller, and hold the next node the same way.
    /// </summary>
    private sealed class Walk : ReusableRoutine
    {
        private const int Ended = -1, Begun = 0, FirstWaited = 1, NextWaited = 2, Walking = 3;
        private readonly Unit u;
        private int state = Ended;
        private Vector3 waypoint;
        private Node node = null!;
        private Wait current;

        public Walk(Unit u) => this.u = u;

        public void Begin() => state = Begun;

        public override Wait Current => current;

        public override bool MoveNext()
        {
            var t = u.Transform;
            switch (state)
            {
                case Begun:
                    if (u.path.Length == 0)
                    {
                        // Already where it was sent: the walk is over before it began.
                        state = Ended;
                        u.contr.BreakCurrentPath();
                        u.iUnitController.EveryEnd();
                        return false;
                    }
                    u.isMoving = true;
                    u.targetIndex = 0;
                    waypoint = u.path[0];
                    Face(t, waypoint);
                    // The first node is checked like every other, so two walkers never come to hold one node.
                    node = GridManager.NodeFromWorldPoint(waypoint);
                    if (u.TakenByOther(node)) return WaitAtTaken(FirstWaited);
                    u.contr.ReservedNode = node;
                    return Loop(t);
                case FirstWaited:
                    if (u.TakenByOther(node)) return GoAround();
                    u.contr.ReservedNode = node;
                    return Loop(t);
                case NextWaited:
                    if (u.TakenByOther(node)) return GoAround();
                    u.contr.ReservedNode = node;
                    waypoint = u.path[u.targetIndex];
                    Face(t, waypoint);
                    return Move(t);
                case Walking:
                    return Loop(t);
                default:
                    return false;
            }
        }

        private bool Loop(Transform t)
        {
            if (t.Position == waypoint)
            {
                u.targetIndex++;
                if (u.isMoving) u.iUnitController.EveryNode();
                if (u.targetIndex >= u.path.Length)
                {
                    state = Ended;
                    if (u.isMoving) u.StopFollowPath();
                    return false;
                }
                node = GridManager.NodeFromWorldPoint(u.path[u.targetIndex]);
                // Standing still on the node it holds.
                if (u.TakenByOther(node)) return WaitAtTaken(NextWaited);
                u.contr.ReservedNode = node;
                waypoint = u.path[u.targetIndex];
                Face(t, waypoint);
            }
            return Move(t);
        }

        private bool Move(Transform t)
        {
            t.Position = MathUtil.MoveTowards(t.Position, waypoint, u.movementSpeed * Time.DeltaTime);
            u.iUnitController.EveryLoop();
            current = Wait.NextFrame;
            state = Walking;
            return true;
        }

        private bool WaitAtTaken(int then)
        {
            current = Wait.Seconds(TAKEN_NODE_WAIT);
            state = then;
            return true;
        }

        private bool GoAround()
        {
            state = Ended;
            u.WalkAround();
            return false;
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
