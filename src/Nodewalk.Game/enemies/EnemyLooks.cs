namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The enemies' models, shots and effects, made of primitives. Every model hangs under child 0 "Model", its
/// child 0 "Body", whose child 0 is the part a hit flashes. Each kind is told apart by its outline first, its
/// colour second and the symbol floating over its head third. Their bars are warm colours, never the player's green.
/// </summary>
public static class EnemyLooks
{
    public readonly record struct Look(Color Main, Color Dark, Color Accent, Color Glow, Color Bar);

    public static Color Skin => new(1f, 0.86f, 0.7f);
    public static Color Eye => new(0.1f, 0.08f, 0.12f);
    public static Color Stone => new(0.55f, 0.55f, 0.6f);
    public static Color Wood => new(0.55f, 0.36f, 0.2f);
    public static Color Symbol => new(1f, 0.98f, 0.9f);

    public static Look Of(EnemyKind kind) => kind switch
    {
        EnemyKind.Walker => new(new(0.86f, 0.3f, 0.26f), new(0.55f, 0.16f, 0.14f), new(0.98f, 0.78f, 0.4f), new(1f, 0.45f, 0.3f), new(0.92f, 0.3f, 0.25f)),
        EnemyKind.Archer => new(new(0.36f, 0.74f, 0.62f), new(0.2f, 0.45f, 0.38f), new(0.85f, 0.75f, 0.5f), new(0.75f, 1f, 0.6f), new(0.95f, 0.5f, 0.22f)),
        EnemyKind.Caster => new(new(0.58f, 0.38f, 0.86f), new(0.36f, 0.22f, 0.58f), new(0.98f, 0.86f, 0.4f), new(0.7f, 0.5f, 1f), new(0.7f, 0.45f, 0.95f)),
        _ => new(new(0.95f, 0.55f, 0.2f), new(0.6f, 0.32f, 0.12f), new(0.3f, 0.3f, 0.34f), new(1f, 0.6f, 0.25f), new(0.98f, 0.7f, 0.2f)),
    };

