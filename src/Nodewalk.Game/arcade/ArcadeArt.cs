namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>
/// The arcade's look, made from the engine's primitive shapes: lane templates, obstacles, vehicles,
/// platforms and the character, with their animation state machines. Every shape sits on the ground plane
/// y = 0 of its lane; lanes are 3 deep along z and wide enough to fill the portrait view.
/// </summary>
public static class ArcadeArt
{
    /// <summary>Vehicle models: only the character's layer touches them.</summary>
    public const int HazardLayer = 26;
    /// <summary>Platforms: only the character's layer touches them.</summary>
    public const int FloatLayer = 27;
    /// <summary>The character's layer: the movement's probe ray passes through it.</summary>
    public const int CharacterLayer = LayerTable.IgnoreRaycast;

    public const float LANE_WIDTH = 66f;
    /// <summary>
    /// How wide a lane is drawn: far past its colliders, so a wide window sees lanes run on to its edges instead
    /// of the board's end with cars in the sky beside it.
    /// </summary>
    public const float DRAWN_WIDTH = 220f;
    /// <summary>The walkable columns and the border pieces closing them, in world x: what a portrait screen shows.</summary>
    public const float PLAY_LEFT = -16.5f, PLAY_RIGHT = 10.5f;
    public static readonly Color OutsideShade = new(0.04f, 0.07f, 0.12f, 0.42f);
    public const string HitTrigger = "Hit";

    // ---- palette: bright, one family of colours per lane kind ----
    public static readonly Color GrassA = new(0.56f, 0.88f, 0.40f);
    public static readonly Color GrassB = new(0.47f, 0.81f, 0.33f);
    public static readonly Color Dirt = new(0.70f, 0.48f, 0.28f);
    public static readonly Color RoadA = new(0.37f, 0.39f, 0.45f);
    public static readonly Color RoadB = new(0.33f, 0.35f, 0.41f);
    public static readonly Color RoadSide = new(0.26f, 0.27f, 0.31f);
    public static readonly Color Paint = new(0.96f, 0.96f, 0.88f);
    public static readonly Color WaterA = new(0.30f, 0.79f, 0.95f);
    public static readonly Color WaterB = new(0.25f, 0.72f, 0.91f);
    public static readonly Color RiverBed = new(0.16f, 0.50f, 0.72f);
    public static readonly Color Bark = new(0.55f, 0.35f, 0.17f);
    public static readonly Color Leaves = new(0.20f, 0.66f, 0.29f);
    public static readonly Color LeavesLight = new(0.36f, 0.80f, 0.37f);
    public static readonly Color Stone = new(0.62f, 0.66f, 0.71f);
    public static readonly Color StoneLight = new(0.76f, 0.79f, 0.83f);
    public static readonly Color Bush = new(0.25f, 0.73f, 0.36f);
    public static readonly Color Blossom = new(1.00f, 0.47f, 0.71f);
    public static readonly Color Log = new(0.63f, 0.40f, 0.22f);
    public static readonly Color Plank = new(0.78f, 0.54f, 0.31f);
    public static readonly Color Tyre = new(0.16f, 0.16f, 0.18f);
    public static readonly Color Glass = new(0.74f, 0.92f, 1.00f);

    private static Material Mat(string name, Color c) => new(name, c);

