using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

namespace AStarManager;

/// <summary>
/// The square grid of a level, aligned with world X and Z around the grid object. Built once at creation from
/// the colliders on <see cref="unwalkableMask"/>; after that only reservations change a node.
/// </summary>
public class Grid : Behaviour
{
    public bool drawGizmos;
    public LayerMask unwalkableMask;
    /// <summary>Extent in world units: x along world X, y along world Z.</summary>
    public Vector2 gridWorldSize;
    public float nodeRadius;
    public Node[,] grid = new Node[0, 0];
    public float nodeDiameter;
    public int gridSizeX;
    public int gridSizeY;

    public int MaxSize => gridSizeX * gridSizeY;

    protected override void Awake()
    {
        nodeDiameter = nodeRadius * 2f;
        gridSizeX = MathUtil.RoundToInt(gridWorldSize.X / nodeDiameter);
        gridSizeY = MathUtil.RoundToInt(gridWorldSize.Y / nodeDiameter);
        CreateGrid();
    }

    private void CreateGrid()
    {
        grid = new Node[gridSizeX, gridSizeY];
        var worldBottomLeft = Transform.Position - Vector3.UnitX * gridWorldSize.X / 2f - Vector3.UnitZ * gridWorldSize.Y / 2f;
        // A quarter of the cell: geometry that only grazes a cell's border does not block it.
        float probe = nodeRadius * 0.5f;
        for (int x = 0; x < gridSizeX; x++)
        {
            for (int y = 0; y < gridSizeY; y++)
            {
                var centre = worldBottomLeft
                    + Vector3.UnitX * (x * nodeDiameter + nodeRadius)
                    + Vector3.UnitZ * (y * nodeDiameter + nodeRadius);
                bool free = !Physics.CheckSphere(centre, probe, unwalkableMask);
                grid[x, y] = new Node(free, centre, x, y);
            }
        }
    }
}