    /// <summary>The model of <paramref name="kind"/> under <paramref name="root"/>; <paramref name="shadow"/> is the floor's shade for its blob.</summary>
    public static void Build(EnemyKind kind, Transform root, Color? shadow = null)
    {
        var look = Of(kind);
        var model = new GameObject("Model", root).Transform;
        var body = new GameObject("Body", model).Transform;
        var head = new GameObject("Head", model).Transform;
        float top;
        switch (kind)
        {
            case EnemyKind.Walker:
                // Squat and wide: a barrel of a body, two horns, a club in the right hand.
                Part(body, "Torso", PrimitiveShape.Capsule, look.Main, new(0f, 0.95f, 0f), new(1.45f, 0.75f, 1.3f));
                Part(body, "Belly", PrimitiveShape.Sphere, look.Accent, new(0f, 0.8f, 0.45f), new(0.8f, 0.7f, 0.5f));
                Part(body, "FootL", PrimitiveShape.Sphere, look.Dark, new(-0.4f, 0.15f, 0.1f), new(0.5f, 0.3f, 0.6f));
                Part(body, "FootR", PrimitiveShape.Sphere, look.Dark, new(0.4f, 0.15f, 0.1f), new(0.5f, 0.3f, 0.6f));
                Part(head, "Face", PrimitiveShape.Sphere, look.Main, new(0f, 1.85f, 0.1f), new(0.8f, 0.7f, 0.75f));
                Eyes(head, 1.9f, 0.45f, 0.17f);
                Part(head, "HornL", PrimitiveShape.Cone, look.Accent, new(-0.35f, 2.25f, 0f), new(0.2f, 0.45f, 0.2f), new(0f, 0f, 25f));
                Part(head, "HornR", PrimitiveShape.Cone, look.Accent, new(0.35f, 2.25f, 0f), new(0.2f, 0.45f, 0.2f), new(0f, 0f, -25f));
                var club = new GameObject("Club", model).Transform;
                Part(club, "Handle", PrimitiveShape.Cylinder, Wood, new(0.85f, 1f, 0.3f), new(0.14f, 1f, 0.14f), new(25f, 0f, 0f));
                Part(club, "Head", PrimitiveShape.Capsule, Wood, new(0.85f, 1.55f, 0.55f), new(0.34f, 0.35f, 0.34f), new(25f, 0f, 0f));
                top = 2.9f;
                break;
            case EnemyKind.Archer:
                // Tall and thin: a long coat, a pointed hood, a bow held upright at the side.
                Part(body, "Coat", PrimitiveShape.Cylinder, look.Main, new(0f, 0.85f, 0f), new(0.8f, 1.7f, 0.7f));
                Part(body, "Belt", PrimitiveShape.Cylinder, look.Dark, new(0f, 1.05f, 0f), new(0.84f, 0.12f, 0.74f));
                Part(body, "Quiver", PrimitiveShape.Cylinder, Wood, new(-0.25f, 1.35f, -0.42f), new(0.22f, 0.8f, 0.22f), new(-15f, 0f, 20f));
                Part(head, "Face", PrimitiveShape.Sphere, Skin, new(0f, 2.0f, 0.05f), new(0.55f, 0.6f, 0.55f));
                Eyes(head, 2.05f, 0.3f, 0.12f);
                Part(head, "Hood", PrimitiveShape.Cone, look.Dark, new(0f, 2.45f, -0.05f), new(0.75f, 0.8f, 0.75f));
                var bow = new GameObject("Bow", model).Transform;
                Part(bow, "Limb", PrimitiveShape.Torus, Wood, new(0.6f, 1.4f, 0.3f), new(0.9f, 0.25f, 1.6f), new(0f, 0f, 90f));
                Part(bow, "String", PrimitiveShape.Cylinder, Symbol, new(0.6f, 1.4f, 0.05f), new(0.03f, 1.5f, 0.03f));
                top = 3.3f;
                break;
            case EnemyKind.Caster:
                // A robe widening to the floor, a tall hat with a brim, an orb circling by the hand.
                Part(body, "Robe", PrimitiveShape.Cone, look.Main, new(0f, 0.85f, 0f), new(1.3f, 1.7f, 1.3f));
                Part(body, "Collar", PrimitiveShape.Torus, look.Accent, new(0f, 1.6f, 0f), new(0.6f, 0.3f, 0.6f));
                Part(head, "Face", PrimitiveShape.Sphere, Skin, new(0f, 1.95f, 0f), new(0.6f, 0.6f, 0.6f));
                Eyes(head, 2.0f, 0.28f, 0.12f);
                Part(head, "Brim", PrimitiveShape.Cylinder, look.Dark, new(0f, 2.25f, 0f), new(1.1f, 0.05f, 1.1f));
                Part(head, "Hat", PrimitiveShape.Cone, look.Dark, new(0f, 2.6f, 0f), new(0.6f, 0.7f, 0.6f), new(-10f, 0f, 0f));
                var orb = new GameObject("Orb", model);
                orb.Transform.LocalPosition = new(0.75f, 1.3f, 0.35f);
                Part(orb.Transform, "Glow", PrimitiveShape.Sphere, look.Glow, Vector3.Zero, new(0.38f, 0.38f, 0.38f), glow: look.Glow * 0.8f);
                var bob = orb.AddComponent<SimpleAnimation>();
                bob.Clip = PoseClips.Bob(0.15f, 1.1f);
                bob.PlayAutomatically = true;
                // Low enough that the camera sees over the ring to the node behind.
                top = 3.12f;
                break;
            default:
                // A stone drum with an orange cannon on top; no face, no feet.
                Part(body, "Housing", PrimitiveShape.Cube, look.Main, new(0f, 1.35f, 0f), new(1.3f, 0.8f, 1.3f));
                Part(body, "Drum", PrimitiveShape.Cylinder, Stone, new(0f, 0.45f, 0f), new(2f, 0.9f, 2f));
                Part(body, "Rim", PrimitiveShape.Torus, look.Dark, new(0f, 0.9f, 0f), new(2f, 0.4f, 2f));
                Part(head, "Barrel", PrimitiveShape.Cylinder, look.Accent, new(0f, 1.4f, 0.9f), new(0.45f, 1.1f, 0.45f), new(90f, 0f, 0f));
                Part(head, "Muzzle", PrimitiveShape.Torus, look.Dark, new(0f, 1.4f, 1.45f), new(0.55f, 0.5f, 0.55f), new(90f, 0f, 0f));
                Part(head, "Lamp", PrimitiveShape.Sphere, look.Glow, new(0f, 1.85f, 0.2f), new(0.3f, 0.3f, 0.3f), glow: look.Glow * 0.7f);
                top = 2.6f;
                break;
        }
        Badge(kind, model, top);
        // The turret never leaves its node; the others walk, and the blob sets them on the floor.
        if (kind != EnemyKind.Turret) BlobShadow(model, 1.7f, shadow);
    }

