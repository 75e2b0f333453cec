using System.Numerics;
using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// The playable scene now loaded, as the rest of the game sees it. Only the members the camera needs so far:
/// the level's own scene code (start, sectors, secrets, restore) is still to come here.
/// </summary>
public class SceneSettings : Behaviour
{
    /// <summary>The newest scene settings to start; kept after its scene unloads until the next one starts.</summary>
    public static SceneSettings currentSceneSettings = null!;

    static SceneSettings()
    {
        World.Resetting += () => currentSceneSettings = null!;
    }

    /// <summary>Fixed camera position of each sector.</summary>
    public Vector3[] cameraWaypoints = Array.Empty<Vector3>();

    /// <summary>Player entry point of each sector (same index as the camera waypoints).</summary>
    public Vector3[] characterMapPoints = Array.Empty<Vector3>();

    /// <summary>Current sector, from 0.</summary>
    public int indexWaypoint;

    /// <summary>The player placed in the scene.</summary>
    public GameObject? playerObject { get; set; }

    /// <summary>Where the camera stands for the fixed view of the current sector.</summary>
    public virtual Vector3 GetCurrentCameraPoint => cameraWaypoints[indexWaypoint];

    protected override void Start()
    {
        currentSceneSettings = this;
    }
}
