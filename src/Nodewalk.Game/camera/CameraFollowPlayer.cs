namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>Glides the camera after the player; enabled only while the camera follows.</summary>
public class CameraFollowPlayer : Behaviour
{
    public GameObject? playerFollowObject;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;
    public Vector3 desiredPos;
    public Vector3 smoothedPosition;

    /// <summary>Takes the scene's player when there is nothing (left) to follow.</summary>
    public void Init()
    {
        if (!EngineObject.IsNull(playerFollowObject)) return;
        playerFollowObject = PlayedScene.Live?.playerObject;
    }

    protected override void FixedUpdate()
    {
        var target = playerFollowObject;
        if (EngineObject.IsNull(target)) return;
        desiredPos = target!.Transform.Position + offset;
        float t = Math.Clamp(smoothSpeed * Time.DeltaTime, 0f, 1f);
        smoothedPosition = Vector3.Lerp(Transform.Position, desiredPos, t);
        Transform.Position = smoothedPosition;
    }

    /// <summary>Puts the camera over the player at once.</summary>
    public void FocusOnPlayer()
    {
        var target = playerFollowObject;
        if (EngineObject.IsNull(target)) return;
        Transform.Position = target!.Transform.Position + offset;
    }
}
