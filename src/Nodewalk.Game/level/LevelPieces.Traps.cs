namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;

/// <summary>The dangerous pieces: the shooting trap and its bolt, the destructible obstacle, the spawner and its warning.</summary>
public static partial class LevelPieces
{
    /// <summary>What a destructible obstacle is tagged: the staff's shot and the strike hit tags ending in "y".</summary>
    public const string MasonryTag = "Masonry";
    /// <summary>What a spawner's rock leaves behind; a restore clears it.</summary>
    public const string RubbleTag = "Rubble";
    /// <summary>Bolts fly and hit this high above the node: the player's body, clear of the floor.</summary>
    public const float BOLT_HEIGHT = 1.2f;
    public const float BOLT_RADIUS = 0.35f;
    public const float BOLT_SPEED = 7.5f;
    public const int BOLT_DAMAGE = 20;
    public const int ROCK_DAMAGE = 35;

    /// <summary>
    /// A shooting trap (<see cref="TrapShootLoop"/>) facing <paramref name="yaw"/>: a squat crimson turret on an
    /// iron ring with a brass barrel and a glowing eye, a white chevron on its back pointing where it fires.
    /// It stands on its node (solid layer) but is no wall, so its own bolts leave it freely. Sound "trap_shot".
    /// </summary>
    public static GameObject ShootingTrap(LevelKit kit, Vector3 position, float yaw, float delay, int poolSize = 3, Transform? parent = null, string name = "Trap")
    {
        var go = Root(name, position, parent, "Untagged", kit.solidLayer, yaw);
        // Narrower than the node: a bolt leaving at the edge must not touch it.
        Box(go, new Vector3(2.1f, 2f, 2.1f), new Vector3(0f, 1f, 0f));
        Sound(go, kit.sounds.trapShot);
        var trap = go.AddComponent<TrapShootLoop>();
        trap.obj = TrapBolt(kit);
        trap.objCountToPool = poolSize;
        trap.delay = delay;
        Mesh(kit, go, PrimitiveShape.Cylinder, LevelPalette.Iron, new Vector3(0f, 0.15f, 0f), new Vector3(2.3f, 0.3f, 2.3f));
        var head = new GameObject("Head", go.Transform);
        Part(kit, head.Transform, "Body", PrimitiveShape.Cube, LevelPalette.Trap, new Vector3(0f, 1.05f, -0.1f), new Vector3(1.7f, 1.4f, 1.6f));
        Part(kit, head.Transform, "Brow", PrimitiveShape.Cube, LevelPalette.TrapDark, new Vector3(0f, 1.85f, -0.1f), new Vector3(1.9f, 0.25f, 1.8f));
        Part(kit, head.Transform, "Barrel", PrimitiveShape.Cylinder, LevelPalette.Brass, new Vector3(0f, BOLT_HEIGHT, 0.75f), new Vector3(0.55f, 0.7f, 0.55f), new Vector3(90f, 0f, 0f));
        Part(kit, head.Transform, "Muzzle", PrimitiveShape.Torus, LevelPalette.TrapDark, new Vector3(0f, BOLT_HEIGHT, 1.05f), new Vector3(0.7f, 0.3f, 0.7f), new Vector3(90f, 0f, 0f));
        Part(kit, head.Transform, "Eye", PrimitiveShape.Sphere, LevelPalette.TrapEye, new Vector3(0f, 1.6f, 0.72f), new Vector3(0.35f, 0.25f, 0.2f), glow: LevelPalette.TrapEye * 0.8f);
        // The chevron on its back: where it fires, readable from above.
        Part(kit, head.Transform, "Chevron", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(-0.3f, 1.99f, 0f), new Vector3(0.18f, 0.04f, 0.9f), new Vector3(0f, 35f, 0f)).CastShadows = false;
        Part(kit, head.Transform, "Chevron", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(0.3f, 1.99f, 0f), new Vector3(0.18f, 0.04f, 0.9f), new Vector3(0f, -35f, 0f)).CastShadows = false;
        var recoil = head.AddComponent<SimpleAnimation>();
        recoil.Clip = PoseClips.Press(0.15f, 0.2f);
        return go;
    }

