/*
 * Turns fixed colours, offsets and sizes into child objects under a transform the caller supplies.
 * Each public builder calls Part once per piece, and Part creates the object, gives it a renderer
 * and places the shape through that renderer's offset, scale and rotation. The builders keep no
 * state and do not clear the parent, so a second call under the same parent adds a second set of
 * pieces. All the builders but Turret return one renderer, the piece that a flash such as the one
 * in BossHealth recolours while the others keep their colours.
 */
namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The bosses' bodies, made of primitives: a monkey, a great eye, a computer and a cooling machine. Each body
/// is built under the given parent (the boss's child 0) facing +z, standing on y = 0, about two nodes tall.
/// </summary>
public static class BossLooks
{
    /// <summary>
    /// The palette is shared between figures, and each read builds a new value. Changing one entry
    /// recolours every piece that uses it, whichever figure it belongs to.
    /// </summary>
    public static Color Fur => new(0.55f, 0.34f, 0.18f);
    public static Color FurDark => new(0.38f, 0.22f, 0.11f);
    public static Color Skin => new(0.93f, 0.76f, 0.58f);
    public static Color EyeWhite => new(0.97f, 0.96f, 0.93f);
    public static Color Iris => new(0.2f, 0.55f, 0.85f);
    /// <summary>
    /// Also colours the robot's wheels and the turret's barrel, so it is not only an eye colour.
    /// </summary>
    public static Color Pupil => new(0.05f, 0.05f, 0.08f);
    public static Color Vein => new(0.85f, 0.25f, 0.3f);
    public static Color Flesh => new(0.62f, 0.3f, 0.42f);
    public static Color Casing => new(0.86f, 0.85f, 0.8f);
    public static Color CasingDark => new(0.55f, 0.55f, 0.52f);
    public static Color Screen => new(0.1f, 0.35f, 0.55f);
    /// <summary>
    /// The Glow entries are passed as emission, on top of a piece's base colour. ColdGlow also
    /// lights the white frost, while the glint and the power light use their own base colour as
    /// emission.
    /// </summary>
    public static Color ScreenGlow => new(0.1f, 0.5f, 0.8f);
    public static Color Cold => new(0.55f, 0.85f, 1f);
    public static Color ColdGlow => new(0.25f, 0.5f, 0.75f);
    public static Color Hot => new(0.95f, 0.35f, 0.2f);
    public static Color HotGlow => new(0.55f, 0.15f, 0.05f);
    public static Color Fin => new(0.72f, 0.75f, 0.8f);

