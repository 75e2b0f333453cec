namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// Shows the selected item of an <see cref="Equipment"/> and, for a touch screen, lets the player switch and
/// use it. Stays empty while the player carries nothing but the empty hand.
/// </summary>
public class ItemDisplay : Behaviour
{
    public const int SORTING_ORDER = 11;
    public static readonly Vector2 PanelPosition = new(-300f, 470f);
    public static readonly Vector2 PanelSize = new(420f, 120f);

    /// <summary>
    /// The part of a <paramref name="width"/> by <paramref name="height"/> screen the panel and its name cover, in
    /// shares of the screen from the bottom-left. Its canvas scales with the width and the height evenly.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) ScreenArea(float width, float height)
    {
        if (width <= 0f || height <= 0f) return (Vector2.Zero, Vector2.Zero);
        var reference = OnScreenControls.ReferenceResolution;
        float f = MathF.Sqrt(width / reference.X * (height / reference.Y));
        // The name sits over the panel's top edge: LabelRise above it, LabelHeight tall.
        float left = width + (PanelPosition.X - PanelSize.X * 0.5f) * f, right = width + (PanelPosition.X + PanelSize.X * 0.5f) * f;
        float bottom = (PanelPosition.Y - PanelSize.Y * 0.5f) * f, top = (PanelPosition.Y + PanelSize.Y * 0.5f + LabelRise + LabelHeight * 0.5f) * f;
        return (new Vector2(left / width, bottom / height), new Vector2(right / width, top / height));
    }

    private const float LabelRise = 24f, LabelHeight = 36f;

    public Equipment? equipment;
    public GameObject? panel;
    public Text? label;
    public Button? previous, next, use;

    private int shownCount = -1, shownIndex = -1;

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(equipment)) return;
        var items = equipment!.items;
        if (items.Count == shownCount && equipment.itemIndex == shownIndex) return;
        shownCount = items.Count;
        shownIndex = equipment.itemIndex;
        panel?.SetActive(Shows(equipment));
        if (label is not null) label.Content = NameOf(equipment.CurrentItem);
    }

    /// <summary>The panel is up while the player carries more than the empty hand.</summary>
    public static bool Shows(Equipment equipment) => equipment.items.Count > 1;

    public static string NameOf(UsableItem? item) => item switch
    {
        StaffItem => "Staff",
        SwordItem => "Sword",
        EmptyHandItem => "Hand",
        null => "",
        _ => item.GetType().Name,
    };

    /// <summary>The display template for <see cref="Equipment.itemUI"/>, bound to that equipment.</summary>
    public static Template Template(Func<Equipment?> owner) => new("ItemDisplay", () =>
    {
        var canvas = UiFactory.CreateCanvas("ItemDisplayCanvas", SORTING_ORDER);
        canvas.ReferenceResolution = OnScreenControls.ReferenceResolution;
        var display = canvas.GameObject.AddComponent<ItemDisplay>();
        display.equipment = owner();

        var panel = UiFactory.CreateImage("ItemPanel", canvas.Transform, new Color(0.12f, 0.14f, 0.2f, 0.55f));
        panel.RectTransform.Anchor(new Vector2(1f, 0f), PanelSize, PanelPosition);
        panel.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        panel.CornerRadius = 20f;
        panel.RaycastTarget = false;
        display.panel = panel.GameObject;

        display.previous = SmallButton(panel.Transform, "PreviousItem", "<", new Vector2(-150f, 0f), () => display.equipment?.PreviousItem());
        display.next = SmallButton(panel.Transform, "NextItem", ">", new Vector2(150f, 0f), () => display.equipment?.NextItem());
        display.use = SmallButton(panel.Transform, "UseItem", "Use", Vector2.Zero, () => display.equipment?.UseCurrentItem(), 130f);
        display.label = UiFactory.CreateText("ItemName", panel.Transform, "", 26);
        // Over the panel's top edge, clear of the buttons inside it.
        display.label.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(PanelSize.X, LabelHeight), new Vector2(0f, LabelRise));
        display.label.Bold = true;
        display.label.Outline = true;
        panel.GameObject.SetActive(false);
        return canvas.GameObject;
    });

    private static Button SmallButton(Transform parent, string name, string text, Vector2 position, Action onClick, float width = 90f)
    {
        var b = UiFactory.CreateButton(name, parent, text, new Vector2(width, 90f));
        b.RectTransform.AnchoredPosition = position;
        var face = (Image)b.TargetGraphic!;
        face.Color = new Color(0.25f, 0.45f, 0.9f, 0.8f);
        face.CornerRadius = 18f;
        var t = b.GetComponentInChildren<Text>()!;
        t.FontSize = 34;
        t.Bold = true;
        t.Outline = true;
        b.OnClick.AddListener(onClick);
        return b;
    }
}
