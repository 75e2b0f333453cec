namespace Nodewalk.Game.Scenes;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;

/// <summary>
/// The main camera's campaign set-up: orthographic, looking down at the map from the south, as the level views
/// are made for (<see cref="LevelViews"/>). Following the player keeps the same offset as a sector's view.
/// </summary>
public static class CampaignCamera
{
    public static Quaternion Rotation => LevelViews.CameraRotation;

    /// <summary>From the point looked at to the camera.</summary>
    public static Vector3 Offset => LevelViews.FollowOffset;

    /// <summary>The camera position whose view is centred on <paramref name="focus"/>.</summary>
    public static Vector3 PositionFor(Vector3 focus) => LevelViews.CameraPointFor(focus);

    public static Color Sky => new(0.46f, 0.7f, 0.86f);

    /// <summary>The camera object: camera, follower (off until a level starts), controller and pinch zoom.</summary>
    public static GameObject Create()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = CameraController.DEFAULT_SIZE;
        cam.BackgroundColor = Sky;
        cam.NearClip = 0.3f;
        cam.FarClip = 400f;
        go.Transform.Rotation = Rotation;
        go.Transform.Position = PositionFor(Vector3.Zero);
        var follow = go.AddComponent<CameraFollowPlayer>();
        follow.offset = Offset;
        follow.smoothSpeed = 5f;
        follow.Enabled = false;
        go.AddComponent<CameraController>();
        go.AddComponent<ZoomCamera>();
        go.AddComponent<ViewFitter>();
        return go;
    }
}
