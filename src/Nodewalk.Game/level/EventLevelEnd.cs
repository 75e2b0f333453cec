namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;

/// <summary>The level's exit: the player walking in ends the stage and the summary follows.</summary>
public class EventLevelEnd : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit)) return;
        LevelExit.TakeOut(other.GameObject);
        LevelEvents.StageEnd();
    }
}

/// <summary>The season's last exit: as the level exit, ending the season instead.</summary>
public class EndSeasonEvent : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit)) return;
        LevelExit.TakeOut(other.GameObject);
        LevelEvents.SeasonEnd();
    }
}

internal static class LevelExit
{
    /// <summary>Where the player waits, switched off, until the next level places it.</summary>
    public static readonly Vector3 Away = new(1000f, 1000f, 1000f);
    /// <summary>The camera size for the summary.</summary>
    public const float SUMMARY_CAMERA_SIZE = 20f;

    public static void TakeOut(GameObject player)
    {
        CameraController.SaveCameraSize();
        CameraController.SetCameraSize(SUMMARY_CAMERA_SIZE);
        player.Transform.Position = Away;
        player.SetActive(false);
    }
}
