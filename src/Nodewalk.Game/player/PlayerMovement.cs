namespace Nodewalk.Game.Player;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

/// <summary>
/// The campaign character's steps: one node at a time along the world axes. A step turns the character,
/// is refused onto a taken node, its own node or through a wall, moves the reservation at once and glides the
/// 3 units in 0.3 s. A new press mid-step starts again from wherever the character is.
/// </summary>
public class PlayerMovement : Behaviour
{
    public const float STEP_LENGTH = 3f;
    public const float GLIDE_SPEED = 10f;
    public const float WALL_PROBE_REACH = 3.5f;
    public const float ACTION_PROBE_REACH = 3.25f;
    /// <summary>Probes start this high above the character's feet.</summary>
    public const float PROBE_HEIGHT = 1f;
    public const string WallTag = "Wall";
    public const string MovingTrigger = "Moving";

    public Node reservedNode = Node.Detached();
    public Animator? anim;
    public Routine? moveTo;

    /// <summary>The node stood on or stepped to. Setting it frees the old node, then reserves the new one.</summary>
    public Node ReservedNode
    {
        get => reservedNode;
        set
        {
            GridManager.FreeNode(reservedNode);
            reservedNode = GridManager.ReserveNode(value);
        }
    }

    protected override void Start()
    {
        anim = GetComponent<Animator>();
    }

    protected override void OnDisable()
    {
        anim?.SetBool(MovingTrigger, false);
        StopRoutine(moveTo);
    }

    public void Left() => Translation(Transform.Position - Vector3.UnitX * STEP_LENGTH);

    public void Right() => Translation(Transform.Position + Vector3.UnitX * STEP_LENGTH);

    public void Up() => Translation(Transform.Position + Vector3.UnitZ * STEP_LENGTH);

    public void Down() => Translation(Transform.Position - Vector3.UnitZ * STEP_LENGTH);

    /// <summary>Checks and starts a step towards the node holding <paramref name="newPos"/>.</summary>
    public void Translation(Vector3 newPos)
    {
        // No level loaded (the menu, a scene swap): there is nothing to step on.
        if (EngineObject.IsNull(GridManager.grid)) return;
        var node = GridManager.NodeFromWorldPoint(newPos);
        var t = Transform;
        var direction = newPos - t.Position;
        // A refused step still turns the character, so the player sees which way was tried.
        if (direction.LengthSquared() > 1e-12f) t.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);

        if (!node.walkable) return;
        if (node == reservedNode) return;
        if (Physics.Raycast(t.Position + Vector3.UnitY * PROBE_HEIGHT, t.Forward, out var hit, WALL_PROBE_REACH)
            && hit.GameObject.CompareTag(WallTag))
            return;

        StopRoutine(moveTo);
        moveTo = StartRoutine(MoveTo(node.worldPosition));
        if (!moveTo.IsRunning) moveTo = null;
        ReservedNode = node;
    }

    // Every step glides in one of these bodies (two when a press cuts a step short): a level is thousands of steps.
    private RoutinePool<Glide>? glides;

    /// <summary>Glides to <paramref name="position"/> at 10 units per second, from this frame on.</summary>
    public ReusableRoutine MoveTo(Vector3 position)
    {
        var glide = (glides ??= new RoutinePool<Glide>(() => new Glide(this))).Take();
        glide.Begin(position);
        return glide;
    }

    private sealed class Glide : ReusableRoutine
    {
        private readonly PlayerMovement m;
        private Vector3 position;
        private bool started;

        public Glide(PlayerMovement m) => this.m = m;

        public void Begin(Vector3 to)
        {
            position = to;
            started = false;
        }

        public override Wait Current => Wait.NextFrame;

        public override bool MoveNext()
        {
            var t = m.Transform;
            if (!started)
            {
                started = true;
                m.anim?.SetTrigger(MovingTrigger);
            }
            if (t.Position != position)
            {
                t.Position = MathUtil.MoveTowards(t.Position, position, Time.DeltaTime * GLIDE_SPEED);
                return true;
            }
            m.anim?.ResetTrigger(MovingTrigger);
            t.Position = position;
            m.moveTo = null;
            return false;
        }
    }

    public void SetTriggerAnim(string trigger) => anim?.SetTrigger(trigger);
}
