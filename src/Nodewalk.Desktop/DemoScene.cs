/*
 * Builds small hand-made scenes out of engine objects: an orthographic camera and sun, coloured
 * shapes and a canvas. Register hands the world one builder per scene name, and a builder's code
 * runs only when its callback is invoked. Build makes the landscape, portrait and fault scenes and
 * passes its red box on to BuildUi, whose button recolours it; BuildGallery lays out the shapes
 * and UI pieces itself. Both set the screen orientation and ambient light, then share
 * AddCameraAndSun and Shape. What must wait for a running scene sits in small behaviours: opening
 * the dropdown, showing the banner and throwing the fault.
 */
using System.Numerics;
using Nodewalk.Engine;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>
/// Scenes of the window's own, started with <c>--scene</c>, that need nothing from the game: "Demo" is a green
/// ground, a few lit boxes, a sphere, a small spark fountain, an orthographic camera looking down at 45° and
/// one button that repaints the red box; "DemoPortrait" is the same in portrait orientation (the arcade's
/// layout); "DemoGallery" shows every shape and UI piece the window draws; "SpriteGallery" every named
/// picture (<see cref="SpriteGallery"/>); "DemoFault" is the demo with a box whose frame step throws once, for the
/// window's fault report. The window tests run on them.
/// </summary>
public static class DemoScene
{
    public const string LandscapeName = "Demo";
    public const string PortraitName = "DemoPortrait";
    public const string GalleryName = "DemoGallery";
    public const string FaultName = "DemoFault";
    /// <summary>
    /// Logged by the button's click handler after the box has its new colour, so a reader of the
    /// log can take the line as proof that the repaint was set.
    /// </summary>
    public const string PressedLine = "Demo button pressed";

    // Layout the window tests rely on (canvas units at the reference resolution).
    public const float ButtonWidth = 280f;
    public const float ButtonHeight = 76f;
    public const float ButtonBottom = 40f;

    public static readonly EngineColor Sky = new(0.56f, 0.80f, 0.97f);
    public static readonly EngineColor Ground = new(0.55f, 0.80f, 0.42f);
    public static readonly EngineColor ButtonColor = new(0.98f, 0.60f, 0.18f);
    /// <summary>
    /// The order is the order of the button's colours. Build paints the red box with entry 0 and
    /// the click counter in BuildUi also starts at 0, so the two agree only while the start colour
    /// stays first.
    /// </summary>
    public static readonly EngineColor[] BoxPalette =
    [
        new(0.93f, 0.30f, 0.28f), // red, the start colour
        new(0.45f, 0.35f, 0.92f), // violet
        new(0.20f, 0.78f, 0.72f), // teal
        new(0.98f, 0.85f, 0.25f), // yellow
    ];

    /// <summary>
    /// Matches whole names, case included. A scene added to Register needs its name here too, or
    /// this answers false for a scene that exists.
    /// </summary>
    public static bool IsDemo(string sceneName) => sceneName is LandscapeName or PortraitName or GalleryName or FaultName or SpriteGallery.Name;

