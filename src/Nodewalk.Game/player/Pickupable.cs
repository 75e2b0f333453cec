using AStarManager;
using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>An item lying in the level: the player touching it takes it, frees the node under it and removes it.</summary>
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
        GridManager.FreeNode(Transform.Position);
        Destroy(GameObject);
    }
}
