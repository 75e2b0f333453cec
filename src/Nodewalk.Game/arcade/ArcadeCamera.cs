namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;

/// <summary>
/// Turns the game's camera into the arcade's portrait view while the arcade scene is loaded: orthographic,
/// looking ahead and down, following the arcade character with the character low on the screen. The
/// camera's campaign set-up is put back when the scene goes.
/// </summary>
public class ArcadeCamera : Behaviour
{
    /// <summary>What shows past the map's near and far ends: deep water around the island, not sky.</summary>
    public static readonly Color Sky = new(0.16f, 0.42f, 0.58f);
    /// <summary>Half the play width plus a margin: a window narrower than a phone still shows all of it.</summary>
    public const float PLAY_HALF_WIDTH = 14.5f;

    /// <summary>Degrees down from the horizon and about the vertical axis.</summary>
    public float pitch = 48f;
    public float yaw = 10f;
    /// <summary>How far ahead of the character the middle of the screen lies, in screen units.</summary>
    public float lead = 6f;
    public float distance = 60f;
    public float smoothSpeed = 5f;
    public GameObject character = null!;

    private CameraController? controller;
    private bool saved;
    private Quaternion savedRotation;
    private Vector3 savedPosition, savedOffset;
    private float savedSmooth, savedSize, savedOrtho;
    private bool savedOrthographic;
    private Color savedBackground;
    private GameObject? savedFollow;
    private ViewFitter? fitter;

    protected override void Start()
    {
        var c = CameraController.camera;
        if (EngineObject.IsNull(c)) return;
        controller = c;
        var cam = c.MainCamera;
        var follow = c.followPlayerScript;
        // A camera of another scene gets its own set-up back when this scene goes.
        if (c.GameObject.Scene != GameObject.Scene)
        {
            saved = true;
            savedRotation = c.Transform.Rotation;
            savedPosition = c.Transform.Position;
            savedOffset = follow.offset;
            savedSmooth = follow.smoothSpeed;
            savedFollow = follow.playerFollowObject;
            savedSize = c.cameraSize;
            savedOrtho = cam.OrthographicSize;
            savedOrthographic = cam.Orthographic;
            savedBackground = cam.BackgroundColor;
        }
        // The arcade frames its own view for the window.
        fitter = c.GetComponent<ViewFitter>();
        if (fitter is not null) fitter.Enabled = false;
        var rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        c.Transform.Rotation = rotation;
        cam.Orthographic = true;
        cam.BackgroundColor = Sky;
        follow.offset = Offset(rotation);
        follow.smoothSpeed = smoothSpeed;
        follow.playerFollowObject = character;
        CameraController.ForceStartFollowPlayer();
        CameraController.SetCameraFixedSize(ArcadeSettings.RUN_CAMERA_SIZE);
        follow.FocusOnPlayer();
    }

    /// <summary>Back along the view direction, and up the screen so that more of the way ahead shows.</summary>
    public Vector3 Offset(Quaternion rotation)
        => -Vector3.Transform(Vector3.UnitZ, rotation) * distance + Vector3.Transform(Vector3.UnitY, rotation) * lead;

    protected override void LateUpdate()
    {
        var c = controller;
        if (EngineObject.IsNull(c)) return;
        var cam = c!.MainCamera;
        float aspect = Math.Max(cam.Aspect, 1e-3f);
        cam.ViewScale = Math.Max(1f, PLAY_HALF_WIDTH / (Math.Max(cam.OrthographicSize, 1e-3f) * aspect));
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(controller)) controller!.MainCamera.ViewScale = 1f;
        var c = controller;
        if (fitter is not null && !EngineObject.IsNull(fitter)) fitter.Enabled = true;
        if (!saved || EngineObject.IsNull(c)) return;
        var cam = c!.MainCamera;
        var follow = c.followPlayerScript;
        c.Transform.SetPositionAndRotation(savedPosition, savedRotation);
        follow.offset = savedOffset;
        follow.smoothSpeed = savedSmooth;
        follow.playerFollowObject = savedFollow;
        c.cameraSize = savedSize;
        cam.OrthographicSize = savedOrtho;
        cam.Orthographic = savedOrthographic;
        cam.BackgroundColor = savedBackground;
    }
}