    /// <summary>
    /// Each lambda captures this world and ignores the scene it is given.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(LandscapeName, scene => Build(world, portrait: false));
        world.Scenes.Register(PortraitName, scene => Build(world, portrait: true));
        world.Scenes.Register(GalleryName, scene => BuildGallery(world));
        world.Scenes.Register(FaultName, scene =>
        {
            // The ordinary demo is built first and the faulty object added to it, so the fault
            // strikes in a scene that has everything else in place.
            Build(world, portrait: false);
            new GameObject("Faulty Box").AddComponent<FaultyStep>();
        });
        SpriteGallery.Register(world);
    }

    // The gallery's fill bar, for the window tests: a track with a half-filled bar over it, top left.
    public static readonly Vector2 BarPosition = new(24f, 80f);
    public static readonly Vector2 BarSize = new(400f, 28f);
    public static readonly EngineColor BarTrack = new(0.16f, 0.18f, 0.24f);
    public static readonly EngineColor BarFill = new(0.90f, 0.20f, 0.60f);
    /// <summary>
    /// A share of the track's width: 0.5 of 400 units leaves the fill colour on 200 of them and the
    /// track's colour on the rest.
    /// </summary>
    public const float BarFillAmount = 0.5f;

    /// <summary>
    /// A check of the drawing: every primitive shape, a see-through and an outlined box, and the UI pieces
    /// (a filled bar, a see-through panel, an open dropdown, the offline banner).
    /// </summary>
    private static void BuildGallery(World world)
    {
        world.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        world.Render.AmbientColor = new EngineColor(0.60f, 0.63f, 0.70f);
        AddCameraAndSun(7f);
        Shape("Ground", PrimitiveShape.Plane, new Vector3(0f, -0.01f, 0f), new Vector3(20f, 1f, 12f), Ground);
        // Taken from the enum itself, so a shape added to PrimitiveShape appears here without a
        // change to this loop.
        var shapes = Enum.GetValues<PrimitiveShape>();
        for (int i = 0; i < shapes.Length; i++)
        {
            // Five columns 2.4 apart, centred on zero: i = 0 gives -4.8, i = 2 gives 0, i = 4
            // gives 4.8, and i = 5 starts again at -4.8 in the second row. Two rows hold ten
            // shapes; an index of 10 would land on the place of index 5.
            float x = (i % 5) * 2.4f - 4.8f;
            float z = i < 5 ? 1.6f : -1.6f;
            var hue = BoxPalette[i % BoxPalette.Length];
            var go = Shape(shapes[i].ToString(), shapes[i], new Vector3(x, 0.6f, z), Vector3.One, hue);
            // The flat shapes stand up so they can be seen from the camera.
            if (shapes[i] == PrimitiveShape.Quad) go.Transform.Rotation = MathUtil.FromEuler(0f, 35f, 0f);
        }
        // The two special boxes stand at x = -6.6 and 6.6, which is 1.8 beyond the grid's outer
        // columns at -4.8 and 4.8, so they stay clear of the shapes. The alpha of 0.45 is what
        // makes this one see-through.
        var glass = Shape("Glass Box", PrimitiveShape.Cube, new Vector3(-6.6f, 0.6f, 0f), Vector3.One, new EngineColor(0.3f, 0.6f, 1f, 0.45f));
        glass.GetComponent<MeshRenderer>()!.Outline = false;
        var outlined = Shape("Outlined Box", PrimitiveShape.Cube, new Vector3(6.6f, 0.6f, 0f), Vector3.One, new EngineColor(1f, 1f, 1f));
        outlined.GetComponent<MeshRenderer>()!.Outline = true;

        var canvas = UiFactory.CreateCanvas("Gallery UI");
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.MatchWidthOrHeight = 1f;
        var ct = canvas.Transform;
        var track = UiFactory.CreateImage("Bar Track", ct, BarTrack);
        // BarPosition counts downwards from the top left corner while the anchor offset counts
        // upwards, hence the turned sign: 80 becomes -80.
        track.RectTransform.Anchor(new Vector2(0f, 1f), BarSize, new Vector2(BarPosition.X, -BarPosition.Y));
        // The parent is the track, not the canvas, so the bar moves with the track.
        var fill = UiFactory.CreateImage("Bar Fill", track.Transform, BarFill);
        fill.Type = ImageType.Filled;
        fill.FillAmount = BarFillAmount;

        var panel = UiFactory.CreateImage("Glass Panel", ct, new EngineColor(1f, 1f, 1f, 0.5f));
        panel.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(300f, 120f), new Vector2(-24f, -24f));
        panel.CornerRadius = 20f;
        var panelText = UiFactory.CreateText("Panel Text", panel.Transform, "A see-through panel with a long label that wraps onto a second line", 22);
        panelText.Color = new EngineColor(0.1f, 0.1f, 0.15f);
        panelText.RectTransform.SizeDelta = new Vector2(-24f, -16f);

        var dropdown = UiFactory.CreateDropdown("Chooser", ct, ["First level", "Second level", "Arcade"], new Vector2(260f, 48f));
        dropdown.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(260f, 48f), new Vector2(24f, -140f));
        dropdown.ItemFontSize = 22;
        dropdown.CaptionText!.Color = new EngineColor(0.1f, 0.1f, 0.15f);
        // Must go on the dropdown's own object, because OpenOnStart looks for the Dropdown beside
        // itself and does nothing if there is none.
        dropdown.GameObject.AddComponent<OpenOnStart>();

        var big = UiFactory.CreateText("Big Text", ct, "Big crisp title", 72);
        big.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(900f, 100f), new Vector2(0f, 120f));
        big.Bold = true;
        big.Color = new EngineColor(0.12f, 0.22f, 0.36f);
        var small = UiFactory.CreateText("Small Text", ct, "small print at eleven units, still readable", 11);
        small.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(600f, 20f), new Vector2(0f, 96f));
        small.Color = new EngineColor(0.12f, 0.22f, 0.36f);

        canvas.GameObject.AddComponent<ShowBannerWhenReady>();
    }

    /// <summary>Opens its dropdown once the scene runs, so the gallery shows the option rows.</summary>
    private sealed class OpenOnStart : Behaviour
    {
        protected override void Start() => GetComponent<Dropdown>()?.Show();
    }

    /// <summary>Starts the offline ad service and shows its banner as soon as it can.</summary>
    private sealed class ShowBannerWhenReady : Behaviour
    {
        /// <summary>
        /// Set before the banner calls, so later frames return early and the banner is asked for
        /// once.
        /// </summary>
        private bool shown;

        protected override void Start() => Advertisement.Initialize("nodewalk-demo", testMode: true);

        protected override void Update()
        {
            // Initialising may not be finished when Start returns, so readiness is polled each
            // frame instead of being assumed.
            if (shown || !Advertisement.IsInitialized) return;
            shown = true;
            Advertisement.Banner.SetPosition(BannerPosition.BottomCenter);
            Advertisement.Banner.Show("Banner_Android");
        }
    }

    /// <summary>
    /// The size goes to the camera's orthographic size: 7 for the gallery, 5.2 for the landscape
    /// demo and 7.5 for the portrait one.
    /// </summary>
    private static void AddCameraAndSun(float size)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        var cam = cameraGo.AddComponent<Engine.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.BackgroundColor = Sky;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        var rotation = MathUtil.FromEuler(45f, 35f, 0f);
        var focus = new Vector3(0f, 0.3f, 0f);
        cameraGo.Transform.Rotation = rotation;
        // Steps back 40 units from the focus along the camera's own forward direction, which keeps
        // the focus in the middle of the view whatever the rotation. At 45° down that is a height
        // of about 0.3 + 28.3 = 28.6. The projection is orthographic, so the distance does not
        // change the size of things; it only has to keep the scene between the clip planes at 0.3
        // and 200.
        cameraGo.Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, rotation) * 40f;

        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = MathUtil.FromEuler(55f, -40f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new EngineColor(1f, 0.96f, 0.88f);
        sun.Intensity = 0.7f;
    }

    private static void Build(World world, bool portrait)
    {
        world.Screen.Orientation = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        world.Render.AmbientColor = new EngineColor(0.60f, 0.63f, 0.70f);

        AddCameraAndSun(portrait ? 7.5f : 5.2f);

        Shape("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(12f, 1f, 12f), Ground);

        // Kept because BuildUi needs it for the button. Each solid's y is half its height, so it
        // rests on the ground at zero: 1.2 high here gives 0.6, and the tall box, 2 high, gives
        // 1.0.
        var red = Shape("Red Box", PrimitiveShape.Cube, new Vector3(-2.2f, 0.6f, 0.4f), new Vector3(1.2f), BoxPalette[0]);
        Shape("Blue Box", PrimitiveShape.Cube, new Vector3(0.6f, 0.75f, 1.8f), new Vector3(1.5f), new EngineColor(0.30f, 0.58f, 0.95f));
        Shape("Yellow Box", PrimitiveShape.Cube, new Vector3(2.4f, 0.45f, -1.2f), new Vector3(0.9f), new EngineColor(1f, 0.80f, 0.28f));
        Shape("Tall Box", PrimitiveShape.Cube, new Vector3(-0.4f, 1.0f, -2.6f), new Vector3(0.8f, 2f, 0.8f), new EngineColor(0.95f, 0.95f, 0.92f));
        Shape("Sphere", PrimitiveShape.Sphere, new Vector3(0.2f, 0.7f, -0.4f), new Vector3(1.4f), new EngineColor(0.96f, 0.55f, 0.75f));

        var sparks = new GameObject("Sparks");
        // Over the yellow box, sharing its x and z. That box is 0.9 high, so the fountain starts
        // 0.1 above its top and has to move along with it.
        sparks.Transform.Position = new Vector3(2.4f, 1.0f, -1.2f);
        var ps = sparks.AddComponent<ParticleSystem>();
        // With a lifetime of 1.4 s, 24 sparks a second settle at about 34 alive at once.
        ps.RateOverTime = 24f;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 2.6f;
        ps.SpeedVariation = 0.3f;
        ps.StartSize = 0.16f;
        ps.EndSizeFactor = 0.3f;
        ps.SpreadAngle = 20f;
        ps.GravityModifier = 0.25f;
        ps.StartColor = new EngineColor(1f, 0.97f, 0.7f, 1f);
        // The alpha runs from 1 down to 0, so a spark has faded out by the time its life ends.
        ps.EndColor = new EngineColor(1f, 0.6f, 0.2f, 0f);

        BuildUi(red, portrait);
    }

    /// <summary>
    /// Returns the object so that callers can turn it, change its outline or keep it for later.
    /// </summary>
    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, EngineColor color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return go;
    }

    /// <summary>
    /// The box must already carry a MeshRenderer, as those made by Shape do.
    /// </summary>
    private static void BuildUi(GameObject box, bool portrait)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = portrait ? new Vector2(720f, 1280f) : new Vector2(1280f, 720f);
        // The canvas scale follows the window's width in portrait and its height in landscape, in
        // both cases the side that is 720 units in the reference resolution.
        canvas.MatchWidthOrHeight = portrait ? 0f : 1f;

        var titleGo = new GameObject("Title", canvasGo.Transform);
        titleGo.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), new Vector2(640f, 48f), new Vector2(24f, -18f));
        var title = titleGo.AddComponent<Text>();
        title.Content = "Nodewalk  ·  demo scene";
        title.FontSize = 26;
        title.Bold = true;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Color = new EngineColor(0.12f, 0.22f, 0.36f);

        var buttonGo = new GameObject("Press Button", canvasGo.Transform);
        buttonGo.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0f), new Vector2(ButtonWidth, ButtonHeight), new Vector2(0f, ButtonBottom));
        var image = buttonGo.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 16f;
        var button = buttonGo.AddComponent<Button>();

        var labelGo = new GameObject("Label", buttonGo.Transform);
        // Stretched over its parent, so the label follows the button's size without numbers of its
        // own.
        labelGo.AddComponent<RectTransform>().Stretch();
        var label = labelGo.AddComponent<Text>();
        label.Content = "Press me";
        label.FontSize = 32;
        label.Bold = true;
        label.Color = EngineColor.White;
        label.Outline = true;
        label.OutlineColor = new EngineColor(0.55f, 0.28f, 0.02f, 0.8f);

        var renderer = box.GetComponent<MeshRenderer>()!;
        // Captured by the click handler, so the count lives as long as the listener and each built
        // scene starts its own at 0.
        int next = 0;
        button.OnClick.AddListener(() =>
        {
            // Advances before painting, so the first press shows violet (1) and not red again; the
            // fourth press wraps from 3 to 0, back to red.
            next = (next + 1) % BoxPalette.Length;
            renderer.Color = BoxPalette[next];
            Debug.Log(PressedLine);
        });
    }
}

/// <summary>Throws in its frame step once, on the tenth frame after it started.</summary>
public sealed class FaultyStep : Behaviour
{
    public const string Message = "the demo's deliberate fault";
    private int frames;

    protected override void Update()
    {
        // Counts first and compares for equality: nine updates pass, the tenth throws, and the
        // count then stands at 10, so the next update makes it 11 and goes through.
        if (++frames == 10) throw new InvalidOperationException(Message);
    }
}