    /// <summary>A shape on its own child object; shapes of one colour share one material.</summary>
    public static MeshRenderer Shape(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, Vector3 rotation = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.MeshScale = size;
        r.MeshRotation = rotation;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// A lane colour as it shows outside the play columns: darkened towards the outside shade, so a wide
    /// window's extra world reads as scenery and the play keeps its portrait width. The lanes' pieces out
    /// there are painted in it (a see-through slab over them would cost a software renderer a blended
    /// pass over most of the window).
    /// </summary>
    public static Color Outside(Color c)
    {
        float a = OutsideShade.A;
        static float Mix(float c, float shows, float shade, float a) => MathF.Min(c, shows) + (shade - MathF.Min(c, shows)) * a;
        return new Color(Mix(c.R, TopShows.R, OutsideShade.R, a), Mix(c.G, TopShows.G, OutsideShade.G, a), Mix(c.B, TopShows.B, OutsideShade.B, a), c.A);
    }

    // The brightest colour a lane's top shows in the arcade's sun (a brighter channel is drawn full): the
    // outside parts are mixed from what shows, so they keep the shade's look over the brightest lanes.
    private static readonly Color TopShows = new(0.751f, 0.756f, 0.774f);

    /// <summary>
    /// Narrows a lane's surface to the play columns and adds its two outside parts beside it, painted in
    /// <see cref="Outside"/>; they travel with the lane. Returns the two parts.
    /// </summary>
    private static MeshRenderer[] SplitOutside(MeshRenderer surface, Color color)
    {
        var size = surface.MeshScale;
        var offset = surface.Offset;
        float left = -DRAWN_WIDTH / 2f, right = DRAWN_WIDTH / 2f;
        surface.MeshScale = size with { X = PLAY_RIGHT - PLAY_LEFT };
        surface.Offset = offset with { X = (PLAY_LEFT + PLAY_RIGHT) / 2f };
        var shaded = Mat(surface.SharedMaterial!.Name + "Outside", Outside(color));
        return
        [
            Cube("OutsideLeft", surface.Transform, offset with { X = (left + PLAY_LEFT) / 2f }, size with { X = PLAY_LEFT - left }, shaded),
            Cube("OutsideRight", surface.Transform, offset with { X = (PLAY_RIGHT + right) / 2f }, size with { X = right - PLAY_RIGHT }, shaded),
        ];
    }

    private static MeshRenderer Cube(string name, Transform parent, Vector3 position, Vector3 size, Material m)
        => Shape(name, parent, PrimitiveShape.Cube, position, size, m);

    // ------------------------------------------------------------------ animation

    /// <summary>The character's body: idle, hop, land on a platform, and the three endings.</summary>
    public static AnimatorController CharacterController()
    {
        var c = new AnimatorController("ArcadeCharacter");
        var idle = c.AddState("Idle", new PoseClip("Idle", 1.2f, true,
            static t => Pose.FromScale(new Vector3(1f, 1f + 0.04f * MathF.Sin(MathF.Tau * t), 1f))));
        var moving = c.AddState(ArcadeMovement.MovingTrigger, new PoseClip("Hop", 0.2f, false, static t =>
        {
            // Up and down along a parabola, stretched in the air and squashed on landing.
            float k = 4f * t * (1f - t);
            float s = t < 0.8f ? 1f + 0.12f * k : 1f - 0.6f * (t - 0.8f) * (1f - t) * 5f;
            return new Pose { Offset = new Vector3(0, 1.1f * k, 0), Scale = new Vector3(1f / MathF.Sqrt(s), s, 1f / MathF.Sqrt(s)) };
        }));
        var press = c.AddState(ArcadeMovement.PressTrigger, new PoseClip("Land", 0.3f, false, static t =>
        {
            float k = t < 0.6f ? 4f * (t / 0.6f) * (1f - t / 0.6f) : 0f;
            float squash = t >= 0.6f ? 0.25f * MathF.Sin(MathF.PI * (t - 0.6f) / 0.4f) : 0f;
            return new Pose { Offset = new Vector3(0, 1.2f * k, 0), Scale = new Vector3(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f) };
        }));
        var fall = c.AddState(ArcadeMovement.FallTrigger, new PoseClip("Sink", 0.7f, false, static t =>
        {
            // Hops in, then sinks and shrinks under the surface.
            float hop = t < 0.3f ? 4f * (t / 0.3f) * (1f - t / 0.3f) * 0.9f : 0f;
            float sink = t < 0.3f ? 0f : (t - 0.3f) / 0.7f;
            var p = new Pose { Offset = new Vector3(0, hop - 2.2f * sink * sink, 0), Scale = new Vector3(1f - 0.7f * sink), Rotation = new Vector3(0, 0, 25f * sink) };
            if (t >= 1f) p.Visible = false;
            return p;
        }));
        var noFloor = c.AddState(ArcadeMovement.NoFloorTrigger, new PoseClip("Drop", 0.9f, false, static t =>
        {
            var p = new Pose { Offset = new Vector3(0, 0.6f * MathF.Sin(MathF.PI * MathF.Min(t * 3f, 1f)) - 12f * t * t, 0), Rotation = new Vector3(140f * t, 0, 60f * t) };
            if (t >= 1f) p.Visible = false;
            return p;
        }));
        var hit = c.AddState(HitTrigger, new PoseClip("Flatten", 0.18f, false, static t =>
            new Pose { Scale = new Vector3(1f + 0.5f * t, 1f - 0.85f * t, 1f + 0.5f * t), Tint = new Color(1f, 0.35f, 0.35f), TintAmount = 0.5f * t }));

        foreach (var from in new[] { idle, moving, press })
        {
            from.AddTransition(moving).OnTrigger(ArcadeMovement.MovingTrigger);
            from.AddTransition(press).OnTrigger(ArcadeMovement.PressTrigger);
        }
        moving.AddTransition(idle).AfterExitTime();
        press.AddTransition(idle).AfterExitTime();
        // The endings come from anywhere and stay until the body is hidden, which resets it for the next run.
        c.AddAnyStateTransition(fall).OnTrigger(ArcadeMovement.FallTrigger);
        c.AddAnyStateTransition(noFloor).OnTrigger(ArcadeMovement.NoFloorTrigger);
        c.AddAnyStateTransition(hit).OnTrigger(HitTrigger);
        c.DefaultState = idle;
        return c;
    }

    /// <summary>Platforms: rise out of the water, bob, dip while stood on, come back up.</summary>
    public static AnimatorController PlatformController()
    {
        var c = new AnimatorController("ArcadePlatform");
        var idle = c.AddState("Idle", new PoseClip("Bob", 1.6f, true,
            static t => new Pose { Offset = new Vector3(0, 0.06f * MathF.Sin(MathF.Tau * t), 0), Rotation = new Vector3(2f * MathF.Sin(MathF.Tau * t), 0, 1.5f * MathF.Cos(MathF.Tau * t)) }));
        var intro = c.AddState(PlatformContainer.IntroState, new PoseClip("Surface", 0.35f, false, static t =>
        {
            float e = 1f - (1f - t) * (1f - t);
            return new Pose { Offset = new Vector3(0, -0.6f * (1f - e), 0), Scale = new Vector3(0.6f + 0.4f * e) };
        }));
        var pressState = c.AddState(Platform.PressState, PoseClips.Sink(0.28f, 0.12f));
        var repress = c.AddState(Platform.RePressState, PoseClips.Rise(0.28f, 0.25f));
        intro.AddTransition(idle).AfterExitTime();
        repress.AddTransition(idle).AfterExitTime();
        _ = pressState;
        c.DefaultState = idle;
        return c;
    }

    /// <summary>Vehicles: a little pop when they enter the road, then a rumble.</summary>
    public static AnimatorController VehicleController()
    {
        var c = new AnimatorController("ArcadeVehicle");
        var drive = c.AddState("Drive", new PoseClip("Rumble", 0.35f, true,
            static t => Pose.FromOffset(new Vector3(0, 0.05f * MathF.Abs(MathF.Sin(MathF.Tau * t)), 0))));
        var intro = c.AddState(VehicleContainer.IntroTrigger, PoseClips.Grow(0.25f, 0.7f));
        c.AddAnyStateTransition(intro).OnTrigger(VehicleContainer.IntroTrigger).AllowSelf();
        intro.AddTransition(drive).AfterExitTime();
        c.DefaultState = drive;
        return c;
    }

    /// <summary>A lane coming up into place from below.</summary>
    public static PoseClip LaneRise() => new("Rise", 0.35f, false, static t =>
    {
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        return Pose.FromOffset(new Vector3(0, -4f * (1f - e), 0));
    });

    private static void AddRise(GameObject lane, LaneShade shade)
    {
        var anim = lane.AddComponent<SimpleAnimation>();
        anim.AddClip(LaneRise());
        shade.rise = anim;
    }

    /// <summary>The step counter's pop.</summary>
    public static PoseClip CounterPop() => PoseClips.Pop(1.35f, 0.22f);

    // ------------------------------------------------------------------ obstacles

    /// <summary>Tree, rock and flowering bush: three looks, so seven pieces on one lane never share a copy.</summary>
    public static Template[] ObstacleTemplates()
    {
        var bark = Mat("Bark", Bark);
        var leaves = Mat("Leaves", Leaves);
        var leavesLight = Mat("LeavesLight", LeavesLight);
        var stone = Mat("Stone", Stone);
        var stoneLight = Mat("StoneLight", StoneLight);
        var bush = Mat("Bush", Bush);
        var blossom = Mat("Blossom", Blossom);
        return
        [
            new Template("Tree", () =>
            {
                var root = Obstacle("Tree");
                Shape("Trunk", root.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 0.6f), bark);
                Shape("Crown", root.Transform, PrimitiveShape.Cone, new Vector3(0, 1.55f, 0), new Vector3(2.3f, 1.5f, 2.3f), leaves);
                Shape("Top", root.Transform, PrimitiveShape.Cone, new Vector3(0, 2.35f, 0), new Vector3(1.6f, 1.2f, 1.6f), leavesLight);
                return root;
            }),
            new Template("Rock", () =>
            {
                var root = Obstacle("Rock");
                Shape("Boulder", root.Transform, PrimitiveShape.Sphere, new Vector3(0, 0.6f, 0), new Vector3(2.3f, 1.4f, 2.0f), stone);
                Shape("Pebble", root.Transform, PrimitiveShape.Sphere, new Vector3(0.55f, 1.05f, 0.2f), new Vector3(1.1f, 0.8f, 1.0f), stoneLight);
                return root;
            }),
            new Template("Bush", () =>
            {
                var root = Obstacle("Bush");
                Shape("Leaves", root.Transform, PrimitiveShape.Sphere, new Vector3(0, 0.75f, 0), new Vector3(2.2f, 1.5f, 2.2f), bush);
                Shape("Flower1", root.Transform, PrimitiveShape.Sphere, new Vector3(-0.5f, 1.45f, -0.35f), new Vector3(0.45f), blossom);
                Shape("Flower2", root.Transform, PrimitiveShape.Sphere, new Vector3(0.45f, 1.35f, 0.4f), new Vector3(0.4f), blossom);
                Shape("Flower3", root.Transform, PrimitiveShape.Sphere, new Vector3(0.2f, 1.55f, -0.5f), new Vector3(0.35f), blossom);
                return root;
            }),
        ];
    }

