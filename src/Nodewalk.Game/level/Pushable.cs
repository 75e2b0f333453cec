namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// A block the player pushes one node away from itself. It holds the node it stands on (or slides to) as a
/// reservation; the grid's build already blocked its starting node.
/// </summary>
public class Pushable : Behaviour, IActivable, ILoadable
{
    /// <summary>Height above the target node from which the wall probe looks down, and its reach.</summary>
    public const float PROBE_HEIGHT = 5f;

    /// <summary>The node the block occupies (or is sliding to).</summary>
    public Node main = null!;
    /// <summary>Sounds of a successful push, one chosen at random.</summary>
    public AudioPlayer? pushPlayer;
    /// <summary>Sound of a refused push.</summary>
    public AudioPlayer? errorPlayer;
    public Vector3 originPositon;
    /// <summary>Set by the first push, cleared when restored.</summary>
    public bool used;

    private Routine? movement;
    // False only while sliding home: the block then holds no node until it arrives.
    private bool holdsMain;

    protected override void Start()
    {
        originPositon = Transform.Position;
        main = GridManager.NodeFromWorldPoint(originPositon);
        holdsMain = true;
    }

    public void Active() => throw new NotImplementedException("A block is pushed by someone: use Active(activator)");

    public void Active(GameObject activator)
    {
        used = true;
        var p = Transform.Position;
        var target = GridManager.NodeFromWorldPoint(p + (p - activator.Transform.Position));
        if (!target.walkable)
        {
            errorPlayer?.PlayOne();
            return;
        }
        if (target == main) return;
        if (Physics.Raycast(target.worldPosition + Vector3.UnitY * PROBE_HEIGHT, -Vector3.UnitY, out var hit, PROBE_HEIGHT)
            && (hit.GameObject.CompareTag(LevelTags.Wall) || hit.GameObject.CompareTag(LevelTags.ObstacleUn)))
            return;

        pushPlayer?.PlayOneRandomly();
        StopRoutine(movement);
        // The node held is freed, not the one under the block: half-way through a slide those differ, and
        // freeing the one under it would leave the node it was sliding to blocked with nothing on it.
        if (holdsMain) GridManager.FreeNode(main);
        movement = StartRoutine(BlockSlide.Move(Transform, target.worldPosition, BlockSlide.PUSH_SPEED));
        main = GridManager.ReserveNode(target);
        holdsMain = true;
    }

    public void LoadOriginState()
    {
        if (!used) return;
        StopRoutine(movement);
        if (holdsMain) GridManager.FreeNode(main);
        holdsMain = false;
        movement = StartRoutine(BlockSlide.Move(Transform, originPositon, BlockSlide.RESTORE_SPEED, ArrivedHome));
    }

    private void ArrivedHome()
    {
        main = GridManager.ReserveNode(Transform.Position);
        holdsMain = true;
        used = false;
    }
}
