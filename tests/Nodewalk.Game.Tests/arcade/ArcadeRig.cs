namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Pool;

/// <summary>
/// The arcade scene loaded on its own (it brings its save manager and camera and starts the run), with
/// handles on its parts and a few ways to set up the cells around the character.
/// </summary>
internal sealed class ArcadeRig : IDisposable
{
    public readonly Harness H;
    public readonly ArcadeSettings Settings;
    public readonly MapController Map;
    public readonly ArcadeMapGenerator Generator;
    public readonly GameObject Character;
    public readonly ArcadeMovement Movement;
    public readonly Animator Body;
    public readonly ArcadeUI Ui;

    public ArcadeRig(int seed = 12345, int? storedRecord = null, float fps = 60f, SoundLibrary? sounds = null)
    {
        H = new Harness(fps, seed);
        // A portrait window.
        H.World.Screen.Width = 720;
        H.World.Screen.Height = 1280;
        if (storedRecord is { } r)
            H.World.Prefs.SetString(SaveManager.ArcadeScoreKey, Serializer.Serialize(new ArcadeState { stepCount = r }));
        ArcadeScene.Register(H.World, sounds);
        H.Load(ArcadeScene.SceneName);
        Settings = (ArcadeSettings)SceneSettings.currentSceneSettings;
        Map = Settings.mapController;
        Generator = Map.mapGenerator;
        Character = Settings.playerObject!;
        Movement = Character.GetComponent<ArcadeMovement>()!;
        Body = Character.Transform.GetChild(0).GameObject.GetComponent<Animator>()!;
        Ui = ((ArcadeResultsPanel)Settings.arcadeScreen!).GetComponent<ArcadeUI>()!;
    }

    /// <summary>
    /// One frame as the window has it: the game's step, then the batching bookkeeping, with the restore pressed
    /// when a run has ended. Returns what the frame allocated (the bot's own planning before it, the test's
    /// player, is not counted) and whether it stored a new best, which writes the save's text.
    /// </summary>
    public (long Bytes, bool NewBest) MeasuredFrame(LookAheadBot? bot, ref int runs)
    {
        bot?.BeforeFrame();
        var save = SaveManager.saveManager;
        bool hadBefore = save.GetArcadeScore(out int bestBefore);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        H.Step();
        H.World.Render.Batches.Update();
        if (!Settings.playerAlive && Ui.resultDisplay.ActiveSelf)
        {
            Ui.BtnRestore();
            runs++;
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - a0;
        bool hadAfter = save.GetArcadeScore(out int bestAfter);
        return (spent, bestAfter != bestBefore || hadAfter != hadBefore);
    }

    public MapFactory Factory => Generator.currentMapFactory;

    /// <summary>The lanes of the map set ordered by z.</summary>
    public List<FloorPoolElement> Lanes()
    {
        var list = new List<FloorPoolElement>();
        for (int i = 0; i < Map.mapSet.Count; i++) list.Add((FloorPoolElement)Map.mapSet[i]);
        list.Sort((a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        return list;
    }

    public FloorPoolElement LaneAt(float z)
    {
        foreach (var lane in Lanes())
            if (lane.Transform.Position.Z == z) return lane;
        throw new InvalidOperationException($"No lane of the map set at z = {z}");
    }

    /// <summary>Every pooled lane of the three kinds.</summary>
    public IEnumerable<FloorPoolElement> AllPooledLanes()
    {
        foreach (var l in Factory.floorPool) yield return (FloorPoolElement)l;
        foreach (var l in Factory.roadPool) yield return (FloorPoolElement)l;
        foreach (var l in Factory.riverPool) yield return (FloorPoolElement)l;
    }

    /// <summary>A lane of the kind's pool that is out of the scene.</summary>
    public FloorPoolElement Spare(Pooler<IPool> pool)
    {
        foreach (var l in pool)
        {
            var lane = (FloorPoolElement)l;
            if (!lane.GameObject.ActiveSelf) return lane;
        }
        throw new InvalidOperationException("Every lane of the pool is in the scene");
    }

    /// <summary>Takes the obstacles off the floor lanes at these z.</summary>
    public void ClearFloors(params float[] zs)
    {
        foreach (var z in zs) LaneAt(z).GetComponent<ObstacleContainer>()!.RemoveObstacles();
    }

    /// <summary>Swaps the map lane at <paramref name="z"/> for a spare lane of another kind, placed there.</summary>
    public FloorPoolElement ReplaceLane(float z, Pooler<IPool> pool)
    {
        var old = LaneAt(z);
        var fresh = Spare(pool);
        old.RemoveFromScene();
        for (int i = 0; i < Map.mapSet.Count; i++)
            if (ReferenceEquals(Map.mapSet[i], old)) Map.mapSet[i] = fresh;
        fresh.AddToScene(new Vector3(0, 0, z));
        return fresh;
    }

    /// <summary>A river lane at <paramref name="z"/> whose stream is stopped and carrier still, with no platform showing.</summary>
    public PlatformContainer StillRiver(float z)
    {
        var lane = ReplaceLane(z, Factory.riverPool);
        var river = lane.GetComponent<PlatformContainer>()!;
        river.StopRoutine(river.platformsLoop);
        river.platformContainer.Speed = 0;
        foreach (var p in river.activePlatforms) p.RemoveFromScene();
        return river;
    }

    /// <summary>Puts a platform of a still river at a world x on its lane.</summary>
    public GameObject PlacePlatform(PlatformContainer river, float x)
    {
        var block = (PlatformBlock)river.pooler.GetNextPool();
        block.AddToScene(new Vector3(x, 0, river.Transform.Position.Z));
        return block.platform;
    }

    /// <summary>What the step counter shows (also while its panel is hidden).</summary>
    public int CounterValue => int.Parse(Map.stepText.Content);

    /// <summary>A key held for one frame: the movement reads it in that frame.</summary>
    public void Press(KeyCode key) => H.PressKey(key);

    /// <summary>Runs until the step in progress (walk or jump) has ended.</summary>
    public void FinishStep()
    {
        Assert.True(H.RunUntil(() => !(Movement.moveTo?.IsRunning ?? false) && !(Movement.stickTo?.IsRunning ?? false), 3f));
    }

    public void Dispose() => H.Dispose();
}
