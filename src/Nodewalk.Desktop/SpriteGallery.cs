using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Scenes;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>A box in window pixels from the top-left, as the gallery lays it out in a 1280 x 720 window.</summary>
public readonly record struct GalleryBox(float X, float Y, float W, float H)
{
    public Vector2 Centre => new(X + W * 0.5f, Y + H * 0.5f);
    /// <summary>The point at (u, v) of the box, each in [0, 1] from the top-left.</summary>
    public Vector2 At(float u, float v) => new(X + W * u, Y + H * v);
}

/// <summary>
/// "SpriteGallery" (<c>--scene SpriteGallery</c>): every named picture on a slate background, each with its
/// name; a star at growing sizes; stars and a panel cut by horizontal fills; an unknown name (the plain
/// rectangle); an intro picture keeping its aspect in a wide box; the four intro pictures large.
/// The layout is in canvas units of a 1280 x 720 reference, so at that window size they are pixels.
/// </summary>
public static class SpriteGallery
{
    public const string Name = "SpriteGallery";
    public const string UnknownSprite = "no_such_picture";
    public const int IconsPerRow = 12;
    public const float IconSize = 72f;

    public static readonly EngineColor Background = new(0.2f, 0.23f, 0.31f);
    public static readonly EngineColor UnknownColor = new(0.9f, 0.45f, 0.85f);
    public static readonly EngineColor PanelColor = new(0.3f, 0.62f, 0.92f);
    public static readonly EngineColor FilledPanelColor = new(0.98f, 0.62f, 0.22f);
    public const float HalfFill = 0.5f;
    public const float RightFill = 0.35f;
    public const float PanelFill = 0.6f;

    public static readonly float[] StarSizes = [16f, 24f, 32f, 48f, 64f, 96f, 128f];

    public static GalleryBox IconBox(int index)
        => new(24f + (index % IconsPerRow) * 96f + 12f, 60f + (index / IconsPerRow) * 112f, IconSize, IconSize);

    public static GalleryBox StarSizeBox(int index)
    {
        float x = 24f;
        for (int i = 0; i < index; i++) x += StarSizes[i] + 8f;
        float s = StarSizes[index];
        return new(x, 428f - s, s, s);
    }

    public static readonly GalleryBox HalfStarBox = new(500f, 300f, 128f, 128f);
    public static readonly GalleryBox RightFillBox = new(644f, 300f, 128f, 128f);
    public static readonly GalleryBox PanelBox = new(790f, 300f, 200f, 56f);
    public static readonly GalleryBox FilledPanelBox = new(790f, 372f, 200f, 56f);
    public static readonly GalleryBox UnknownBox = new(1010f, 300f, 64f, 64f);
    /// <summary>Wider than the picture: with its aspect kept it sits centred with the slate on both sides.</summary>
    public static readonly GalleryBox AspectBox = new(1090f, 300f, 170f, 100f);

    /// <summary>A button whose face is the rounded panel, with a play icon on it: raised on a lip of its own shape.</summary>
    public static readonly GalleryBox ButtonBox = new(1040f, 6f, 200f, 46f);
    public static readonly EngineColor ButtonColor = new(0.36f, 0.8f, 0.42f);

    public static GalleryBox IntroBox(int index) => new(24f + index * 312f, 470f, 280f, 210f);

    /// <summary>The colour each icon is shown in.</summary>
    public static EngineColor TintOf(string name) => name switch
    {
        SpriteNames.Star or SpriteNames.Trophy => new(1f, 0.8f, 0.2f),
        SpriteNames.StarEmpty => new(0.62f, 0.65f, 0.74f),
        SpriteNames.Lock => new(0.74f, 0.78f, 0.88f),
        SpriteNames.Play or SpriteNames.Check => new(0.36f, 0.85f, 0.45f),
        SpriteNames.Pause or SpriteNames.Restart => new(1f, 0.6f, 0.22f),
        SpriteNames.Gear => new(0.72f, 0.76f, 0.84f),
        SpriteNames.Home => new(0.38f, 0.72f, 1f),
        SpriteNames.Music => new(0.76f, 0.52f, 1f),
        SpriteNames.Sound => new(0.36f, 0.82f, 0.95f),
        SpriteNames.Video => new(1f, 0.38f, 0.42f),
        SpriteNames.Close => new(0.95f, 0.32f, 0.32f),
        SpriteNames.Heart => new(0.96f, 0.32f, 0.42f),
        SpriteNames.Staff => new(0.48f, 0.62f, 1f),
        SpriteNames.Sword => new(0.84f, 0.88f, 0.94f),
        SpriteNames.Hand => new(1f, 0.84f, 0.66f),
        SpriteNames.Circle => new(0.98f, 0.86f, 0.28f),
        SpriteNames.Rounded => PanelColor,
        _ => EngineColor.White,
    };

