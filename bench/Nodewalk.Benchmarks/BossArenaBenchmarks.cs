namespace Nodewalk.Benchmarks;

using System.Numerics;
using AStarManager;
using BenchmarkDotNet.Attributes;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>
/// One frame of a boss fight on its own level, booted as the window boots it (no drawing): the player is
/// carried into the arena over the trigger that wakes the boss and stands there, nothing can hurt it, and
/// after 20 s the boss is deep in its cycle of walks, missiles, robots, frost or rows of bolts.
/// </summary>
[MemoryDiagnoser]
public class BossArenaBenchmarks
{
    [Params("12x1", "18x1", "24x1", "30x1")]
    public string Level { get; set; } = "12x1";

    private Harness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = DangerLevels.Boot(Level);
        IntoTheArena(harness);
        harness.RunFor(20f);
    }

    /// <summary>Onto the waking trigger (as the teleporter and a step would bring it), then one node further in.</summary>
    public static void IntoTheArena(Harness h)
    {
        var roots = new List<GameObject>();
        foreach (var scene in h.World.Scenes.LoadedScenes) scene.GetRootObjects(roots);
        var triggers = new List<EventTriggerActivable>();
        var teleports = new List<TeleportPlayer>();
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(triggers);
            r.GetComponentsInChildren(teleports);
        }
        if (triggers.Count == 0 || teleports.Count == 0) throw new InvalidOperationException("no arena trigger and teleporter");
        var landing = teleports[0].position;
        var wake = triggers[0].Transform.Position with { Y = landing.Y };
        var d = wake - landing;
        d = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(MathF.Sign(d.X), 0, 0) : new Vector3(0, 0, MathF.Sign(d.Z));
        var player = GameObject.FindWithTag("Unit")!;
        var movement = player.GetComponent<PlayerMovement>()!;
        void Stand(Vector3 at)
        {
            var node = GridManager.NodeFromWorldPoint(at);
            player.Transform.Position = node.worldPosition with { Y = player.Transform.Position.Y };
            movement.ReservedNode = node;
        }
        Stand(wake);
        h.RunFor(0.5f);
        Stand(wake + d * 3f);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void BossFightFrame() => harness.World.Step(1f / 60f);
}
