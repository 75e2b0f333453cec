namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// The playable scene now loaded, as the rest of the game sees it: its sectors (a camera view and an entry
/// point each), the level's secrets, the player's health at the entry of the current sector, and the way the
/// player's death and the sector rewind reach the rest of the game. In a campaign level it sits on child 3 of
/// the object tagged "UtilityObject".
/// </summary>
public class SceneSettings : Behaviour, IPlayedScene
{
    /// <summary>The UI manager's object.</summary>
    public const string MainMenuTag = LevelTags.MainMenu;

    /// <summary>The newest scene settings to start; kept after its scene unloads until the next one starts.</summary>
    public static SceneSettings currentSceneSettings = null!;

    static SceneSettings()
    {
        World.Resetting += () => currentSceneSettings = null!;
    }

    /// <summary>Number of secrets in the level, counted up by the secrets as they start.</summary>
    public int maxSecrets;

    /// <summary>The scene's own name (for a campaign level its text form, as 12x2).</summary>
    public string sceneName = "";

    /// <summary>The scene that follows a season's end.</summary>
    public string nextSceneName = "";

    /// <summary>Fixed camera position of each sector.</summary>
    public Vector3[] cameraWaypoints = Array.Empty<Vector3>();

    /// <summary>The level's name as the player reads it ("Crates"); empty when it has none.</summary>
    public string title = "";

    /// <summary>Half the width and height each sector's view must show around its camera point (none: no fitting).</summary>
    public Vector2[] viewExtents = Array.Empty<Vector2>();

    /// <summary>A boss lives in the level: its bar takes a deeper band at the top of the screen.</summary>
    public bool hasBoss;

    /// <summary>Player entry point of each sector (same index as the camera waypoints).</summary>
    public Vector3[] characterMapPoints = Array.Empty<Vector3>();

    /// <summary>Current sector, from 0.</summary>
    public int indexWaypoint;

    /// <summary>Secrets collected so far.</summary>
    public int currentSecrets;

    /// <summary>The sector memory of the level.</summary>
    public UsableObjectsStateMemory objectsStateMemory = null!;

    /// <summary>The player's hit points at the entry of the current sector.</summary>
    public int playerSavedHP;

    /// <summary>The player placed in the scene.</summary>
    public GameObject? playerObject { get; set; }

    public string GetSceneName => sceneName;

    public Vector3 GetCurrentMapPoint => characterMapPoints[indexWaypoint];

    /// <summary>Where the camera stands for the fixed view of the current sector.</summary>
    public virtual Vector3 GetCurrentCameraPoint => cameraWaypoints[indexWaypoint];

    /// <summary>The player object's own active flag; setting it shows or hides the player.</summary>
    public bool isPlayerVisible
    {
        get => playerObject!.ActiveSelf;
        set => playerObject!.SetActive(value);
    }

    protected override void Start() => MakeCurrent();

    /// <summary>This becomes the playable scene the game talks to.</summary>
    public void MakeCurrent()
    {
        currentSceneSettings = this;
        PlayedScene.Current = this;
    }

    /// <summary>Shows, heals and places the player at the first entry point, and sets up the camera.</summary>
    public virtual void StartScene(GameObject? player)
    {
        playerObject = player;
        var p = player!;
        p.SetActive(true);
        var health = p.GetComponent<PlayerHealth>()!;
        health.SetInputValue(Health.FULL_HEAL);
        playerSavedHP = health.maxHP;
        p.Transform.Position = characterMapPoints[indexWaypoint];
        // Without a camera (a headless level check) there is nothing to set up.
        if (HasCamera)
        {
            CameraController.LoadCameraSize();
            CameraController.StartFollowPlayer();
            CameraController.SetFixedPosition(GetCurrentView());
        }
        p.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f);
        currentSecrets = 0;
    }

    /// <summary>Hands the player's death to the game flow.</summary>
    public virtual void PlayerDied() => LevelEvents.PlayerDied();

    /// <summary>Rewinds the restorable objects of the current sector.</summary>
    public virtual void RestoreMapSector()
    {
        objectsStateMemory.RestoreObjects();
    }

    public void ExitScene()
    {
        CameraController.SaveCameraSize();
    }

    public void IncreaseMaxSecrets() => maxSecrets++;

    public void IncreaseSecretCount() => currentSecrets++;

    public void DecreaseSecretCount() => currentSecrets--;

    public int GetSecretCount() => currentSecrets;

    /// <summary>The share of secrets found; a level without secrets counts as fully done.</summary>
    public float GetSecretPercent()
    {
        if (maxSecrets <= 0) return 1f;
        return (float)currentSecrets / maxSecrets;
    }

    public string GetNextSceneName() => nextSceneName;

    /// <summary>On to the next sector (the last one wraps to the first).</summary>
    public void SetNextView()
    {
        int k = indexWaypoint + 1;
        if (k >= cameraWaypoints.Length) k = 0;
        ChangeView(k);
    }

    /// <summary>Back to the previous sector (the first one wraps to the last).</summary>
    public void SetPreviousView()
    {
        int k = indexWaypoint - 1;
        if (k < 0) k = cameraWaypoints.Length - 1;
        ChangeView(k);
    }

    private void ChangeView(int k)
    {
        indexWaypoint = k;
        if (HasCamera) CameraController.SetFixedPosition(cameraWaypoints[k]);
        objectsStateMemory.SetArea(k);
        playerSavedHP = playerObject!.GetComponent<PlayerHealth>()!.currentHP;
    }

    public Vector3 GetCurrentView() => cameraWaypoints[indexWaypoint];

    private static bool HasCamera => !EngineObject.IsNull(CameraController.camera);
}
