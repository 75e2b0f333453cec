namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// The items the player carries, one of them selected. Keys: "]" next, "[" previous, space uses the selected
/// item. The item display is shown while the component is enabled.
/// </summary>
public class Equipment : Behaviour
{
    public List<UsableItem> items = new();
    public Template? itemUI;
    public int itemIndex;
    public GameObject? uiObj;
    /// <summary>The starting item.</summary>
    public EmptyHandItem? testItem1;

    protected override void Start()
    {
        if (itemUI is not null) uiObj = GameObject.Instantiate(itemUI);
        if (testItem1 is not null) AddItem(testItem1);
        Show();
    }

    protected override void Update()
    {
        // The bound keys, and the pad's shoulders (choose) and west face (use).
        if (KeyBindings.Pressed(BoundAction.NextItem)) NextItem();
        if (KeyBindings.Pressed(BoundAction.PreviousItem)) PreviousItem();
        if (KeyBindings.Pressed(BoundAction.Use)) UseCurrentItem();
    }

    protected override void OnEnable()
    {
        if (!EngineObject.IsNull(uiObj)) uiObj!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsNull(uiObj)) uiObj!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The display has no parent; it goes with its owner.
        if (!EngineObject.IsNull(uiObj)) Destroy(uiObj);
    }

    public void AddItem(UsableItem i)
    {
        items.Add(i);
        i.Set(GameObject);
        // A staff picked up while a staff carried from an earlier level is selected shares its attack: setting the
        // new one froze it, and the selected staff would shoot once and never again.
        if (!ReferenceEquals(CurrentItem, i)) CurrentItem?.Enable();
    }

    public void RemoveItem(UsableItem i) => items.Remove(i);

    /// <summary>The selected item, or null with no items.</summary>
    public UsableItem? CurrentItem => items.Count == 0 ? null : items[SelectedIndex];

    // A removal does not move the selection, so it may point past the end of the list.
    private int SelectedIndex => Math.Clamp(itemIndex, 0, items.Count - 1);

    public void Show() => CurrentItem?.Enable();

    public void NextItem()
    {
        if (items.Count == 0) return;
        items[SelectedIndex].Disable();
        itemIndex = SelectedIndex + 1;
        if (itemIndex >= items.Count) itemIndex = 0;
        Show();
    }

    public void PreviousItem()
    {
        if (items.Count == 0) return;
        items[SelectedIndex].Disable();
        itemIndex = SelectedIndex - 1;
        if (itemIndex < 0) itemIndex = items.Count - 1;
        Show();
    }

    public void UseCurrentItem() => CurrentItem?.Use();
}
