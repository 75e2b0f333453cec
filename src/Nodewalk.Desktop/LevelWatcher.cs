/*
 * Reloads a level whose file has changed while the game runs, as a small state machine that the
 * caller advances through Poll. While idle, Poll compares the current level's file with the last
 * recorded write time and length, and a difference leads to Reload. Reload parses the file before
 * it touches the scene, then starts the unload; later Poll calls start the load and wait for it.
 * Arrive then puts the character back, using the sector and character that Reload saved.
 */
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using AStarManager;

namespace Nodewalk.Desktop;

/// <summary>
/// Hot reload for designers (<c>--watch</c>): the open level's file is looked at twice a second; when it has
/// been saved, it is read again and the level rebuilt in place, the character back at the entry of the sector
/// it was in. A file that does not load keeps the running level and its error is shown until the file is mended.
/// </summary>
public sealed class LevelWatcher
{
    public const int PollFrames = 30;

    private readonly World world;
    private readonly string folder;
    private string? watched;
    private DateTime stamp;
    private long length;
    private Stage stage = Stage.Idle;
    private AsyncOperation? pending;
    /// <summary>
    /// Settings of the level being replaced, kept so that Poll can tell the new level's settings
    /// from them by reference.
    /// </summary>
    private SceneSettings? old;
    private int sector;
    private GameObject? character;

    private enum Stage { Idle, Unloading, Loading }

    public LevelWatcher(World world, string contentRoot)
    {
        this.world = world;
        folder = Path.Combine(contentRoot, LevelScenes.FolderName);
    }

    /// <summary>The broken file's "file:line: object: problem", or null while the level file is good.</summary>
    public string? Error { get; private set; }

    /// <summary>Levels rebuilt so far.</summary>
    public int Reloads { get; private set; }

    public void Poll(long frame)
    {
        switch (stage)
        {
            case Stage.Unloading when pending is { IsDone: true }:
                pending = world.Scenes.LoadSceneAsync(watched!, LoadSceneMode.Additive);
                stage = pending is null ? Stage.Idle : Stage.Loading;
                return;
            // A finished load is not enough: the current settings must also be a different object
            // from the old level's, or Arrive would act on the level being replaced.
            case Stage.Loading when pending is { IsDone: true } && SceneSettings.currentSceneSettings is { } fresh && !ReferenceEquals(fresh, old):
                Arrive(fresh);
                stage = Stage.Idle;
                return;
            case Stage.Unloading or Stage.Loading:
                return;
        }
        // Only the file check is spaced out, to frames divisible by PollFrames; the unload and
        // load steps above advance on every call.
        if (frame % PollFrames != 0) return;

        var settings = SceneSettings.currentSceneSettings;
        string? name = settings is null || EngineObject.IsNull(settings) ? null : settings.GetSceneName;
        if (string.IsNullOrEmpty(name) || world.Scenes.GetSceneByName(name) is null) return;
        string path = Path.Combine(folder, name + LevelScenes.Extension);
        if (!Look(path, out var when, out long size)) return;
        // The first look at a level only records its stamp and length, so changing levels does not
        // cause a reload.
        if (name != watched)
        {
            watched = name;
            stamp = when;
            length = size;
            Error = null;
            return;
        }
        if (when == stamp && size == length) return;
        // Recorded before the load is tried, so a broken file is parsed and logged once per
        // change, not at every check.
        stamp = when;
        length = size;
        Reload(settings!, path);
    }

    private static bool Look(string path, out DateTime when, out long size)
    {
        when = default;
        size = 0;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            when = info.LastWriteTimeUtc;
            size = info.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private void Reload(SceneSettings settings, string path)
    {
        LevelModel model;
        try { model = LevelScenes.Load(path); }
        catch (LevelFormatException e)
        {
            Error = e.Message;
            world.Log.Write($"Level not reloaded: {e.Message}");
            return;
        }
        Error = null;
        LevelScenes.Register(world, model, sounds: GameBoot.Sounds);
        old = settings;
        sector = settings.indexWaypoint;
        character = settings.playerObject;
        pending = world.Scenes.UnloadSceneAsync(model.Name);
        stage = pending is null ? Stage.Idle : Stage.Unloading;
        world.Log.Write($"Level {model.Name} changed on disk: reloading");
    }

    private void Arrive(SceneSettings fresh)
    {
        Reloads++;
        if (character is null || EngineObject.IsNull(character)) return;
        // The edited level may have fewer sectors: a saved sector 4 with three map points becomes
        // 2, and with no points it becomes 0.
        int k = Math.Clamp(sector, 0, Math.Max(0, fresh.characterMapPoints.Length - 1));
        fresh.indexWaypoint = k;
        fresh.StartScene(character);
        if (k != 0) fresh.objectsStateMemory?.SetArea(k);
        var movement = character.GetComponent<PlayerMovement>();
        if (movement is not null && !EngineObject.IsNull(GridManager.grid))
            movement.ReservedNode = GridManager.NodeFromWorldPoint(fresh.GetCurrentMapPoint);
    }
}