    private static GameObject Obstacle(string name)
    {
        var root = new GameObject(name) { Tag = ArcadeMovement.WallTag };
        var box = root.AddComponent<BoxCollider>();
        // Below the probe's start (3 units up), so the probe meets its top.
        box.Size = new Vector3(2.4f, 2.4f, 2.4f);
        box.Center = new Vector3(0, 1.2f, 0);
        return root;
    }

    // ------------------------------------------------------------------ lanes

    public static Template FloorLane(Template[] obstacles)
    {
        var grass = Mat("Grass", GrassA);
        var dirt = Mat("Dirt", Dirt);
        return new Template("FloorLane", () =>
        {
            var root = new GameObject("FloorLane");
            root.AddComponent<FloorPoolElement>();
            root.AddComponent<ObstacleContainer>().obstacles = obstacles;
            var ground = Ground(root, "Ground", "Floor", grass, dirt, 0f);
            var shade = root.AddComponent<LaneShade>();
            shade.ground = ground;
            shade.outside = SplitOutside(ground, GrassA);
            shade.even = GrassA;
            shade.odd = GrassB;
            AddRise(root, shade);
            new GameObject("Content", root.Transform);
            return root;
        });
    }

    public static Template RoadLane(Template vehicle)
    {
        var asphalt = Mat("Asphalt", RoadA);
        var side = Mat("RoadSide", RoadSide);
        var paint = Mat("Paint", Paint);
        var outsidePaint = Mat("PaintOutside", Outside(Paint));
        return new Template("RoadLane", () =>
        {
            var root = new GameObject("RoadLane");
            root.AddComponent<FloorPoolElement>();
            root.AddComponent<VehicleContainer>().vehicleTemplates = [vehicle];
            var ground = Ground(root, "Ground", "Untagged", asphalt, side, 0f);
            for (int i = 0; i < 35; i++)
            {
                float x = -102f + 6f * i;
                Cube("Dash", ground.Transform, new Vector3(x, 0.01f, 1.2f), new Vector3(2f, 0.02f, 0.22f), x > PLAY_LEFT && x < PLAY_RIGHT ? paint : outsidePaint);
            }
            var shade = root.AddComponent<LaneShade>();
            shade.ground = ground;
            shade.outside = SplitOutside(ground, RoadA);
            shade.even = RoadA;
            shade.odd = RoadB;
            AddRise(root, shade);
            new GameObject("Content", root.Transform);
            return root;
        });
    }

