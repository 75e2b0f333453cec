namespace Nodewalk.Game.Tests.grid;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

/// <summary>
/// An open level of 3-unit nodes centred on the origin whose grid object also carries the path request manager
/// and the search, as a level's does.
/// </summary>
internal static class PathKit
{
    public const float Step = 3f;

    public static Harness Level(int sizeX, int sizeY, bool withSearch = true)
    {
        var h = new Harness();
        h.Register("1x1", _ => AddGrid("Grid", sizeX, sizeY, withSearch));
        h.Load("1x1");
        return h;
    }

    public static GameObject AddGrid(string name, int sizeX, int sizeY, bool withSearch = true)
    {
        var go = new GameObject(name);
        var grid = go.AddComponent<AStarManager.Grid>();
        grid.gridWorldSize = new Vector2(sizeX * Step, sizeY * Step);
        grid.nodeRadius = Step / 2;
        go.AddComponent<GridManager>();
        go.AddComponent<PathRequestManager>();
        if (withSearch) go.AddComponent<Pathfinding>();
        return go;
    }

    public static Node N(int x, int y) => GridManager.GetNode(x, y);

    public static Vector3 At(int x, int y) => N(x, y).worldPosition;

    public static (int, int) Cell(Vector3 p)
    {
        var n = GridManager.NodeFromWorldPoint(p);
        return (n.gridX, n.gridY);
    }

    public static (int, int)[] Cells(Vector3[] path) => path.Select(Cell).ToArray();

    public static void Block(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) GridManager.ReserveNode(N(x, y));
    }

    /// <summary>
    /// Lays out the grid from rows drawn top (highest y) first: '#' blocked, 'S' start, 'T' target, anything else free.
    /// </summary>
    public static ((int x, int y) start, (int x, int y) target) Draw(params string[] rows)
    {
        (int, int) start = default, target = default;
        for (int r = 0; r < rows.Length; r++)
        {
            int y = rows.Length - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                char c = rows[r][x];
                N(x, y).walkable = c != '#';
                if (c == 'S') start = (x, y);
                if (c == 'T') target = (x, y);
            }
        }
        return (start, target);
    }

    public static Pathfinding Search => PathRequestManager.instance.pathfinding;

    /// <summary>The search run directly, as the request routine runs it.</summary>
    public static (bool ok, (int, int)[] cells) Find((int x, int y) from, (int x, int y) to)
    {
        var start = N(from.x, from.y);
        var target = N(to.x, to.y);
        bool ok = Search.Search(start, target);
        return (ok, ok ? Cells(Search.RetracePath(start, target)) : []);
    }
}
