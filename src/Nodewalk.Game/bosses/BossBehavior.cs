namespace Nodewalk.Game.Bosses;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>
/// A boss woken by a level trigger and scripted as a cycle of steps. Each step queues requests on the boss's
/// controller and ends with an observer request, which brings the behaviour back to run the next step.
/// </summary>
public abstract class BossBehavior : Behaviour, IEventActivable
{
    public Transform? player;

    public bool IsPlayerAlive => !EngineObject.IsNull(player) && player!.GameObject.ActiveInHierarchy;

    /// <summary>Wakes the boss; only the player can.</summary>
    public virtual void Active(GameObject activator)
    {
        if (!activator.CompareTag(LevelTags.Unit)) return;
        player = activator.Transform;
        Transform.GetChild(0).GameObject.SetActive(true);
        var health = GetComponent<BossHealth>()!;
        health.godMode = false;
        health.SetActiveUi(true);
        var controller = GetComponent<Controller>()!;
        controller.ReservedNode = AStarManager.GridManager.NodeFromWorldPoint(Transform.Position);
        StartBehavior();
    }

    /// <summary>Bosses are woken by whoever walked in; there is no wake-up without one.</summary>
    public void Active() => throw new NotImplementedException("A boss is woken with the one who woke it");

    public abstract void StartBehavior();

    public abstract void StopBehavior();
}
