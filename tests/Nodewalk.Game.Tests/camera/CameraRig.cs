/*
 * Builds the scenes the camera tests run in and hands out their parts as fields. The constructor
 * registers a builder for each scene and then loads them, which is when the fields are filled, so
 * Settings stays null if the level is left out.
 */
namespace Nodewalk.Game.Tests.camera;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>
/// A main scene with the save manager, the camera (controller, follower off, pinch) and a player, and a
/// level scene whose settings have one sector viewed from <see cref="Waypoint"/>.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public static readonly Vector3 Waypoint = new(30f, 40f, -12f);
    public static readonly Vector3 Offset = new(0f, 20f, -10f);

    public readonly Harness H = new();
    public Camera Cam = null!;
    public CameraController Controller = null!;
    public CameraFollowPlayer Follow = null!;
    public GameObject Player = null!;
    public SceneSettings Settings = null!;

    public CameraRig(bool withSaveManager = true, bool withLevel = true, Action<PreferenceStore>? seed = null)
    {
        // Preferences are seeded before any scene is loaded, because the stored zoom is read while
        // the main scene comes up.
        seed?.Invoke(H.World.Prefs);
        H.Register("Main", _ =>
        {
            if (withSaveManager) new GameObject("SaveManager").AddComponent<SaveManager>();
            var camObj = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            Cam = camObj.AddComponent<Camera>();
            Follow = camObj.AddComponent<CameraFollowPlayer>();
            Follow.offset = Offset;
            // Starts off, so a test that finds the follower enabled knows that a call under test
            // did it.
            Follow.Enabled = false;
            Controller = camObj.AddComponent<CameraController>();
            camObj.AddComponent<ZoomCamera>();
            Player = new GameObject("Player") { Tag = "Unit" };
        });
        H.Register("1x1", _ =>
        {
            Settings = new GameObject("Settings").AddComponent<SceneSettings>();
            Settings.cameraWaypoints = new[] { Waypoint };
            Settings.characterMapPoints = new[] { Vector3.Zero };
        });
        H.Load("Main").Persistent = true;
        if (withLevel)
        {
            H.Load("1x1");
            // The player belongs to the main scene and the settings to the level, so they can be
            // joined once both are loaded.
            Settings.playerObject = Player;
        }
    }

    public void Dispose() => H.Dispose();
}
