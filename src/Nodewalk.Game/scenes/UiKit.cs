/*
 * Builds the menu widgets in code: each builder creates its objects under a given parent, places
 * and styles them, and returns the main component so that the caller can go on changing it. Most
 * rects go through At, which centres them on their position; Label and Button add text and clicks,
 * and RoundButton, VolumeRow and ChoiceRow are put together from those. Signs such as the lock and
 * the bars are drawn from plain rounded images instead of picture files. The class itself keeps
 * only colours, sizes and two star pictures, so whatever changes later lives in the created
 * objects.
 */
namespace Nodewalk.Game.Scenes;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;

/// <summary>
/// The look of the menus, in one place: colours, big rounded buttons with bold labels, cards, shades, star
/// badges and lock badges. Sizes are UI units of a 1920 × 1080 canvas (1080 × 1920 in portrait).
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Landscape = new(1920f, 1080f);
    public static readonly Vector2 Portrait = new(1080f, 1920f);

    // ---- colours ----
    public static Color Ink => new(0.11f, 0.12f, 0.18f);
    public static Color Night => new(0.06f, 0.08f, 0.15f);
    /// <summary>
    /// The fourth number is the opacity: 0.97 lets a trace of the background through, where Shade
    /// at 0.72 leaves what is below it visible but dim.
    /// </summary>
    public static Color CardColor => new(0.14f, 0.17f, 0.28f, 0.97f);
    public static Color Primary => new(1f, 0.74f, 0.2f);
    public static Color Secondary => new(0.29f, 0.64f, 0.9f);
    public static Color Neutral => new(0.9f, 0.92f, 0.97f);
    public static Color Danger => new(0.92f, 0.35f, 0.32f);
    public static Color Success => new(0.33f, 0.8f, 0.44f);
    public static Color Muted => new(0.62f, 0.67f, 0.78f);
    public static Color Gold => new(1f, 0.78f, 0.18f);
    public static Color StarOff => new(0.23f, 0.26f, 0.36f);
    public static Color LockRed => new(0.78f, 0.2f, 0.22f);
    public static Color Shade => new(0.03f, 0.04f, 0.08f, 0.72f);

    /// <summary>
    /// An upper limit, not a fixed radius: Button lowers it for faces less than 88 units across.
    /// </summary>
    public const float ButtonRadius = 44f;
    /// <summary>
    /// Has to stay a constant, because Button uses it as the default of a parameter.
    /// </summary>
    public const int ButtonFont = 54;

    // ---- pictures ----
    // The window draws these names as star shapes, so no glyph is laid over them.
    public static readonly Picture FilledStar = new(SpriteNames.Star, Gold);
    /// <summary>
    /// Star puts this on each new badge, so a badge starts unearned until another picture is
    /// applied to it.
    /// </summary>
    public static readonly Picture EmptyStar = new(SpriteNames.StarEmpty, new Color(0.42f, 0.46f, 0.58f));

    /// <summary>The first-launch notice, three cards made here.</summary>
    public static Picture[] NoticePictures() =>
    [
        new("notice_steps", new Color(0.16f, 0.42f, 0.5f), "↑\n←   →\n↓",
            caption: "Step from node to node\nWalk with {step}.\nPush blocks, press plates, pull switches."),
        new("notice_stars", new Color(0.45f, 0.3f, 0.1f), "★ ★ ★",
            caption: "Find the secrets\nEach secret is a star.\nStars open the later levels."),
        new("notice_restore", new Color(0.42f, 0.18f, 0.3f), "Use  ·  Restore",
            caption: "Use and restore\nPress {action} to use what is ahead. Fell? Restore puts\nyou back at the area's entry. {menu} opens the menu."),
    ];

    // ---- building blocks ----

    /// <summary>A fixed-size rect whose centre stands <paramref name="position"/> away from the anchor point of the parent.</summary>
    public static RectTransform At(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        rt.Anchor(anchor, size, position);
        // Written after Anchor, so the pivot ends in the middle whatever Anchor left there. A rect
        // 300 wide on its parent's left edge therefore needs x = 150 to begin at that edge.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A full-cover image that takes every touch under it.</summary>
    public static Image Backdrop(Transform parent, Color color, string name = "Backdrop")
    {
        // No rect is set here, so covering the parent rests on the one CreateImage gives a new
        // image.
        var img = UiFactory.CreateImage(name, parent, color);
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A rounded card centred at <paramref name="position"/>.</summary>
    public static Image Card(Transform parent, Vector2 size, Vector2 position = default, Color? color = null, string name = "Card")
    {
        // A property cannot be a parameter's default value, so null stands for CardColor.
        var card = UiFactory.CreateImage(name, parent, color ?? CardColor);
        At(card.RectTransform, new Vector2(0.5f, 0.5f), size, position);
        card.CornerRadius = 40f;
        return card;
    }

    /// <summary>
    /// A text in a fixed rect: position moves the rect's centre, while alignment places the words
    /// inside it. A null colour gives white. Whether the text takes touches is left as CreateText
    /// set it, so LockBadge switches that off itself.
    /// </summary>
    public static Text Label(Transform parent, string name, string content, int fontSize, Vector2 anchor, Vector2 size,
        Vector2 position = default, Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(name, parent, content, fontSize);
        At(t.RectTransform, anchor, size, position);
        t.Color = color ?? Color.White;
        t.Bold = bold;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A big rounded button with a bold label (its child "Label").</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 size, Color face, Action? onClick = null,
        Vector2? anchor = null, Vector2 position = default, Color? textColor = null, int fontSize = ButtonFont)
    {
        var img = UiFactory.CreateImage(name, parent, face);
        At(img.RectTransform, anchor ?? new Vector2(0.5f, 0.5f), size, position);
        // Half the shorter side is the most a corner can round. A 340 × 110 face keeps 44, since
        // half of 110 is 55; a 120 × 60 face gets 30 and becomes a pill.
        img.CornerRadius = MathF.Min(ButtonRadius, MathF.Min(size.X, size.Y) * 0.5f);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // An empty label creates no child at all, which leaves the face free for a drawn sign; a
        // search for a Text under such a button finds nothing.
        if (label.Length > 0)
        {
            var t = UiFactory.CreateText("Label", img.Transform, label, fontSize);
            // Without a given colour the text follows the face: dark ink on light faces, white on
            // the others.
            t.Color = textColor ?? (IsLight(face) ? Ink : Color.White);
            t.Bold = true;
        }
        // Null is allowed, for callers whose handler needs the finished button; they add it to
        // OnClick afterwards, as ChoiceRow does.
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round button with a short glyph ("−", "+").</summary>
    public static Button RoundButton(Transform parent, string name, string glyph, float size, Color face, Action? onClick = null,
        Vector2? anchor = null, Vector2 position = default)
    {
        // Button would stop the corners at 44, so the radius is set again afterwards: a size of
        // 120 gets 60, a full circle, and a glyph of font size 66. The cast holds because Button
        // makes its Image the target graphic.
        var b = Button(parent, name, glyph, new Vector2(size, size), face, onClick, anchor, position, fontSize: (int)(size * 0.55f));
        ((Image)b.TargetGraphic!).CornerRadius = size * 0.5f;
        return b;
    }

    /// <summary>A star badge: a disc (the image that shows the star pictures) with the star glyph on it.</summary>
    public static Image Star(Transform parent, string name, float size, Vector2 anchor, Vector2 position = default)
    {
        var img = UiFactory.CreateImage(name, parent, StarOff);
        At(img.RectTransform, anchor, new Vector2(size, size), position);
        img.CornerRadius = size * 0.5f;
        // The badge is only a display, so a touch on the disc goes to whatever lies beneath it.
        img.RaycastTarget = false;
        // The child's name comes from Picture, and it is made before ApplyTo runs, so the picture
        // meets a complete badge.
        var glyph = UiFactory.CreateText(Picture.GlyphChild, img.Transform, "★", (int)(size * 0.68f));
        glyph.Bold = true;
        EmptyStar.ApplyTo(img);
        return img;
    }

    /// <summary>A pill with the missing stars: child 0 the number, then a lock drawn from rounded rectangles.</summary>
    public static Image LockBadge(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 position = default)
    {
        var pill = UiFactory.CreateImage(name, parent, LockRed);
        At(pill.RectTransform, anchor, size, position);
        pill.CornerRadius = size.Y * 0.5f;
        pill.RaycastTarget = false;
        // The cast drops the fraction. A 200 × 80 pill gets font 49, with the number centred 40 to
        // the right, the lock 40 to the left and the star, at font 34, just right of the middle.
        int font = (int)(size.Y * 0.62f);
        // Created before the lock and the star because it has to stay child 0. It reads "0" until
        // the caller writes the count.
        var number = Label(pill.Transform, "Missing", "0", font, new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.5f, size.Y),
            new Vector2(size.X * 0.2f, 0), Color.White, bold: true);
        number.RaycastTarget = false;
        // The pill's own colour is passed on so that the hole in the shackle looks cut through.
        Lock(pill.Transform, size.Y * 0.62f, new Vector2(-size.X * 0.2f, -size.Y * 0.04f), LockRed);
        var star = Label(pill.Transform, "Star", "★", (int)(font * 0.7f), new Vector2(0.5f, 0.5f), new Vector2(size.Y, size.Y),
            new Vector2(size.X * 0.02f, 0), Gold, bold: true);
        star.RaycastTarget = false;
        return pill;
    }

    /// <summary>A padlock of height <paramref name="h"/>: a shackle (a ring cut by the body) and a body.</summary>
    public static RectTransform Lock(Transform parent, float h, Vector2 position, Color background)
    {
        var root = UiFactory.CreateObject("Lock", parent);
        At(root, new Vector2(0.5f, 0.5f), new Vector2(h * 0.8f, h), position);
        var shackle = UiFactory.CreateImage("Shackle", root.Transform, Color.White);
        // Placed with Anchor directly, since At would centre the shackle on the root's top edge.
        // For h = 100 the shackle is 62 high and the body 58, together more than 100, so they
        // overlap and no gap shows between them.
        shackle.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(h * 0.56f, h * 0.62f));
        shackle.CornerRadius = h * 0.28f;
        shackle.RaycastTarget = false;
        // Not a real opening but an image painted in the background colour, so that colour must
        // match what is behind the lock. For h = 100 a hole 30 wide in a shackle 56 wide leaves 13
        // on each side.
        var hole = UiFactory.CreateImage("Hole", shackle.Transform, background);
        hole.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(h * 0.3f, h * 0.36f), new Vector2(0, -h * 0.02f));
        hole.CornerRadius = h * 0.15f;
        hole.RaycastTarget = false;
        // Made after the shackle so that it covers the shackle's lower end.
        var body = UiFactory.CreateImage("Body", root.Transform, Color.White);
        body.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(h * 0.8f, h * 0.58f));
        body.CornerRadius = h * 0.1f;
        body.RaycastTarget = false;
        return root;
    }

    /// <summary>A two-bar pause sign drawn in <paramref name="parent"/>.</summary>
    public static void PauseBars(Transform parent, float h, Color color)
    {
        for (int i = 0; i < 2; i++)
        {
            var bar = UiFactory.CreateImage(i == 0 ? "BarLeft" : "BarRight", parent, color);
            // For h = 100 the bars are 22 wide with centres at -15 and 15, which leaves a gap of 8
            // between them.
            bar.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(h * 0.22f, h * 0.6f), new Vector2((i == 0 ? -1 : 1) * h * 0.15f, 0));
            bar.CornerRadius = h * 0.06f;
            bar.RaycastTarget = false;
        }
    }

    /// <summary>Three bars (a menu sign).</summary>
    public static void MenuBars(Transform parent, float h, Color color)
    {
        for (int i = 0; i < 3; i++)
        {
            var bar = UiFactory.CreateImage("Bar" + i, parent, color);
            // The factor 1 - i runs 1, 0, -1, from top to bottom. For h = 100 the centres are at
            // 20, 0 and -20 and each bar is 10 thick, so the gaps are 10 too.
            bar.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(h * 0.56f, h * 0.1f), new Vector2(0, (1 - i) * h * 0.2f));
            bar.CornerRadius = h * 0.05f;
            bar.RaycastTarget = false;
        }
    }

    /// <summary>A rectangle outline (four bars) covering its parent; takes no touches.</summary>
    public static void Outline(Transform parent, float width, Color color)
    {
        (string, Vector2, Vector2)[] edges =
        [
            ("Top", new Vector2(0, 1), new Vector2(1, 1)),
            ("Bottom", new Vector2(0, 0), new Vector2(1, 0)),
            ("Left", new Vector2(0, 0), new Vector2(0, 1)),
            ("Right", new Vector2(1, 0), new Vector2(1, 1)),
        ];
        foreach (var (name, min, max) in edges)
        {
            var img = UiFactory.CreateImage(name, parent, color);
            var rt = img.RectTransform;
            // Both anchors lie on one side of the parent, so the bar stretches along that side and
            // follows when the parent changes size.
            rt.AnchorMin = min;
            rt.AnchorMax = max;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            // The size is added to the anchored span: across the side it is the bar's thickness,
            // along it the bar grows by half a width at each end, so the corners meet. On a 400 ×
            // 200 parent with width 8, the top bar is 408 × 8.
            rt.SizeDelta = new Vector2(width, width);
            img.CornerRadius = width * 0.5f;
            img.RaycastTarget = false;
        }
    }

    /// <summary>A volume row: caption, "−", the value label, "+".</summary>
    public static Text VolumeRow(Transform parent, string caption, Vector2 position, Action down, Action up)
    {
        var row = UiFactory.CreateObject(caption + "Row", parent);
        // The row reaches from -410 to 410 around its centre. The caption takes the first 300
        // units, then "down" covers 0 to 120, the value 130 to 270 and "up" 280 to 400.
        At(row, new Vector2(0.5f, 0.5f), new Vector2(820f, 130f), position);
        Label(row.Transform, "Caption", caption, 52, new Vector2(0f, 0.5f), new Vector2(300f, 120f), new Vector2(150f, 0), Color.White, bold: true,
            alignment: TextAnchor.MiddleLeft);
        RoundButton(row.Transform, "Down", "–", 120f, Neutral, down, new Vector2(0.5f, 0.5f), new Vector2(60f, 0));
        // The buttons only call down and up; nothing here rewrites this text. The caller must set
        // the returned label, both for the starting volume and after each step.
        var value = Label(row.Transform, "Value", "5", 64, new Vector2(0.5f, 0.5f), new Vector2(140f, 120f), new Vector2(200f, 0), Gold, bold: true);
        RoundButton(row.Transform, "Up", "+", 120f, Neutral, up, new Vector2(0.5f, 0.5f), new Vector2(340f, 0));
        return value;
    }

    /// <summary>A settings row: caption left, a button right that shows the current choice and steps to the next.</summary>
    public static Button ChoiceRow(Transform parent, string name, string caption, Vector2 position, Func<string> current, Action next)
    {
        var row = UiFactory.CreateObject(name + "Row", parent);
        At(row, new Vector2(0.5f, 0.5f), new Vector2(820f, 130f), position);
        Label(row.Transform, "Caption", caption, 46, new Vector2(0f, 0.5f), new Vector2(440f, 120f), new Vector2(220f, 0), Color.White, bold: true,
            alignment: TextAnchor.MiddleLeft);
        // The offset of -170 is half the button's width, which puts its right side flush with the
        // row's. No handler is passed yet, because it needs the label that Button is about to
        // create.
        var button = Button(row.Transform, name, current(), new Vector2(340f, 110f), Neutral, null, new Vector2(1f, 0.5f), new Vector2(-170f, 0), fontSize: 44);
        // Relies on current() having returned some text above, since Button makes no label for an
        // empty string.
        var label = button.GetComponentInChildren<Text>()!;
        button.OnClick.AddListener(() =>
        {
            // The choice must move on before current() is read, or the button would go on showing
            // the previous one.
            next();
            label.Content = current();
        });
        return button;
    }

    /// <summary>
    /// Decides the text colour in Button. Neutral, with every channel at 0.9 or more, counts as
    /// light; Night, with none above 0.15, does not. A grey of exactly 0.55 counts as dark.
    /// </summary>
    public static bool IsLight(Color c) => c.Grayscale > 0.55f;
}