    public static Template RiverLane(Template platform)
    {
        var water = Mat("Water", WaterA);
        var bed = Mat("RiverBed", RiverBed);
        return new Template("RiverLane", () =>
        {
            var root = new GameObject("RiverLane");
            root.AddComponent<FloorPoolElement>();
            root.AddComponent<PlatformContainer>().platformTemplate = platform;
            var surface = new GameObject("Water", root.Transform) { Tag = ArcadeMovement.WaterTag };
            // The surface the probe meets lies below the platforms' volumes; the drawn water a little higher.
            var box = surface.AddComponent<BoxCollider>();
            box.Size = new Vector3(LANE_WIDTH, 1f, ArcadeMapGenerator.LANE_DEPTH);
            box.Center = new Vector3(0, -1f, 0);
            var r = surface.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cube;
            r.MeshScale = new Vector3(DRAWN_WIDTH, 0.3f, ArcadeMapGenerator.LANE_DEPTH);
            r.Offset = new Vector3(0, -0.4f, 0);
            r.SharedMaterial = water;
            NearFace("Bed", surface.Transform, -1.7f, 2.1f, bed);
            var shade = root.AddComponent<LaneShade>();
            shade.ground = r;
            shade.outside = SplitOutside(r, WaterA);
            shade.even = WaterA;
            shade.odd = WaterB;
            AddRise(root, shade);
            new GameObject("Content", root.Transform);
            return root;
        });
    }

