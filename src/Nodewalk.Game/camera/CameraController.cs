namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

/// <summary>
/// The one way to change the camera. Sizes of 14 or less follow the player; larger sizes show the fixed
/// view of the current area. The player's size stays within 5…20 and is stored at the next scene exit.
/// </summary>
public class CameraController : Behaviour, ICameraSizing
{
    public const float MIN_SIZE = 5f;
    public const float MAX_SIZE = 20f;
    /// <summary>The largest size at which the camera still follows the player.</summary>
    public const float FOLLOW_LIMIT = 14f;
    /// <summary>The size used when nothing is stored, and for the map overview.</summary>
    public const float DEFAULT_SIZE = 20f;

    /// <summary>The instance on the main camera object, the newest one created.</summary>
    public static CameraController camera = null!;

    static CameraController()
    {
        World.Resetting += () => camera = null!;
    }

    /// <summary>The chosen size.</summary>
    public float cameraSize = DEFAULT_SIZE;
    public Camera MainCamera = null!;
    public CameraFollowPlayer followPlayerScript = null!;
    /// <summary>A size was chosen since the last save.</summary>
    public bool sizeModified;

    public static float GetCameraSize => camera.cameraSize;

    protected override void Awake()
    {
        camera = this;
        CameraSizing.Current = this;
        MainCamera = GetComponent<Camera>()!;
        followPlayerScript = GetComponent<CameraFollowPlayer>()!;
        LoadCameraSize();
    }

    /// <summary>Takes the stored size (20 when none is stored); the camera itself is left as it is.</summary>
    public static void LoadCameraSize()
    {
        var save = SaveManager.saveManager;
        if (EngineObject.IsNull(save)) return;
        camera.cameraSize = save.GetCameraSettings(out float stored) ? Sanitize(stored) : DEFAULT_SIZE;
    }

    // A hand-edited or damaged record must not leave the camera unusable.
    private static float Sanitize(float stored)
        => StoredRange.Size(stored, MIN_SIZE, MAX_SIZE, DEFAULT_SIZE);

    /// <summary>Stores the size if it changed since the last save.</summary>
    public static void SaveCameraSize()
    {
        var c = camera;
        if (!c.sizeModified) return;
        SaveManager.saveManager.SaveCameraSettings(GetCameraSize);
        c.sizeModified = false;
    }

    void ICameraSizing.SetCameraSize(float size) => SetCameraSize(size);

    /// <summary>The player's size: clamped, shown, marked for saving, then follow or fixed view.</summary>
    public static void SetCameraSize(float size)
    {
        if (float.IsNaN(size)) return;
        var c = camera;
        c.cameraSize = Math.Clamp(size, MIN_SIZE, MAX_SIZE);
        c.MainCamera.OrthographicSize = c.cameraSize;
        c.sizeModified = true;
        ApplyFollowRule();
    }

    /// <summary>A size outside the player's range, neither stored nor changing the follow state (the arcade's views).</summary>
    public static void SetCameraFixedSize(float size)
    {
        var c = camera;
        c.cameraSize = size;
        c.MainCamera.OrthographicSize = size;
    }

    public static void StartFollowPlayer()
    {
        var c = camera;
        c.MainCamera.OrthographicSize = c.cameraSize;
        ApplyFollowRule();
    }

    public static void ForceStartFollowPlayer()
    {
        var f = camera.followPlayerScript;
        f.Enabled = true;
        f.Init();
    }

    public static void StopFollowPlayer() => camera.followPlayerScript.Enabled = false;

    /// <summary>Shows the whole current area without forgetting the player's size.</summary>
    public static void StopFollowPlayerAndFocusOnMap()
    {
        var c = camera;
        c.followPlayerScript.Enabled = false;
        c.MainCamera.OrthographicSize = DEFAULT_SIZE;
        MoveToCurrentCameraPoint();
    }

    public static void SetFixedPosition(Vector3 position) => camera.Transform.Position = position;

    public static void SetFixedPositionWithOffset(Vector3 position)
        => camera.Transform.Position = position + camera.followPlayerScript.offset;

    private static void ApplyFollowRule()
    {
        var c = camera;
        var follow = c.followPlayerScript;
        if (c.MainCamera.OrthographicSize <= FOLLOW_LIMIT)
        {
            if (!follow.Enabled)
            {
                follow.Enabled = true;
                follow.Init();
            }
            return;
        }
        follow.Enabled = false;
        MoveToCurrentCameraPoint();
    }

    // Without a playable scene (menus, the demo) there is no area to show: the camera stays where it is.
    private static void MoveToCurrentCameraPoint()
    {
        var settings = PlayedScene.Live;
        if (settings is null) return;
        SetFixedPosition(settings.GetCurrentCameraPoint);
    }
}
