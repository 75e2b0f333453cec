using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>Builds UI objects in code (scene builders, templates, tests). Every object gets a rect transform.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty UI object; by default it covers its parent.</summary>
    public static RectTransform CreateObject(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch();
    }

    public static Image CreateImage(string name, Transform parent, Color? color = null, string? sprite = null)
    {
        var rt = CreateObject(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.Sprite = sprite;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string content, int fontSize = 14)
    {
        var rt = CreateObject(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>A button with an image face (its target graphic) and, when given a label, a child text covering it.</summary>
    public static Button CreateButton(string name, Transform parent, string? label = null, Vector2? size = null)
    {
        var face = CreateImage(name, parent);
        if (size is { } s) face.RectTransform.Anchor(new Vector2(0.5f, 0.5f), s);
        var b = face.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        if (label is not null) CreateText("Text", face.Transform, label, 24);
        return b;
    }

    /// <summary>A dropdown with an image face and a caption label showing the selected option.</summary>
    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string> options, Vector2? size = null)
    {
        var face = CreateImage(name, parent);
        if (size is { } s) face.RectTransform.Anchor(new Vector2(0.5f, 0.5f), s);
        var d = face.GameObject.AddComponent<Dropdown>();
        d.TargetGraphic = face;
        d.CaptionText = CreateText("Label", face.Transform, "", 24);
        d.AddOptions(options);
        return d;
    }
}