    /// <summary>
    /// The block under a lane's surface, as the camera can see it: only its face towards the near end (the
    /// map's first lane; lanes further on hide theirs behind the one before). Its top lies under the
    /// surface, and a whole block would cost a software renderer a hidden lane's worth of pixels.
    /// </summary>
    private static void NearFace(string name, Transform parent, float centreY, float height, Material m)
        => Shape(name, parent, PrimitiveShape.Quad, new Vector3(0, centreY, -ArcadeMapGenerator.LANE_DEPTH / 2f), new Vector3(DRAWN_WIDTH, height, 1f), m);

    // A lane's walkable top at y = 0 with the near face of a deeper block under it.
    private static MeshRenderer Ground(GameObject lane, string name, string tag, Material top, Material under, float y)
    {
        var go = new GameObject(name, lane.Transform) { Tag = tag };
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(LANE_WIDTH, 1f, ArcadeMapGenerator.LANE_DEPTH);
        box.Center = new Vector3(0, y - 0.5f, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cube;
        r.MeshScale = new Vector3(DRAWN_WIDTH, 0.5f, ArcadeMapGenerator.LANE_DEPTH);
        r.Offset = new Vector3(0, y - 0.25f, 0);
        r.SharedMaterial = top;
        NearFace("Under", go.Transform, y - 1.75f, 2.5f, under);
        return r;
    }

    // ------------------------------------------------------------------ platforms

    public static Template PlatformTemplate(AnimatorController controller, SoundLibrary? sounds)
    {
        var log = Mat("Log", Log);
        var plank = Mat("Plank", Plank);
        return new Template("Platform", () =>
        {
            var root = new GameObject("Platform") { Tag = ArcadeMovement.PlatformTag, Layer = FloatLayer };
            var box = root.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2.8f, 0.8f, 2.8f);
            root.AddComponent<Animator>().Controller = controller;
            AddSounds(root, sounds, "platform");
            root.AddComponent<Platform>();
            Cube("Raft", root.Transform, new Vector3(0, -0.18f, 0), new Vector3(2.8f, 0.45f, 2.6f), log);
            for (int i = -1; i <= 1; i++)
                Cube("Plank", root.Transform, new Vector3(0.93f * i, 0.06f, 0), new Vector3(0.82f, 0.08f, 2.7f), plank);
            // The four parts and the character riding it.
            root.Transform.ReserveChildren(5);
            return root;
        });
    }

    // ------------------------------------------------------------------ vehicles