    /// <summary>The renderer hit flashes tint: the body's largest part.</summary>
    public static MeshRenderer Monkey(Transform parent)
    {
        var body = Part(parent, "Body", PrimitiveShape.Sphere, Fur, new Vector3(0f, 1.5f, 0f), new Vector3(2.2f, 2.3f, 1.8f));
        Part(parent, "Belly", PrimitiveShape.Sphere, Skin, new Vector3(0f, 1.4f, 0.55f), new Vector3(1.4f, 1.6f, 0.9f));
        Part(parent, "Head", PrimitiveShape.Sphere, Fur, new Vector3(0f, 3.2f, 0.1f), new Vector3(1.6f, 1.5f, 1.5f));
        Part(parent, "Face", PrimitiveShape.Sphere, Skin, new Vector3(0f, 3.1f, 0.6f), new Vector3(1.2f, 1.05f, 0.7f));
        Part(parent, "Muzzle", PrimitiveShape.Sphere, Skin, new Vector3(0f, 2.85f, 0.9f), new Vector3(0.8f, 0.5f, 0.5f));
        // s takes the values -1 and 1, so each piece is built twice, mirrored across x = 0. A
        // sideways tilt must change sign with s too: the arm at x = 1.25 rolls by 25 degrees and
        // the one at x = -1.25 by -25. The forward tilt of 20 is the same for both.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(parent, "Ear", PrimitiveShape.Sphere, FurDark, new Vector3(0.85f * s, 3.35f, 0f), new Vector3(0.55f, 0.6f, 0.25f));
            Part(parent, "EarInside", PrimitiveShape.Sphere, Skin, new Vector3(0.9f * s, 3.35f, 0.08f), new Vector3(0.35f, 0.4f, 0.15f));
            Part(parent, "Eye", PrimitiveShape.Sphere, Pupil, new Vector3(0.25f * s, 3.3f, 1.0f), new Vector3(0.2f, 0.24f, 0.12f));
            Part(parent, "Arm", PrimitiveShape.Capsule, FurDark, new Vector3(1.25f * s, 1.5f, 0.3f), new Vector3(0.5f, 1.5f, 0.5f), new Vector3(20f, 0f, 25f * s));
            Part(parent, "Fist", PrimitiveShape.Sphere, Skin, new Vector3(1.55f * s, 0.7f, 0.6f), new Vector3(0.6f, 0.55f, 0.6f));
            Part(parent, "Leg", PrimitiveShape.Capsule, FurDark, new Vector3(0.6f * s, 0.35f, 0f), new Vector3(0.6f, 0.8f, 0.6f));
        }
        Part(parent, "Tail", PrimitiveShape.Torus, FurDark, new Vector3(0f, 1.2f, -1.1f), new Vector3(1.1f, 0.5f, 1.1f), new Vector3(90f, 0f, 0f));
        return body;
    }

    public static MeshRenderer GreatEye(Transform parent)
    {
        Part(parent, "Stalk", PrimitiveShape.Cylinder, Flesh, new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f));
        for (int i = 0; i < 5; i++)
        {
            // Five tendrils stand 72 degrees apart on a circle of radius 1.1. The angle is in
            // radians for Sin and Cos, while the part's rotation takes degrees. For i = 1 the
            // offset is about x = 1.05, z = 0.34, and the same 72 goes in as the turn about y, so
            // position and heading stay matched.
            float a = i * 72f * MathF.PI / 180f;
            Part(parent, "Tendril", PrimitiveShape.Capsule, Flesh, new Vector3(MathF.Sin(a) * 1.1f, 0.25f, MathF.Cos(a) * 1.1f), new Vector3(0.35f, 0.9f, 0.35f), new Vector3(80f, i * 72f, 0f));
        }
        var ball = Part(parent, "Ball", PrimitiveShape.Sphere, EyeWhite, new Vector3(0f, 2.6f, 0f), new Vector3(3f, 3f, 3f));
        // The centres step forward, 1.42 for the iris, 1.5 for the pupil and 1.52 for the glint,
        // so that each shows in front of the one before. Moving the ball means moving all three.
        Part(parent, "Iris", PrimitiveShape.Cylinder, Iris, new Vector3(0f, 2.7f, 1.42f), new Vector3(1.5f, 0.12f, 1.5f), new Vector3(90f, 0f, 0f));
        Part(parent, "Pupil", PrimitiveShape.Cylinder, Pupil, new Vector3(0f, 2.7f, 1.5f), new Vector3(0.7f, 0.1f, 0.7f), new Vector3(90f, 0f, 0f));
        Part(parent, "Glint", PrimitiveShape.Sphere, Color.White, new Vector3(0.3f, 3.0f, 1.52f), new Vector3(0.22f, 0.22f, 0.08f), glow: Color.White);
        Part(parent, "Brow", PrimitiveShape.Sphere, Flesh, new Vector3(0f, 3.7f, -0.9f), new Vector3(2.4f, 0.8f, 1.4f));
        for (int s = -1; s <= 1; s += 2)
            Part(parent, "Vein", PrimitiveShape.Cube, Vein, new Vector3(1.05f * s, 2.3f, 1.0f), new Vector3(0.08f, 0.6f, 0.06f), new Vector3(0f, -35f * s, 30f * s));
        return ball;
    }

    public static MeshRenderer Computer(Transform parent)
    {
        Part(parent, "Desk", PrimitiveShape.Cube, CasingDark, new Vector3(0f, 0.4f, 0f), new Vector3(4.2f, 0.8f, 2.6f));
        var monitor = Part(parent, "Monitor", PrimitiveShape.Cube, Casing, new Vector3(0f, 2.6f, -0.2f), new Vector3(3.4f, 2.6f, 1.2f));
        // The layers are only just apart: the monitor's front is at -0.2 + 0.6 = 0.4, the screen's
        // at 0.445 and the face's at 0.475. A thicker screen or monitor would swallow the face.
        Part(parent, "Screen", PrimitiveShape.Cube, Screen, new Vector3(0f, 2.65f, 0.42f), new Vector3(2.9f, 2.1f, 0.05f), glow: ScreenGlow);
        // A face on the screen: two square eyes and a flat mouth.
        for (int s = -1; s <= 1; s += 2)
            Part(parent, "ScreenEye", PrimitiveShape.Cube, Cold, new Vector3(0.6f * s, 3.0f, 0.46f), new Vector3(0.45f, 0.45f, 0.03f), glow: ColdGlow);
        Part(parent, "ScreenMouth", PrimitiveShape.Cube, Cold, new Vector3(0f, 2.2f, 0.46f), new Vector3(1.3f, 0.18f, 0.03f), glow: ColdGlow);
        // Spans y = 0.8 to 1.3, exactly from the top of the desk to the bottom of the monitor, so
        // changing either height opens a gap or an overlap.
        Part(parent, "Neck", PrimitiveShape.Cylinder, CasingDark, new Vector3(0f, 1.05f, -0.2f), new Vector3(0.5f, 0.5f, 0.5f));
        Part(parent, "Keyboard", PrimitiveShape.Cube, Casing, new Vector3(0f, 0.86f, 0.8f), new Vector3(2.6f, 0.12f, 0.7f), new Vector3(-8f, 0f, 0f));
        Part(parent, "Tower", PrimitiveShape.Cube, Casing, new Vector3(1.75f, 1.9f, -0.4f), new Vector3(0.7f, 2.2f, 1.6f));
        Part(parent, "PowerLight", PrimitiveShape.Sphere, Color.Green, new Vector3(1.75f, 2.7f, 0.42f), new Vector3(0.16f, 0.16f, 0.06f), glow: Color.Green);
        return monitor;
    }

    public static MeshRenderer CoolingMachine(Transform parent)
    {
        // The blocks stack without gaps: hot plate 0 to 1, core 1 to 2, cold plate 2 to 2.4, fins
        // 2.4 to 3.4. A new height for one means shifting those above it.
        var hot = Part(parent, "HotPlate", PrimitiveShape.Cube, Hot, new Vector3(0f, 0.5f, 0f), new Vector3(3.6f, 1f, 3.6f), glow: HotGlow);
        var core = Part(parent, "Core", PrimitiveShape.Cube, Casing, new Vector3(0f, 1.5f, 0f), new Vector3(3.2f, 1f, 3.2f));
        Part(parent, "ColdPlate", PrimitiveShape.Cube, Cold, new Vector3(0f, 2.2f, 0f), new Vector3(3.6f, 0.4f, 3.6f), glow: ColdGlow);
        // Seven fins run from x = -1.5 to 1.5 in steps of 0.5, inside the cold plate's edges at
        // -1.8 and 1.8.
        for (int i = 0; i < 7; i++)
            Part(parent, "Fin", PrimitiveShape.Cube, Fin, new Vector3(-1.5f + 0.5f * i, 2.9f, 0f), new Vector3(0.12f, 1f, 3.2f));
        // The fan has its own object placed at the hub, with ring and blades centred on it, so
        // that the animation turns them about the hub. Pieces parented straight to the body would
        // not follow it.
        var fan = new GameObject("Fan", parent);
        fan.Transform.LocalPosition = new Vector3(0f, 1.5f, 1.65f);
        Part(fan.Transform, "Ring", PrimitiveShape.Torus, CasingDark, Vector3.Zero, new Vector3(1.2f, 0.6f, 1.2f), new Vector3(90f, 0f, 0f));
        // Each blade is a bar through the hub and so reaches out both ways. Four bars at 0, 45, 90
        // and 135 degrees therefore make eight evenly spaced arms.
        for (int b = 0; b < 4; b++)
            Part(fan.Transform, "Blade", PrimitiveShape.Cube, Fin, Vector3.Zero, new Vector3(0.18f, 1.0f, 0.05f), new Vector3(0f, 0f, b * 45f));
        var spin = fan.AddComponent<SimpleAnimation>();
        spin.Clip = PoseClips.Spin(0.6f);
        spin.PlayAutomatically = true;
        for (int s = -1; s <= 1; s += 2)
        {
            Part(parent, "Pipe", PrimitiveShape.Cylinder, Cold, new Vector3(1.9f * s, 1.6f, 0f), new Vector3(0.3f, 1.4f, 0.3f), glow: ColdGlow);
            Part(parent, "Frost", PrimitiveShape.Pyramid, Color.White, new Vector3(1.9f * s, 3.4f, 0f), new Vector3(0.5f, 0.6f, 0.5f), glow: ColdGlow);
        }
        _ = hot;
        // The core is returned rather than the wider hot plate, so a flash lands on the middle
        // block, which is built without emission.
        return core;
    }

    /// <summary>A small walking robot: box body, a head with one lens, antenna.</summary>
    public static MeshRenderer Robot(Transform parent)
    {
        var body = Part(parent, "Body", PrimitiveShape.Cube, CasingDark, new Vector3(0f, 0.9f, 0f), new Vector3(1.3f, 1.1f, 1f));
        Part(parent, "Head", PrimitiveShape.Cube, Casing, new Vector3(0f, 1.8f, 0f), new Vector3(0.9f, 0.7f, 0.8f));
        Part(parent, "Lens", PrimitiveShape.Cylinder, Hot, new Vector3(0f, 1.85f, 0.42f), new Vector3(0.35f, 0.08f, 0.35f), new Vector3(90f, 0f, 0f), HotGlow);
        Part(parent, "Antenna", PrimitiveShape.Cylinder, Fin, new Vector3(0f, 2.35f, 0f), new Vector3(0.06f, 0.4f, 0.06f));
        // The quarter turn about z lays the axles along x. With a diameter of 0.6 and centres at y
        // = 0.3, the wheels just touch the ground.
        for (int s = -1; s <= 1; s += 2)
            Part(parent, "Wheel", PrimitiveShape.Cylinder, Pupil, new Vector3(0.55f * s, 0.3f, 0f), new Vector3(0.6f, 0.2f, 0.6f), new Vector3(0f, 0f, 90f));
        return body;
    }

    /// <summary>A turret: a dark base and a barrel with a glowing tip.</summary>
    public static void Turret(Transform parent)
    {
        Part(parent, "Base", PrimitiveShape.Cylinder, CasingDark, new Vector3(0f, 0.4f, 0f), new Vector3(1.6f, 0.8f, 1.6f));
        Part(parent, "Dome", PrimitiveShape.Sphere, Casing, new Vector3(0f, 1.0f, 0f), new Vector3(1.2f, 0.9f, 1.2f));
        // Turned to lie along z, the barrel reaches from 0.3 to 1.1, and the tip centred at 1.15
        // caps its end. Change the length and the tip's z together.
        Part(parent, "Barrel", PrimitiveShape.Cylinder, Pupil, new Vector3(0f, 1.1f, 0.7f), new Vector3(0.25f, 0.8f, 0.25f), new Vector3(90f, 0f, 0f));
        Part(parent, "Tip", PrimitiveShape.Sphere, Hot, new Vector3(0f, 1.1f, 1.15f), new Vector3(0.3f, 0.3f, 0.3f), glow: HotGlow);
    }

    /// <summary>
    /// The offset, scale and rotation go to the renderer, not to the new object's transform, so
    /// code that moves or turns a piece through its transform acts on top of them. Rotation is in
    /// degrees and defaults to none.
    /// </summary>
    internal static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 offset, Vector3 scale, Vector3 rotation = default, Color? glow = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Offset = offset;
        r.MeshScale = scale;
        r.MeshRotation = rotation;
        r.Color = color;
        // Without a glow the material's emission is left as it was, not set to black.
        if (glow is { } g) r.Material.Emission = g;
        return r;
    }
}