    public static void Register(World world)
    {
        // The gallery shows the game's pictures without the rest of the game.
        world.Ui.Pictures ??= new SpriteArt();
        world.Scenes.Register(Name, _ => Build(world));
    }

    private static void Build(World world)
    {
        world.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        var cameraGo = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var cam = cameraGo.AddComponent<Engine.Camera>();
        cam.Orthographic = true;
        cam.BackgroundColor = Background;

        var canvas = UiFactory.CreateCanvas("Sprite Gallery");
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        var ct = canvas.Transform;

        Label(ct, "Sprite gallery: every named picture, drawn from shapes", new GalleryBox(24f, 14f, 900f, 36f), 24, bold: true);

        var face = Picture(ct, SpriteNames.Rounded, ButtonBox, ButtonColor);
        face.RaycastTarget = true;
        face.CornerRadius = 16f;
        face.GameObject.AddComponent<Button>().TargetGraphic = face;
        var play = UiFactory.CreateImage("Play Icon", face.Transform, EngineColor.White, SpriteNames.Play);
        play.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(32f, 32f), new Vector2(18f, 0f));
        play.RaycastTarget = false;
        var caption = UiFactory.CreateText("Caption", face.Transform, "Play", 24);
        caption.Bold = true;
        caption.RectTransform.SizeDelta = new Vector2(-40f, 0f);
        caption.RectTransform.AnchoredPosition = new Vector2(20f, 0f);

        var icons = SpriteNames.Icons;
        for (int i = 0; i < icons.Count; i++)
        {
            var box = IconBox(i);
            Picture(ct, icons[i], box, TintOf(icons[i]));
            Label(ct, icons[i], new GalleryBox(box.X - 12f, box.Y + box.H + 4f, 96f, 18f), 13);
        }

        for (int i = 0; i < StarSizes.Length; i++) Picture(ct, SpriteNames.Star, StarSizeBox(i), TintOf(SpriteNames.Star));
        Label(ct, "any size", new GalleryBox(24f, 432f, 200f, 18f), 13);

        var half = Picture(ct, SpriteNames.Star, HalfStarBox, TintOf(SpriteNames.Star));
        half.Type = ImageType.Filled;
        half.FillAmount = HalfFill;
        var right = Picture(ct, SpriteNames.Heart, RightFillBox, TintOf(SpriteNames.Heart));
        right.Type = ImageType.Filled;
        right.FillOrigin = FillOrigin.Right;
        right.FillAmount = RightFill;
        Label(ct, "fill from the left / right", new GalleryBox(500f, 432f, 272f, 18f), 13);

        var panel = Picture(ct, SpriteNames.Rounded, PanelBox, PanelColor);
        panel.CornerRadius = 14f;
        var filled = Picture(ct, SpriteNames.Rounded, FilledPanelBox, FilledPanelColor);
        filled.Type = ImageType.Filled;
        filled.FillAmount = PanelFill;
        Label(ct, "rounded, stretched and filled", new GalleryBox(790f, 432f, 200f, 18f), 13);

        Picture(ct, UnknownSprite, UnknownBox, UnknownColor);
        Label(ct, "unknown name", new GalleryBox(995f, 368f, 94f, 18f), 13);

        var kept = Picture(ct, SpriteNames.IntroWalk, AspectBox, EngineColor.White);
        kept.PreserveAspect = true;
        Label(ct, "aspect kept", new GalleryBox(1090f, 404f, 170f, 18f), 13);

        var intros = SpriteNames.Intros;
        for (int i = 0; i < intros.Count; i++)
        {
            var box = IntroBox(i);
            Picture(ct, intros[i], box, EngineColor.White);
            Label(ct, intros[i], new GalleryBox(box.X, box.Y + box.H + 6f, box.W, 18f), 14);
        }
    }

    private static Image Picture(Transform parent, string sprite, GalleryBox box, EngineColor tint)
    {
        var img = UiFactory.CreateImage(sprite, parent, tint, sprite);
        img.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(box.W, box.H), new Vector2(box.X, -box.Y));
        img.RaycastTarget = false;
        return img;
    }

    private static void Label(Transform parent, string content, GalleryBox box, int size, bool bold = false)
    {
        var t = UiFactory.CreateText(content, parent, content, size);
        t.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(box.W, box.H), new Vector2(box.X, -box.Y));
        t.Color = new EngineColor(0.86f, 0.89f, 0.95f);
        t.Bold = bold;
        t.Alignment = bold ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;
    }
}
