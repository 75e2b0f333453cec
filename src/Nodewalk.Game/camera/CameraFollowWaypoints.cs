namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>Puts its object at a point, looking at another (a designer's fly-through stop).</summary>
public class CameraFollowWaypoints : Behaviour
{
    public float speed;

    public void SetAll(Vector3 point, Vector3 lookAt)
    {
        Transform.Position = point;
        Transform.LookAt(lookAt);
    }
}