    /// <summary>
    /// A soft blob under a unit's feet: a disc of half shade around a darker core, in <paramref name="shade"/>
    /// (the floor in shade; a neutral one when not given). Opaque, so the copies are drawn with the other
    /// discs' shape and add no draw of their own.
    /// </summary>
    public static void BlobShadow(Transform parent, float width, Color? shade = null)
    {
        var core = shade ?? ShadowShade;
        var blob = new GameObject("Shadow", parent).Transform;
        var soft = new Color(core.R + (1f - core.R) * 0.2f, core.G + (1f - core.G) * 0.2f, core.B + (1f - core.B) * 0.2f);
        Part(blob, "Soft", PrimitiveShape.Cylinder, soft, new Vector3(0f, 0.015f, 0f), new Vector3(width, 0.02f, width)).CastShadows = false;
        Part(blob, "Core", PrimitiveShape.Cylinder, core, new Vector3(0f, 0.03f, 0f), new Vector3(width * 0.8f, 0.02f, width * 0.8f)).CastShadows = false;
    }

    /// <summary>The blob's core where no level says what its floor looks like in shade.</summary>
    public static Color ShadowShade => new(0.56f, 0.52f, 0.48f);

    /// <summary>The kind's symbol, floating and turning over the head: diamond, arrow head, ring, cross.</summary>
    private static void Badge(EnemyKind kind, Transform model, float height)
    {
        var badge = new GameObject("Symbol", model);
        badge.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var c = Symbol;
        switch (kind)
        {
            case EnemyKind.Walker:
                Part(badge.Transform, "Diamond", PrimitiveShape.Cube, c, Vector3.Zero, new(0.32f, 0.32f, 0.08f), new(0f, 0f, 45f));
                break;
            case EnemyKind.Archer:
                Part(badge.Transform, "ArrowHead", PrimitiveShape.Pyramid, c, Vector3.Zero, new(0.4f, 0.35f, 0.12f));
                break;
            case EnemyKind.Caster:
                Part(badge.Transform, "Ring", PrimitiveShape.Torus, c, Vector3.Zero, new(0.4f, 0.5f, 0.4f), new(90f, 0f, 0f));
                break;
            default:
                Part(badge.Transform, "CrossA", PrimitiveShape.Cube, c, Vector3.Zero, new(0.45f, 0.12f, 0.08f), new(0f, 0f, 45f));
                Part(badge.Transform, "CrossB", PrimitiveShape.Cube, c, Vector3.Zero, new(0.45f, 0.12f, 0.08f), new(0f, 0f, -45f));
                break;
        }
        var spin = badge.AddComponent<SimpleAnimation>();
        spin.Clip = PoseClips.Spin(3f);
        spin.PlayAutomatically = true;
    }

    private static void Eyes(Transform head, float y, float z, float size)
    {
        Part(head, "EyeL", PrimitiveShape.Sphere, Eye, new(-0.14f, y, z), new(size, size * 1.3f, size * 0.7f));
        Part(head, "EyeR", PrimitiveShape.Sphere, Eye, new(0.14f, y, z), new(size, size * 1.3f, size * 0.7f));
    }

