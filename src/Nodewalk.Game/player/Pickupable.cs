namespace Nodewalk.Game.Player;

using AStarManager;
using Nodewalk.Engine;

/// <summary>
/// An item lying in the level: the player touching it takes it, frees the node under it (unless the player
/// stands on that node) and removes it. Anything else touching it changes nothing.
/// </summary>
public class Pickupable : Behaviour
{
    public const string PlayerTag = "Unit";

    public UsableItem? item;
    private bool taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || !other.GameObject.CompareTag(PlayerTag)) return;
        taken = true;
        if (item is not null) other.GameObject.GetComponent<Equipment>()!.AddItem(item);
        // A pick-up lying on a walkable node is taken by stepping onto it: that node is the taker's own now.
        var node = GridManager.NodeFromWorldPoint(Transform.Position);
        if (other.GameObject.GetComponent<PlayerMovement>()?.ReservedNode != node) GridManager.FreeNode(node);
        Destroy(GameObject);
    }
}
