namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>The second action button: uses the item given by <see cref="itemID"/> (1 is the sword), or nothing.</summary>
public class ButtonB : Behaviour
{
    public const int SWORD_ID = 1;

    public int itemID;
    public UsableItem? item;

    protected override void Start()
    {
        if (itemID != SWORD_ID) return;
        item = new SwordItem();
        item.Set(GameObject);
    }

    public void OnClick() => item?.Use();
}
