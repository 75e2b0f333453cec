namespace Nodewalk.TestSupport;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>Brings a booted boss level to its fight, for the allocation tests and the arena benchmarks alike.</summary>
public static class ArenaEntry
{
    /// <summary>The player carried onto the trigger that wakes the boss (as the teleporter and a step would bring it), then one node further into the arena.</summary>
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
}
