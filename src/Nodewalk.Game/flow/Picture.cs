namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// A picture of the menus, made in code: a name (the image's sprite), a face colour and an optional glyph and
/// caption drawn on it. Shown in an image whose children named "Glyph" and "Caption" carry the texts.
/// </summary>
public sealed class Picture
{
    public const string GlyphChild = "Glyph";
    public const string CaptionChild = "Caption";

    public Picture(string name, Color color, string glyph = "", Color? glyphColor = null, string caption = "")
    {
        Name = name;
        Color = color;
        Glyph = glyph;
        GlyphColor = glyphColor ?? Color.White;
        Caption = caption;
    }

    public string Name { get; }
    public Color Color { get; }
    public string Glyph { get; }
    public Color GlyphColor { get; }
    public string Caption { get; }

    /// <summary>Shows this picture in <paramref name="image"/>.</summary>
    public void ApplyTo(Image image)
    {
        image.Sprite = Name;
        image.Color = Color;
        if (image.Transform.Find(GlyphChild)?.GameObject.GetComponent<Text>() is { } glyph)
        {
            glyph.Content = Player.ControlNames.Expand(Glyph);
            glyph.Color = GlyphColor;
        }
        if (image.Transform.Find(CaptionChild)?.GameObject.GetComponent<Text>() is { } caption)
            caption.Content = Player.ControlNames.Expand(Caption);
    }

    /// <summary>The image shows this picture (by name).</summary>
    public bool IsShownBy(Image image) => image.Sprite == Name;

    public override string ToString() => Name;
}
