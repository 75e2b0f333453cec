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
        if (!saved)
        {
            savedPosition = t.Position;
            savedRotation = t.Rotation;
            angle = 0f;
            saved = true;
        }
        else
        {
            // The game set the camera since the last frame (a new level behind the menu): orbit from there.
            // Each part on its own, so a new position is never paired with the orbit's own turn.
            if (!Same(t.Position, placedPosition)) { savedPosition = t.Position; angle = 0f; }
            if (!Same(t.Rotation, placedRotation)) { savedRotation = t.Rotation; angle = 0f; }
        }
        focus = savedPosition + Vector3.Transform(Vector3.UnitZ, savedRotation) * LevelViews.Distance;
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
        // Each part goes back unless the game set it since (a level's start moves the camera, not always both).
        if (Same(t.Rotation, placedRotation)) t.Rotation = savedRotation;
        if (Same(t.Position, placedPosition)) t.Position = savedPosition;
    }

    // The transform hands back what it stored after its own arithmetic: near enough is the same.
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-6f;

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;
}
