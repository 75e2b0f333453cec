/*
 * Compares the equipment's item count and index with the last pair applied, and touches the staff
 * and its gem only when either differs.
 */
namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>Shows the staff in the character's hand once the staff is carried, glowing while it is selected.</summary>
public class HeldItemModel : Behaviour
{
    public Equipment? equipment;
    public GameObject? staff;
    public MeshRenderer? staffGem;
    public Color gemIdle = new(0.25f, 0.55f, 0.6f);
    public Color gemSelected = new(0.3f, 0.95f, 1f);

    /// <summary>
    /// No list has -1 items, so the first full pass applies even to empty equipment.
    /// </summary>
    private int seenCount = -1, seenIndex = -1;

    protected override void Start()
    {
        equipment ??= GetComponent<Equipment>();
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(equipment) || EngineObject.IsNull(staff)) return;
        var items = equipment!.items;
        if (items.Count == seenCount && equipment.itemIndex == seenIndex) return;
        seenCount = items.Count;
        seenIndex = equipment.itemIndex;
        bool carried = false;
        for (int i = 0; i < items.Count; i++) if (items[i] is StaffItem) { carried = true; break; }
        staff!.SetActive(carried);
        if (EngineObject.IsNull(staffGem)) return;
        // CurrentItem clamps the index: with 2 items left and itemIndex still 2, item 1 decides
        // the glow.
        bool selected = equipment.CurrentItem is StaffItem;
        // Black emission adds no light, leaving just the idle colour.
        staffGem!.Material.Emission = selected ? gemSelected * 0.8f : Color.Black;
        staffGem.Color = selected ? gemSelected : gemIdle;
    }
}