    /// <summary>
    /// The trap's bolt: a glowing orange orb with a spark trail (child 0), pooled (<see cref="BoltPoolElement"/>,
    /// <see cref="BoltType"/>). It flies at <see cref="BOLT_HEIGHT"/>, hurts the player, stops at walls.
    /// </summary>
    public static Template TrapBolt(LevelKit kit, int damage = BOLT_DAMAGE, float speed = BOLT_SPEED) => new("TrapBolt", () =>
    {
        var go = new GameObject("TrapBolt") { Layer = kit.groundLayer };
        var trail = new GameObject("Trail", go.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, BOLT_HEIGHT, 0f);
        var p = trail.AddComponent<ParticleSystem>();
        p.RateOverTime = 30f;
        p.StartLifetime = 0.3f;
        p.StartSpeed = 0.2f;
        p.StartSize = 0.35f;
        p.EndSizeFactor = 0.1f;
        p.StartColor = LevelPalette.BoltGlow;
        p.EndColor = LevelPalette.BoltGlow.WithAlpha(0f);
        p.SimulateInWorldSpace = true;
        var model = new GameObject("Orb", go.Transform);
        var orb = model.AddComponent<MeshRenderer>();
        orb.Shape = PrimitiveShape.Sphere;
        orb.Offset = new Vector3(0f, BOLT_HEIGHT, 0f);
        orb.MeshScale = new Vector3(BOLT_RADIUS * 2f);
        orb.SharedMaterial = kit.Material(LevelPalette.Bolt, LevelPalette.BoltGlow);
        orb.CastShadows = false;
        var c = go.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, BOLT_HEIGHT, 0f);
        c.Radius = BOLT_RADIUS;
        var bolt = go.AddComponent<BoltType>();
        bolt.damage = damage;
        bolt.speed = speed;
        var spark = new GameObject("Spark", go.Transform);
        spark.Transform.LocalPosition = new Vector3(0f, BOLT_HEIGHT, 0f);
        bolt.impactBurst = Sparks(spark.AddComponent<ParticleSystem>(), LevelPalette.BoltGlow, 0.35f);
        bolt.impactBurstCount = 10;
        var element = go.AddComponent<BoltPoolElement>();
        element.enableVisualEffects = true;
        element.model = model;
        return go;
    });

    /// <summary>
    /// A destructible obstacle (<see cref="ObstacleHealth"/>, tagged "Masonry"): a heap of cracked terracotta
    /// slabs with a white crack across its face. One hit of the staff's shot or the strike breaks it into a puff
    /// of dust (sound "crumble"). It stands on its node; with <paramref name="holdsNode"/> breaking it frees the
    /// node, so it can close a way. A restore puts it back.
    /// </summary>
    public static GameObject Obstacle(LevelKit kit, Vector3 position, bool holdsNode = true, Transform? parent = null, string name = "Obstacle")
    {
        var go = Root(name, position, parent, MasonryTag, kit.solidLayer);
        Box(go, new Vector3(2.5f, 2.4f, 2.5f), new Vector3(0f, 1.25f, 0f));
        Sound(go, kit.sounds.crumble);
        var health = go.AddComponent<ObstacleHealth>();
        health.holdsNode = holdsNode;
        health.hitParticle = Burst("Dust", LevelPalette.Dust, 26, 0.6f, 1.2f);
        var heap = new GameObject("Heap", go.Transform);
        Mesh(kit, heap, PrimitiveShape.Cube, LevelPalette.Clay, new Vector3(0f, 0.45f, 0f), new Vector3(2.5f, 0.9f, 2.3f));
        Part(kit, heap.Transform, "Slab", PrimitiveShape.Cube, LevelPalette.ClayLight, new Vector3(0.15f, 1.25f, 0.05f), new Vector3(2.1f, 0.7f, 2f), new Vector3(0f, 8f, 0f));
        Part(kit, heap.Transform, "Slab", PrimitiveShape.Cube, LevelPalette.Clay, new Vector3(-0.2f, 1.9f, -0.1f), new Vector3(1.5f, 0.6f, 1.5f), new Vector3(0f, -12f, 4f));
        Part(kit, heap.Transform, "Chip", PrimitiveShape.Cube, LevelPalette.ClayLight, new Vector3(0.85f, 0.25f, 1.15f), new Vector3(0.5f, 0.5f, 0.4f), new Vector3(0f, 30f, 0f));
        // The crack: a white zigzag on the side the camera sees and on the top.
        Part(kit, heap.Transform, "Crack", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(-0.3f, 0.75f, -1.17f), new Vector3(0.14f, 0.8f, 0.04f), new Vector3(0f, 0f, 30f)).CastShadows = false;
        Part(kit, heap.Transform, "Crack", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(0.1f, 1.3f, -1.04f), new Vector3(0.14f, 0.6f, 0.04f), new Vector3(0f, 0f, -35f)).CastShadows = false;
        Part(kit, heap.Transform, "Crack", PrimitiveShape.Cube, LevelPalette.Arrow, new Vector3(-0.2f, 2.21f, -0.1f), new Vector3(0.9f, 0.04f, 0.14f), new Vector3(0f, 40f, 0f)).CastShadows = false;
        return go;
    }

    /// <summary>
    /// A spawner (<see cref="SpawnInRandomPosition"/>): a violet crystal spinning over a rune circle. It does not
    /// hold its node (it goes once it has spawned). Each node it picks shows a <see cref="WarningMarker"/> first.
    /// </summary>
    public static GameObject Spawner(LevelKit kit, Vector3 position, Template spawn, int number, int distanceNodes, float delay, Transform? parent = null, string name = "Spawner")
    {
        var go = Root(name, position, parent, "Untagged", kit.groundLayer);
        var spawner = go.AddComponent<SpawnInRandomPosition>();
        spawner.spawnTemplate = spawn;
        spawner.predictionTemplate = WarningMarker(kit);
        spawner.number = number;
        spawner.distanceNodes = distanceNodes;
        spawner.delay = delay;
        Mesh(kit, go, PrimitiveShape.Torus, LevelPalette.Rune, new Vector3(0f, 0.05f, 0f), new Vector3(2.4f, 0.2f, 2.4f), glow: LevelPalette.Rune * 0.5f).CastShadows = false;
        var crystal = new GameObject("Crystal", go.Transform);
        Part(kit, crystal.Transform, "Top", PrimitiveShape.Pyramid, LevelPalette.Crystal, new Vector3(0f, 3.1f, 0f), new Vector3(0.9f, 0.9f, 0.9f), glow: LevelPalette.Rune * 0.4f);
        Part(kit, crystal.Transform, "Bottom", PrimitiveShape.Pyramid, LevelPalette.Crystal, new Vector3(0f, 2.2f, 0f), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(180f, 0f, 0f), LevelPalette.Rune * 0.4f);
        Spinning(crystal, 2f, 0.3f);
        return go;
    }

    /// <summary>
    /// The warning on a node where something is about to land: a red ring with a downward arrow, blinking.
    /// Sound "warning".
    /// </summary>
    public static Template WarningMarker(LevelKit kit) => new("WarningMarker", () =>
    {
        var go = new GameObject("WarningMarker");
        var look = new GameObject("Look", go.Transform);
        Part(kit, look.Transform, "Ring", PrimitiveShape.Torus, LevelPalette.Warning, new Vector3(0f, 0.1f, 0f), new Vector3(2.6f, 0.25f, 2.6f), glow: LevelPalette.Warning * 0.7f).CastShadows = false;
        Part(kit, look.Transform, "Dot", PrimitiveShape.Cylinder, LevelPalette.Warning.WithAlpha(0.5f), new Vector3(0f, 0.06f, 0f), new Vector3(1.2f, 0.04f, 1.2f)).CastShadows = false;
        Part(kit, look.Transform, "Arrow", PrimitiveShape.Pyramid, LevelPalette.Warning, new Vector3(0f, 3.2f, 0f), new Vector3(0.8f, 0.9f, 0.8f), new Vector3(180f, 0f, 0f), LevelPalette.Warning * 0.7f).CastShadows = false;
        var blink = look.AddComponent<SimpleAnimation>();
        blink.Clip = PoseClips.Combine("Warn", PoseClips.Blink(0.5f, 1), PoseClips.Idle(0.5f), loop: true);
        blink.PlayAutomatically = true;
        var sound = Sound(go, kit.sounds.warning);
        go.AddComponent<PlayOnStart>().player = sound;
        return go;
    });

    /// <summary>
    /// A falling rock, what a spawner drops in the levels: it lands with a thud, hurts whoever stands on the node
    /// in that moment (<see cref="ROCK_DAMAGE"/>, the hurt volume switches off after 0.3 s) and crumbles away after
    /// 3 s. Tagged "Rubble", so a restore can clear it.
    /// </summary>
    public static Template FallingRock(LevelKit kit, int damage = ROCK_DAMAGE) => new("FallingRock", () =>
    {
        var go = new GameObject("FallingRock") { Tag = RubbleTag };
        go.AddComponent<DestroyInTime>().time = 3f;
        var hurt = new GameObject("Impact", go.Transform) { Layer = kit.volumeLayer };
        kit.ApplyContactRules();
        var box = hurt.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 2f, 2.4f);
        box.Center = new Vector3(0f, VOLUME_BASE + 1f, 0f);
        hurt.AddComponent<ThornsBehavior>().Damage = damage;
        hurt.AddComponent<DisableInTime>().time = 0.3f;
        var rock = new GameObject("Rock", go.Transform);
        Part(kit, rock.Transform, "Stone", PrimitiveShape.Sphere, LevelPalette.Rock, new Vector3(0f, 0.8f, 0f), new Vector3(1.9f, 1.5f, 1.7f));
        Part(kit, rock.Transform, "Stone", PrimitiveShape.Sphere, LevelPalette.RockDark, new Vector3(0.6f, 0.4f, 0.5f), new Vector3(0.9f, 0.7f, 0.8f));
        var land = rock.AddComponent<SimpleAnimation>();
        land.Clip = PoseClips.Tween("Land", Pose.FromOffset(new Vector3(0f, 6f, 0f)), Pose.Identity, 0.25f);
        land.PlayAutomatically = true;
        return go;
    });

    /// <summary>A particle system that only bursts when told (<see cref="ParticleSystem.Emit"/>).</summary>
    private static ParticleSystem Sparks(ParticleSystem p, Color color, float size)
    {
        Spray(p, color, size, lifetime: 0.5f, radius: 0.3f);
        p.PlayOnAwake = false;
        return p;
    }

    /// <summary>A short burst of particles that removes itself (the dust of a broken obstacle).</summary>
    public static Template Burst(string name, Color color, int count, float size, float height) => new(name, () =>
    {
        var go = new GameObject(name);
        var fx = new GameObject("Burst", go.Transform);
        fx.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var p = Spray(fx.AddComponent<ParticleSystem>(), color, size, lifetime: 0.6f, radius: 0.5f);
        p.Duration = 0.3f;
        p.BurstCount = count;
        p.BurstTime = 0f;
        go.AddComponent<DestroyInTime>().time = 1.5f;
        return go;
    });

    /// <summary>One shot of particles flung all round, falling a little and fading as they shrink.</summary>
    private static ParticleSystem Spray(ParticleSystem p, Color color, float size, float lifetime, float radius)
    {
        p.Loop = false;
        p.RateOverTime = 0f;
        p.StartLifetime = lifetime;
        p.LifetimeVariation = 0.3f;
        p.StartSpeed = 3f;
        p.SpeedVariation = 0.5f;
        p.StartSize = size;
        p.EndSizeFactor = 0.3f;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
        p.GravityModifier = 0.5f;
        p.Shape = ParticleShape.Sphere;
        p.ShapeRadius = radius;
        p.SpreadAngle = 180f;
        return p;
    }
}
