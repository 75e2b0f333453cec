namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// A block that only moves along its rail: one piece per push, away from a player who stands on the
/// neighbouring piece of the chain.
/// </summary>
public class PushableOnRails : Behaviour, IActivable, ILoadable
{
    public const float PROBE_HEIGHT = 5f;
    /// <summary>How close the player must stand to a piece's position to count as standing on it.</summary>
    public const float SAME_POINT = 0.00001f;

    public AudioPlayer? pushPlayer;
    public AudioPlayer? errorPlayer;
    /// <summary>The piece the block stands on; refreshed on each push.</summary>
    public RailChain? current;
    /// <summary>The piece under the block at its start.</summary>
    public RailChain? originChain;
    public bool used;

    private Routine? movement;
    private Node? held;
    private readonly RaycastHit[] probeHits = new RaycastHit[8];

    protected override void Start()
    {
        originChain = RailBelow();
        current = originChain;
        held = GridManager.NodeFromWorldPoint(Transform.Position);
    }

    public void Active() => throw new NotImplementedException("A rail block is pushed by someone: use Active(activator)");

    public void Active(GameObject activator)
    {
        var below = RailBelow();
        if (below is not null) current = below;

        var own = GridManager.NodeFromWorldPoint(Transform.Position);
        var target = own;
        var a = activator.Transform.Position;
        RailChain? candidate = null;
        if (current is not null)
        {
            if (current.previous is not null && Same(a, current.previous.Position)) candidate = current.next;
            else if (current.next is not null && Same(a, current.next.Position)) candidate = current.previous;
        }
        if (candidate is not null)
        {
            var n = GridManager.NodeFromWorldPoint(candidate.Position);
            if (n.walkable) target = n;
        }

        if (Same(target.worldPosition, Transform.Position))
        {
            errorPlayer?.PlayOne();
            return;
        }
        pushPlayer?.PlayOneRandomly();
        // Free what the block holds: mid-slide the node under it may be the one it left, not the one it took.
        GridManager.FreeNode(held ?? own);
        held = GridManager.ReserveNode(target);
        StopRoutine(movement);
        movement = StartRoutine(BlockSlide.Move(Transform, target.worldPosition, BlockSlide.PUSH_SPEED));
        used = true;
    }

    public void LoadOriginState()
    {
        if (used && originChain is not null)
        {
            StopRoutine(movement);
            movement = null;
            GridManager.FreeNode(held ?? GridManager.NodeFromWorldPoint(Transform.Position));
            current = originChain;
            Transform.Position = originChain.Position;
            held = GridManager.ReserveNode(Transform.Position);
        }
        used = false;
    }

    /// <summary>
    /// The rail piece straight below: the nearest hit of a ray from 5 units above that carries a
    /// <see cref="RailChain"/>. The block's own body and anything lying on the rail do not hide it.
    /// </summary>
    private RailChain? RailBelow()
    {
        int n = Physics.RaycastNonAlloc(Transform.Position + Vector3.UnitY * PROBE_HEIGHT, -Vector3.UnitY, probeHits, PROBE_HEIGHT);
        RailChain? found = null;
        for (int i = 0; i < n && found is null; i++) found = probeHits[i].GameObject.GetComponent<RailChain>();
        Array.Clear(probeHits, 0, n);
        return found;
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= SAME_POINT * SAME_POINT;
}
