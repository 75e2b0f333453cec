namespace Nodewalk.Game.Persistence;
/// <summary>The player's settings.</summary>
public class SettingsState
{
    /// <summary>Camera size.</summary>
    public float cameraZoom = 20f;

    /// <summary>Music volume, 0 to 1.</summary>
    public float musicVolume = 0.5f;

    /// <summary>Sound effect volume, 0 to 1.</summary>
    public float soundVolume = 0.5f;
}
