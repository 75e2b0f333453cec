namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;

/// <summary>
/// What the level rigs build alike: the campaign camera, the cells of a map drawn in characters, a level's
/// hierarchy (utility object with the scene settings, sector memory and sectors) and the grid object.
/// </summary>
internal static class LevelRigParts
{
    /// <summary>The main camera with its follow (off, as in the menus) and its controller.</summary>
    public static Camera CampaignCamera()
    {
        var camObj = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var follow = camObj.AddComponent<CameraFollowPlayer>();
        follow.offset = new Vector3(0, 20, -10);
        follow.Enabled = false;
        camObj.AddComponent<CameraController>();
        return cam;
    }

    /// <summary>
    /// Calls <paramref name="cell"/> with (x, y, character) for every cell of <paramref name="map"/> that is not
    /// ' ' (rows top first, short rows padded with ' '); y counts rows from the bottom. Returns the 'P' cell.
    /// </summary>
    public static (int x, int y) EachCell(string[] map, int width, Action<int, int, char> cell)
    {
        (int x, int y) entry = default;
        int height = map.Length;
        for (int row = 0; row < height; row++)
        {
            for (int x = 0; x < width; x++)
            {
                char c = x < map[row].Length ? map[row][x] : ' ';
                int y = height - 1 - row;
                if (c == ' ') continue;
                cell(x, y, c);
                if (c == 'P') entry = (x, y);
            }
        }
        return entry;
    }

    /// <summary>
    /// The object tagged "UtilityObject" with the scene settings on child 3, and the sector memory with
    /// <paramref name="sectors"/> sectors (added to <paramref name="sectorList"/>), each entered at <paramref name="entry"/>.
    /// </summary>
    public static (SceneSettings Settings, UsableObjectsStateMemory Memory) Hierarchy(string sceneName, int sectors, Vector3 entry, List<Transform> sectorList)
    {
        var utility = new GameObject("UtilityObject") { Tag = "UtilityObject" };
        for (int i = 0; i < 3; i++) new GameObject("Utility" + i, utility.Transform);
        var settings = new GameObject("Settings", utility.Transform).AddComponent<SceneSettings>();
        var memoryObj = new GameObject("SectorMemory");
        var memory = memoryObj.AddComponent<UsableObjectsStateMemory>();
        settings.objectsStateMemory = memory;
        settings.sceneName = sceneName;
        settings.cameraWaypoints = new Vector3[sectors];
        settings.characterMapPoints = new Vector3[sectors];
        for (int s = 0; s < sectors; s++)
        {
            sectorList.Add(new GameObject("Sector" + s, memoryObj.Transform).Transform);
            settings.cameraWaypoints[s] = new Vector3(10 * s, 40, -20);
            settings.characterMapPoints[s] = entry;
        }
        return (settings, memory);
    }

    /// <summary>The grid object at the origin, <paramref name="width"/> × <paramref name="height"/> nodes of <paramref name="nodeSize"/>.</summary>
    public static AStarManager.Grid AddGrid(int width, int height, float nodeSize, bool pathRequests)
    {
        var gridObj = new GameObject("Grid");
        var grid = gridObj.AddComponent<AStarManager.Grid>();
        grid.gridWorldSize = new Vector2(width * nodeSize, height * nodeSize);
        grid.nodeRadius = nodeSize / 2f;
        grid.unwalkableMask = GridLayers.UnwalkableMask;
        gridObj.AddComponent<GridManager>();
        if (pathRequests) gridObj.AddComponent<PathRequestManager>();
        return grid;
    }
}
