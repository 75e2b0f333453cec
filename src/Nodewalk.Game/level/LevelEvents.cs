namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>What a playable scene reports to the game flow, which implements this and registers in <see cref="LevelEvents.Flow"/>.</summary>
public interface ILevelEvents
{
    /// <summary>The level's exit was reached.</summary>
    void StageEnd();

    /// <summary>The season's last exit was reached.</summary>
    void SeasonEnd();

    /// <summary>The player died.</summary>
    void PlayerDied();

    /// <summary>The scene's own restore button: rewind (a campaign sector, or a fresh arcade run).</summary>
    void BtnRestore();

    /// <summary>The scene's own menu button.</summary>
    void BtnExitToMenu();

    /// <summary>A scene change is under way: a scene's own pause must not stop the clock it runs on.</summary>
    bool IsChangingScene => false;
}

/// <summary>
/// Where the level's events go. A scene played without the game flow (a level or the arcade loaded on its
/// own) has no listener: each kind of event then says so once in the log and is otherwise dropped.
/// </summary>
public static class LevelEvents
{
    private static readonly HashSet<string> unheard = new(StringComparer.Ordinal);

    static LevelEvents()
    {
        World.Resetting += () =>
        {
            Flow = null;
            unheard.Clear();
        };
    }

    /// <summary>The game flow now running; null without one.</summary>
    public static ILevelEvents? Flow { get; set; }

    /// <summary>The line logged the first time an event of this kind finds no listener.</summary>
    public static string UnheardLine(string eventName) => $"No game flow hears the level: {eventName} is not reported";

    /// <summary>The game flow is changing scenes now (false without a flow).</summary>
    public static bool SceneChangeRunning
    {
        get
        {
            var flow = Flow;
            return flow is not null && !(flow is EngineObject o && EngineObject.IsNull(o)) && flow.IsChangingScene;
        }
    }

    public static void StageEnd() => Listener(nameof(StageEnd))?.StageEnd();

    public static void SeasonEnd() => Listener(nameof(SeasonEnd))?.SeasonEnd();

    public static void PlayerDied() => Listener(nameof(PlayerDied))?.PlayerDied();

    private static ILevelEvents? Listener(string eventName)
    {
        var flow = Flow;
        if (flow is EngineObject o && EngineObject.IsNull(o)) flow = null;
        if (flow is null && unheard.Add(eventName)) Debug.Log(UnheardLine(eventName));
        return flow;
    }
}