    /// <summary>A short pop of light at the spot, for hits and strikes.</summary>
    public static Template Burst(string name, Color color, float size) => new(name, () =>
    {
        var root = new GameObject(name);
        var flash = new GameObject("Flash", root.Transform);
        flash.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        Part(flash.Transform, "Light", PrimitiveShape.Sphere, color.WithAlpha(0.75f), Vector3.Zero, new Vector3(size), glow: color * 0.8f).CastShadows = false;
        var pop = flash.AddComponent<SimpleAnimation>();
        pop.AddClip(PoseClips.Combine("Burst", PoseClips.Pop(1.6f, 0.25f), PoseClips.Shrink(0.3f)));
        pop.PlayAutomatically = true;
        return root;
    });

    /// <summary>
    /// A glowing shot that hurts the player and stops at walls. Its centre sits <paramref name="lift"/> above the
    /// point it is spawned at (ranged attacks already spawn at chest height; special shots at the feet).
    /// </summary>
    public static Template Shot(string name, Color color, int damage, float speed, float range, PrimitiveShape shape, float size, float lift = 0f)
        => new(name, () =>
        {
            var shot = new GameObject(name);
            var r = Part(shot.Transform, "Core", shape, color, new Vector3(0f, lift, 0f), new Vector3(size, size, size * 1.3f), glow: color * 0.9f);
            r.CastShadows = false;
            var trigger = shot.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0f, lift, 0f);
            trigger.Radius = size * 0.6f;
            var flight = shot.AddComponent<AIArrowType>();
            flight.damage = damage;
            flight.speed = speed;
            flight.rangeToReach = range;
            flight.impactEffect = Burst(name + "Impact", color, size * 1.2f);
            return shot;
        });

    /// <summary>A wooden arrow with a pale head and fletching.</summary>
    public static Template Arrow(int damage, float range) => new("Arrow", () =>
    {
        var arrow = new GameObject("Arrow");
        Part(arrow.Transform, "Shaft", PrimitiveShape.Cylinder, Wood, Vector3.Zero, new(0.08f, 1f, 0.08f), new(90f, 0f, 0f)).CastShadows = false;
        Part(arrow.Transform, "Tip", PrimitiveShape.Cone, Symbol, new(0f, 0f, 0.55f), new(0.18f, 0.25f, 0.18f), new(90f, 0f, 0f)).CastShadows = false;
        Part(arrow.Transform, "Fletch", PrimitiveShape.Pyramid, new(0.9f, 0.3f, 0.3f), new(0f, 0f, -0.45f), new(0.25f, 0.2f, 0.05f), new(-90f, 0f, 0f)).CastShadows = false;
        var trigger = arrow.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.3f;
        var flight = arrow.AddComponent<AIArrowType>();
        flight.damage = damage;
        flight.speed = 14f;
        flight.rangeToReach = range;
        flight.impactEffect = Burst("ArrowImpact", Symbol, 0.35f);
        return arrow;
    });

    /// <summary>The warning before a special shot: a pulsing ring on the floor in front of the caster.</summary>
    public static Template Marker(Color color) => new("SpecialMarker", () =>
    {
        var root = new GameObject("SpecialMarker");
        var ring = new GameObject("Ring", root.Transform);
        Part(ring.Transform, "Glow", PrimitiveShape.Torus, color, new(0f, 0.1f, 0f), new(1.6f, 0.3f, 1.6f), glow: color).CastShadows = false;
        Part(ring.Transform, "Core", PrimitiveShape.Cylinder, color.WithAlpha(0.5f), new(0f, 0.05f, 0f), new(1.1f, 0.04f, 1.1f), glow: color * 0.6f).CastShadows = false;
        var pulse = ring.AddComponent<SimpleAnimation>();
        pulse.Clip = PoseClips.Combine("Pulse", PoseClips.Spin(1f), PoseClips.Bob(0.08f, 0.5f));
        pulse.PlayAutomatically = true;
        return root;
    });

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale, Vector3 rotation = default, Color? glow = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        r.Offset = offset;
        r.MeshScale = scale;
        r.MeshRotation = rotation;
        if (glow is { } g) r.Material.Emission = g;
        return r;
    }
}
