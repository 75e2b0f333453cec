namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// Carries the player to <see cref="position"/>, optionally into the next or previous sector's view.
/// </summary>
public class TeleportPlayer : Behaviour
{
    /// <summary>How long the player's movement stays off after the jump.</summary>
    public const float FREEZE_SECONDS = 0.25f;

    public enum Map { NextMap = 1, PreviousMap = -1 }

    /// <summary>Where the player lands.</summary>
    public Vector3 position;
    /// <summary>The sector change; any value other than the two named changes no view.</summary>
    public Map map;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit)) return;
        if (map == Map.PreviousMap) LevelLinks.Current.SetPreviousView();
        else if (map == Map.NextMap) LevelLinks.Current.SetNextView();
        GetComponent<AudioPlayer>()?.PlayOne();
        StartRoutine(Carry(other.GameObject));
    }

    private IEnumerator<Wait> Carry(GameObject player)
    {
        var movement = player.GetComponent<PlayerMovement>()
            ?? throw new NullReferenceException($"'{player.Name}' has no PlayerMovement to teleport");
        movement.Enabled = false;
        player.Transform.Position = position;
        // The player holds the node it lands on, as on any placement; keeping the pad's node instead would
        // leave the landing node open to blocks and enemies while the player stands on it.
        movement.ReservedNode = GridManager.ReserveNode(position);
        yield return Wait.Seconds(FREEZE_SECONDS);
        movement.Enabled = true;
    }
}
