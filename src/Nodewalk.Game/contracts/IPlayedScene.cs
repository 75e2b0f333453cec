namespace Nodewalk.Game.Contracts;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>The playable scene now loaded as the layers below the level see it; the scene settings implement it.</summary>
public interface IPlayedScene
{
    /// <summary>The scene's own name (a campaign level's is its text form, as 12x2).</summary>
    string GetSceneName { get; }

    /// <summary>The player placed in the scene.</summary>
    GameObject? playerObject { get; }

    /// <summary>Where the camera stands for the fixed view of the current sector.</summary>
    Vector3 GetCurrentCameraPoint { get; }

    /// <summary>The player's lethal hit.</summary>
    void PlayerDied();
}

/// <summary>The scene settings that started last, for the layers that may not name them.</summary>
public static class PlayedScene
{
    static PlayedScene()
    {
        World.Resetting += () => Current = null;
    }

    /// <summary>Set with the current scene settings; kept after its scene unloads until the next one starts.</summary>
    public static IPlayedScene? Current { get; set; }

    /// <summary><see cref="Current"/> while its object still exists, else null.</summary>
    public static IPlayedScene? Live => Current is EngineObject o && EngineObject.IsNull(o) ? null : Current;
}
