namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The standard health bar, built in code: a canvas holding a <see cref="UIplayer"/> whose frame shows a
/// dark background and the pale trailing part, and a fill image handed to it by <see cref="UIController"/>.
/// Nothing on it takes touches, so a bar over the player never hides a button.
/// </summary>
public static class HealthBarTemplates
{
    public static readonly Vector2 DefaultSize = new(120f, 14f);
    public static Color BackgroundColor => new(0.08f, 0.08f, 0.1f, 0.85f);
    public static Color TrailColor => new(1f, 0.93f, 0.75f, 1f);
    // Mint and light, so it parts from the enemies' darker red and orange bars for red-green colour-blind eyes too.
    public static Color PlayerFillColor => new(0.45f, 0.95f, 0.75f, 1f);
    public static Color BossFillColor => new(0.9f, 0.2f, 0.25f, 1f);

    /// <summary>The whole bar: canvas → bar (<see cref="UIplayer"/>) → frame (background) → trailing image.</summary>
    public static Template Bar(string name = "HealthBar", Vector2? size = null, int sortingOrder = 0)
        => new(name, () =>
        {
            var root = new GameObject(name + "Canvas");
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = sortingOrder;

            var bar = new GameObject(name, root.Transform);
            // Centred on its point, so it can be put over the unit by its centre.
            bar.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), size ?? DefaultSize);
            bar.AddComponent<UIplayer>();

            var frame = new GameObject("Frame", bar.Transform);
            frame.AddComponent<RectTransform>().Stretch();
            var background = frame.AddComponent<Image>();
            background.Color = BackgroundColor;
            background.RaycastTarget = false;
            background.CornerRadius = 3f;

            AddFillImage(new GameObject("Trail", frame.Transform), TrailColor);
            return root;
        });

    /// <summary>The fill image the bar draws above its trail.</summary>
    public static Template Fill(Color color, string name = "HealthFill")
        => new(name, () =>
        {
            var fill = new GameObject(name);
            AddFillImage(fill, color);
            return fill;
        });

    /// <summary>A left-to-right filled image inset 2 units into its parent; the trail and the fill share it.</summary>
    private static void AddFillImage(GameObject go, Color color)
    {
        var inset = go.AddComponent<RectTransform>().Stretch();
        inset.SizeDelta = new Vector2(-4f, -4f);
        var image = go.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        image.Color = color;
        image.RaycastTarget = false;
    }
}