    /// <summary>A vehicle: its first child holds the model variants (car, taxi, truck, van), one shown at a time.</summary>
    public static Template VehicleTemplate(AnimatorController controller)
    {
        var tyre = Mat("Tyre", Tyre);
        var glass = Mat("Glass", Glass);
        var red = Mat("CarRed", new Color(1f, 0.36f, 0.38f));
        var redLight = Mat("CarRedLight", new Color(1f, 0.78f, 0.79f));
        var yellow = Mat("Taxi", new Color(1f, 0.82f, 0.22f));
        var check = Mat("TaxiSign", new Color(0.2f, 0.2f, 0.22f));
        var blue = Mat("TruckCab", new Color(0.23f, 0.53f, 1f));
        var cargo = Mat("Cargo", new Color(0.97f, 0.97f, 0.95f));
        var purple = Mat("Van", new Color(0.61f, 0.39f, 0.9f));
        return new Template("Vehicle", () =>
        {
            var root = new GameObject("Vehicle");
            root.AddComponent<Animator>().Controller = controller;
            var models = new GameObject("Models", root.Transform);

            var car = Model(models, "Car", new Vector3(2.6f, 1.4f, 1.8f), new Vector3(0, 0.95f, 0));
            Cube("Body", car, new Vector3(0, 0.65f, 0), new Vector3(2.6f, 0.8f, 1.7f), red);
            Cube("Cabin", car, new Vector3(-0.2f, 1.35f, 0), new Vector3(1.4f, 0.65f, 1.5f), redLight);
            Cube("Window", car, new Vector3(0.52f, 1.35f, 0), new Vector3(0.04f, 0.45f, 1.3f), glass);
            Axles(car, tyre, 1.9f, -0.8f, 0.8f);

            var taxi = Model(models, "Taxi", new Vector3(2.6f, 1.6f, 1.8f), new Vector3(0, 1.05f, 0));
            Cube("Body", taxi, new Vector3(0, 0.65f, 0), new Vector3(2.6f, 0.8f, 1.7f), yellow);
            Cube("Cabin", taxi, new Vector3(-0.15f, 1.35f, 0), new Vector3(1.5f, 0.65f, 1.5f), yellow);
            Cube("Window", taxi, new Vector3(0.62f, 1.35f, 0), new Vector3(0.04f, 0.45f, 1.3f), glass);
            Cube("Sign", taxi, new Vector3(-0.15f, 1.8f, 0), new Vector3(0.6f, 0.25f, 0.35f), check);
            Axles(taxi, tyre, 1.9f, -0.8f, 0.8f);

            var truck = Model(models, "Truck", new Vector3(4.5f, 1.7f, 1.9f), new Vector3(-0.25f, 1.15f, 0));
            Cube("Cab", truck, new Vector3(1.35f, 0.95f, 0), new Vector3(1.3f, 1.3f, 1.8f), blue);
            Cube("Window", truck, new Vector3(2.01f, 1.2f, 0), new Vector3(0.04f, 0.5f, 1.5f), glass);
            Cube("Cargo", truck, new Vector3(-0.9f, 1.2f, 0), new Vector3(3.2f, 1.8f, 1.9f), cargo);
            Axles(truck, tyre, 2.0f, -1.7f, -0.2f, 1.35f);

            var van = Model(models, "Van", new Vector3(3.2f, 1.6f, 1.8f), new Vector3(0, 1.05f, 0));
            Cube("Body", van, new Vector3(0, 1.0f, 0), new Vector3(3.2f, 1.4f, 1.8f), purple);
            Cube("Window", van, new Vector3(1.61f, 1.3f, 0), new Vector3(0.04f, 0.5f, 1.5f), glass);
            Cube("Stripe", van, new Vector3(0, 0.9f, 0), new Vector3(3.22f, 0.18f, 1.82f), cargo);
            Axles(van, tyre, 1.95f, -1.0f, 1.0f);
            return root;
        });
    }

    // A model variant, hidden until picked; its trigger volume (clear of the road) ends the run on touch.
    private static Transform Model(GameObject models, string name, Vector3 size, Vector3 center)
    {
        var go = new GameObject(name, models.Transform) { Layer = HazardLayer };
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = center;
        go.AddComponent<ArcadeVehicleHit>().animName = HitTrigger;
        go.SetActive(false);
        return go.Transform;
    }

    // One cylinder per axle, a little wider than the body, reads as a pair of wheels.
    private static void Axles(Transform model, Material tyre, float width, params float[] xs)
    {
        foreach (var x in xs)
            Shape("Wheels", model, PrimitiveShape.Cylinder, new Vector3(x, 0.35f, 0), new Vector3(0.7f, width, 0.7f), tyre, new Vector3(90f, 0, 0));
    }

    // ------------------------------------------------------------------ the character

    /// <summary>A round white chick with a red comb; its first child is the body with the state machine.</summary>
    public static GameObject Character(AnimatorController controller, SoundLibrary? sounds)
    {
        var root = new GameObject("ArcadeCharacter") { Tag = ArcadeSettings.UnitTag, Layer = CharacterLayer };
        root.Transform.Position = ArcadeMovement.StartPosition;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 1.4f, 1.2f);
        box.Center = new Vector3(0, 0.8f, 0);
        root.AddComponent<ArcadeMovement>();
        root.AddComponent<ArcadeHealth>();
        AddSounds(root, sounds, "step", "splash");

