namespace Nodewalk.Game.Grid;

using System.Numerics;
using Nodewalk.Game.Contracts;

/// <summary>
/// One cell of the level grid, shared by reference. <see cref="walkable"/> is both the level geometry and the
/// reservation: a node anyone has reserved is not walkable, and there is no owner.
/// </summary>
public class Node : IHeapItem<Node>
{
    private bool free;
    // The search's own copy of the free flags, kept in step on every change (flat and small, so the search
    // never has to visit the node objects to test them).
    internal int[]? freeMirror;
    internal int mirrorIndex;

    /// <summary>Free: a mover may enter and the search may pass. Also the reservation (false while reserved).</summary>
    public bool walkable
    {
        get => free;
        set
        {
            free = value;
            // The top bit of the search's cell state (set while blocked); the rest is its stamp.
            if (freeMirror is not null)
            {
                ref int s = ref freeMirror[mirrorIndex];
                s = value ? s & int.MaxValue : s | int.MinValue;
            }
        }
    }
    public Vector3 worldPosition;
    public int gridX;
    public int gridY;
    public int heapIndex;
    public int gCost;
    public int hCost;
    public Node? parent;

    public Node(bool walkable, Vector3 worldPos, int gridX, int gridY)
    {
        this.walkable = walkable;
        worldPosition = worldPos;
        this.gridX = gridX;
        this.gridY = gridY;
    }

    /// <summary>A node of no grid: what a mover holds before a level places it, so replacing it frees nothing real.</summary>
    public static Node Detached() => new(true, Vector3.Zero, -1, -1);

    public int fCost => gCost + hCost;

    public virtual int HeapIndex
    {
        get => heapIndex;
        set => heapIndex = value;
    }

    /// <summary>Positive when this node should leave the open set first: lower f cost, then lower h cost.</summary>
    public virtual int CompareTo(Node? nodeToCompare)
    {
        var other = nodeToCompare!;
        int compare = fCost.CompareTo(other.fCost);
        if (compare == 0) compare = hCost.CompareTo(other.hCost);
        return -compare;
    }

    public override string ToString() => $"Node[{gridX}, {gridY}]{(walkable ? "" : " blocked")}";
}
