namespace Nodewalk.Game.Arcade;

using System.Globalization;
using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>What the end of an arcade run shows; the UI manager's arcade panel, or the scene's own screen.</summary>
public interface IArcadeResults
{
    /// <summary>A new best: the score with the new-record announcement.</summary>
    void PlayerArcadeRecord(int stepCount);

    /// <summary>No new best: the score beside the record that still stands.</summary>
    void PlayerArcadeWithNoRecord(int stepCount, int currentRecord);

    /// <summary>The very first run: its score is the record, but no record was beaten.</summary>
    void PlayerArcadeFirstRecord(int stepCount) => PlayerArcadeRecord(stepCount);

    /// <summary>The end-of-run screen replaces the in-run display.</summary>
    void PlayerDiedArcade();
}

/// <summary>
/// The arcade scene's scene settings: starts the run, ends it once at the character's death (camera, record,
/// end screen after a second) and lays out a fresh run on restore (input back after a second).
/// </summary>
public class ArcadeSettings : SceneSettings
{
    public const string UnitTag = "Unit";
    public const string StepCounterTag = "StepCounter";
    public const string StepUITag = "StepUI";
    public const string MapGeneratorTag = "MapGenerator";
    public const float DEATH_CAMERA_SIZE = 15f;
    public const float RUN_CAMERA_SIZE = 25f;
    public const float END_SCREEN_DELAY = 1f;
    public const float INPUT_DELAY = 1f;

    /// <summary>Not read.</summary>
    public ArcadeMapGenerator? mapGenerator;
    /// <summary>Not read.</summary>
    public int metersCount;
    /// <summary>The character's scene object.</summary>
    public GameObject playerCharacter = null!;
    public MapController mapController = null!;
    /// <summary>The run in progress has not ended.</summary>
    public bool playerAlive;
    /// <summary>The scene's own end screen, used when the UI manager offers none.</summary>
    public IArcadeResults? arcadeScreen;

    /// <summary>The arcade character (the argument is ignored: only the arcade character is active now).</summary>
    public override void StartScene(GameObject? playerObj)
    {
        playerObject = GameObject.FindWithTag(UnitTag);
        // The end of the first run and its restore find their pauses made.
        afterDeath ??= AfterDeath;
        afterRestore ??= AfterRestore;
        (later ??= new RoutinePool<WaitThenCall>(static () => new WaitThenCall())).Prepare(this, 2);
        mapController.Init();
        playerAlive = true;
    }

    public override Vector3 GetCurrentCameraPoint => Character.Transform.Position;

    private GameObject Character => playerObject ?? playerCharacter;

    private ArcadeMovement Movement => Character.GetComponent<ArcadeMovement>()!;

    /// <summary>Ends the run once: camera on the character, record checked, end screen a second later.</summary>
    public override void PlayerDied()
    {
        if (!playerAlive) return;
        playerAlive = false;
        mapController.StopShrinking();
        CameraController.StopFollowPlayer();
        CameraController.SetCameraFixedSize(DEATH_CAMERA_SIZE);
        Movement.Enabled = false;
        CameraController.SetFixedPositionWithOffset(Character.Transform.Position);
        var counter = GameObject.FindWithTag(StepCounterTag)!;
        SaveArcadeScoreIfRecord(int.Parse(counter.GetComponent<Text>()!.Content, NumberStyles.Integer, CultureInfo.InvariantCulture));
        counter.Transform.Parent!.GameObject.SetActive(false);
        StartRoutine(Later().Begin(END_SCREEN_DELAY, afterDeath ??= AfterDeath));
    }

    /// <summary>Stores a new best and shows the result; a tie is not a record, a first run always is.</summary>
    public void SaveArcadeScoreIfRecord(int stepCount)
    {
        var save = SaveManager.saveManager;
        var screen = Results();
        if (save.GetArcadeScore(out int record))
        {
            if (record < stepCount)
            {
                save.SaveArcadeRecord(stepCount);
                screen.PlayerArcadeRecord(stepCount);
            }
            else screen.PlayerArcadeWithNoRecord(stepCount, record);
        }
        else
        {
            screen.PlayerArcadeFirstRecord(stepCount);
            save.SaveArcadeRecord(stepCount);
        }
    }

    /// <summary>A fresh run in the same scene.</summary>
    public override void RestoreMapSector()
    {
        var character = Character;
        character.Transform.GetChild(0).GameObject.SetActive(true);
        GameObject.FindWithTag(StepUITag)!.Transform.GetChild(0).GameObject.SetActive(true);
        character.Transform.Position = ArcadeMovement.StartPosition;
        CameraController.ForceStartFollowPlayer();
        CameraController.SetCameraFixedSize(RUN_CAMERA_SIZE);
        CameraController.SetFixedPositionWithOffset(character.Transform.Position);
        if (character.Transform.Parent is not null) character.Transform.SetParent(null, true);
        GameObject.FindWithTag(MapGeneratorTag)!.GetComponent<MapController>()!.Restart();
        playerAlive = true;
        StartRoutine(Later().Begin(INPUT_DELAY, afterRestore ??= AfterRestore));
    }

    /// <summary>The pause of the arcade panel: only the character's input stops.</summary>
    public void Pause() => Movement.Enabled = false;

    public void UnPause() => Movement.Enabled = true;

    // Every run ends and restarts through these, so their bodies and calls are kept.
    private RoutinePool<WaitThenCall>? later;
    private Action? afterDeath, afterRestore;

    private WaitThenCall Later() => (later ??= new RoutinePool<WaitThenCall>(static () => new WaitThenCall())).Take();

    /// <summary>A second after a restore: the character's input back.</summary>
    private void AfterRestore()
    {
        var movement = Movement;
        movement.Enabled = true;
        movement.Reset();
    }

    /// <summary>A second after the death: the character back at the start, hidden, and the end screen.</summary>
    private void AfterDeath()
    {
        var t = Character.Transform;
        if (t.Parent is not null) t.SetParent(null, true);
        t.Position = ArcadeMovement.StartPosition;
        t.GetChild(0).GameObject.SetActive(false);
        Results().PlayerDiedArcade();
    }

    // The UI manager's arcade panel when it offers one, else the scene's own end screen.
    private IArcadeResults Results()
    {
        return LevelEvents.Flow as IArcadeResults ?? arcadeScreen
            ?? throw new NullReferenceException("No arcade end screen: neither the UI manager nor the scene offers one");
    }
}
