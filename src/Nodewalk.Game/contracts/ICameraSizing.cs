namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>The player's camera size, for the layers below the camera; the camera controller implements it.</summary>
public interface ICameraSizing
{
    void SetCameraSize(float size);
}

/// <summary>The camera controller now running, for <see cref="ICameraSizing"/> users.</summary>
public static class CameraSizing
{
    static CameraSizing()
    {
        World.Resetting += () => Current = null;
    }

    public static ICameraSizing? Current { get; set; }
}
