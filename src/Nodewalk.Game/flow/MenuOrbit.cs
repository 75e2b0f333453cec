namespace Nodewalk.Game.Flow;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;

/// <summary>
/// The menu's background: the level behind it turns slowly about the middle of its view, under the menu's
/// even veil. The camera goes back where it was when the menu closes, unless the game has moved it since.
/// With reduced motion the level stands still.
/// </summary>
public class MenuOrbit : Behaviour
{
    /// <summary>Degrees a second.</summary>
    public float speed = 4f;

    private Engine.Camera? cam;
    private Vector3 savedPosition, focus, placedPosition;
    private Quaternion savedRotation, placedRotation;
    private bool saved;
    private float angle;

    protected override void OnEnable() => saved = false;

    protected override void LateUpdate()
    {
        if (DisplaySettings.ReducedMotion) return;
        var c = CameraController.camera;
        if (EngineObject.IsNull(c)) return;
        var t = c.Transform;
        if (!saved || t.Position != placedPosition || t.Rotation != placedRotation)
        {
            // First frame, or the game moved the camera (a new level behind the menu): orbit from there.
            cam = c.MainCamera;
            savedPosition = t.Position;
            savedRotation = t.Rotation;
            focus = t.Position + Vector3.Transform(Vector3.UnitZ, t.Rotation) * LevelViews.Distance;
            angle = 0f;
            saved = true;
        }
        angle = (angle + speed * Time.UnscaledDeltaTime) % 360f;
        var turn = MathUtil.AngleAxis(angle, Vector3.UnitY);
        placedPosition = focus + Vector3.Transform(savedPosition - focus, turn);
        placedRotation = turn * savedRotation;
        t.SetPositionAndRotation(placedPosition, placedRotation);
    }

    protected override void OnDisable()
    {
        var c = CameraController.camera;
        if (!saved || EngineObject.IsNull(c)) return;
        saved = false;
        var t = c.Transform;
        if (t.Position == placedPosition && t.Rotation == placedRotation) t.SetPositionAndRotation(savedPosition, savedRotation);
    }
}