        var body = new GameObject("Body", root.Transform);
        // Drawn a little larger than its collider, so that it reads well from the camera's height.
        body.Transform.LocalScale = new Vector3(1.35f);
        var anim = body.AddComponent<Animator>();
        anim.Controller = controller;
        var white = Mat("Feathers", new Color(1f, 0.99f, 0.95f));
        var orange = Mat("Beak", new Color(1f, 0.6f, 0.12f));
        var comb = Mat("Comb", new Color(0.95f, 0.2f, 0.25f));
        var eye = Mat("Eye", new Color(0.08f, 0.08f, 0.1f));
        var blush = Mat("Blush", new Color(1f, 0.7f, 0.75f));
        Cube("Torso", body.Transform, new Vector3(0, 0.7f, 0), new Vector3(1.15f, 1.05f, 1.15f), white);
        Cube("Tail", body.Transform, new Vector3(0, 0.95f, -0.65f), new Vector3(0.5f, 0.4f, 0.2f), white);
        Cube("Comb", body.Transform, new Vector3(0, 1.33f, 0.1f), new Vector3(0.22f, 0.24f, 0.55f), comb);
        Cube("Beak", body.Transform, new Vector3(0, 0.8f, 0.68f), new Vector3(0.34f, 0.2f, 0.24f), orange);
        Cube("Wattle", body.Transform, new Vector3(0, 0.6f, 0.62f), new Vector3(0.16f, 0.2f, 0.1f), comb);
        Cube("EyeL", body.Transform, new Vector3(-0.58f, 0.95f, 0.28f), new Vector3(0.04f, 0.18f, 0.14f), eye);
        Cube("EyeR", body.Transform, new Vector3(0.58f, 0.95f, 0.28f), new Vector3(0.04f, 0.18f, 0.14f), eye);
        Cube("CheekL", body.Transform, new Vector3(-0.58f, 0.72f, 0.38f), new Vector3(0.03f, 0.12f, 0.18f), blush);
        Cube("CheekR", body.Transform, new Vector3(0.58f, 0.72f, 0.38f), new Vector3(0.03f, 0.12f, 0.18f), blush);
        Cube("WingL", body.Transform, new Vector3(-0.63f, 0.62f, -0.05f), new Vector3(0.12f, 0.45f, 0.6f), white);
        Cube("WingR", body.Transform, new Vector3(0.63f, 0.62f, -0.05f), new Vector3(0.12f, 0.45f, 0.6f), white);
        Cube("FootL", body.Transform, new Vector3(-0.25f, 0.06f, 0.1f), new Vector3(0.22f, 0.12f, 0.4f), orange);
        Cube("FootR", body.Transform, new Vector3(0.25f, 0.06f, 0.1f), new Vector3(0.22f, 0.12f, 0.4f), orange);

        var effects = root.AddComponent<CharacterEffects>();
        effects.body = anim;
        effects.splash = Burst(root, "Splash", new Color(0.85f, 0.96f, 1f), new Color(0.4f, 0.8f, 1f, 0f), 7f, PrimitiveShape.Sphere, 2.2f);
        effects.feathers = Burst(root, "Feathers", Color.White, new Color(1f, 1f, 1f, 0f), 5f, PrimitiveShape.Cube, 0.6f);
        return root;
    }

    private static ParticleSystem Burst(GameObject host, string name, Color start, Color end, float speed, PrimitiveShape shape, float gravity)
    {
        var go = new GameObject(name, host.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.MaxParticles = 40;
        ps.StartLifetime = 0.8f;
        ps.LifetimeVariation = 0.3f;
        ps.StartSpeed = speed;
        ps.SpeedVariation = 0.4f;
        ps.StartSize = 0.35f;
        ps.SizeVariation = 0.4f;
        ps.EndSizeFactor = 0.3f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.GravityModifier = gravity;
        ps.SpreadAngle = 55f;
        ps.RenderShape = shape;
        ps.Billboard = false;
        return ps;
    }

    /// <summary>The object's sound list from the library; without one, silent clips keep the indices valid.</summary>
    public static AudioPlayer AddSounds(GameObject host, SoundLibrary? sounds, params string[] names)
    {
        var player = host.AddComponent<AudioPlayer>();
        player.UseSoundsOrSilence(sounds, names);
        return player;
    }
}

