namespace Nodewalk.Game.Camera;

using Nodewalk.Engine;

/// <summary>Turns its object with the pointer while the middle mouse button is held (a designer's look-around).</summary>
public class RotateCamera : Behaviour
{
    public const int MIDDLE_BUTTON = 2;
    /// <summary>Degrees per unit of pointer axis per second.</summary>
    public const float TURN_RATE = 10f;

    public float x;
    public float y;
    public float rotX = 50f;
    public float rotY = -45f;
    public float clampAngle = 80f;

    protected override void Update()
    {
        if (!Input.GetMouseButton(MIDDLE_BUTTON)) return;
        x = Input.GetAxis("Mouse X");
        y = -Input.GetAxis("Mouse Y");
        rotY += x * TURN_RATE * Time.DeltaTime;
        rotX += y * TURN_RATE * Time.DeltaTime;
        rotX = Math.Clamp(rotX, -clampAngle, clampAngle);
        Transform.EulerAngles = new System.Numerics.Vector3(rotX, rotY, 0f);
    }
}
