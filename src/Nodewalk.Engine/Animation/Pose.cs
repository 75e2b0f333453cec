using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// What an animation does to an object this frame, on top of its transform: an offset (in the parent's
/// space, so a hop goes up for a root object whatever its rotation), a rotation (Euler degrees, about the
/// object's own pivot and axes), a scale multiplier, a tint blended into its colour, and visibility.
/// The default value is the identity pose.
/// </summary>
public struct Pose : IEquatable<Pose>
{
    public Vector3 Offset;
    /// <summary>Euler degrees, applied z, then x, then y, like the transform's.</summary>
    public Vector3 Rotation;
    private Vector3 scaleDelta;
    public Color Tint;
    /// <summary>0 leaves the colour as it is, 1 replaces it with <see cref="Tint"/>.</summary>
    public float TintAmount;
    private bool hidden;

    public static Pose Identity => default;

    public Vector3 Scale
    {
        readonly get => Vector3.One + scaleDelta;
        set => scaleDelta = value - Vector3.One;
    }

    public bool Visible
    {
        readonly get => !hidden;
        set => hidden = !value;
    }

    public readonly bool IsIdentity => this.Equals(default);

    public static Pose FromOffset(Vector3 offset) => new() { Offset = offset };
    public static Pose FromScale(Vector3 scale) => new() { Scale = scale };
    public static Pose FromScale(float scale) => new() { Scale = new Vector3(scale) };
    public static Pose FromRotation(Vector3 eulerDegrees) => new() { Rotation = eulerDegrees };
    public static Pose FromTint(Color tint, float amount) => new() { Tint = tint, TintAmount = amount };

    public readonly Pose WithOffset(Vector3 offset) { var p = this; p.Offset = offset; return p; }
    public readonly Pose WithScale(Vector3 scale) { var p = this; p.Scale = scale; return p; }
    public readonly Pose WithRotation(Vector3 euler) { var p = this; p.Rotation = euler; return p; }
    public readonly Pose WithTint(Color tint, float amount) { var p = this; p.Tint = tint; p.TintAmount = amount; return p; }
    public readonly Pose WithVisible(bool visible) { var p = this; p.Visible = visible; return p; }

    /// <summary>Blends two poses; visibility switches at the midpoint.</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        t = MathUtil.Clamp01(t);
        var p = new Pose
        {
            Offset = Vector3.Lerp(a.Offset, b.Offset, t),
            Rotation = Vector3.Lerp(a.Rotation, b.Rotation, t),
            Scale = Vector3.Lerp(a.Scale, b.Scale, t),
            TintAmount = a.TintAmount + (b.TintAmount - a.TintAmount) * t,
            Visible = t < 0.5f ? a.Visible : b.Visible,
        };
        // A pose with no tint has no meaningful tint colour: blend from the other's colour.
        var ta = a.TintAmount == 0 ? b.Tint : a.Tint;
        var tb = b.TintAmount == 0 ? a.Tint : b.Tint;
        p.Tint = Color.Lerp(ta, tb, t);
        return p;
    }

    /// <summary>Two animations on one object: offsets and rotations add, scales multiply, the stronger tint wins, hidden if either hides.</summary>
    public static Pose Combine(Pose a, Pose b)
    {
        var p = new Pose
        {
            Offset = a.Offset + b.Offset,
            Rotation = a.Rotation + b.Rotation,
            Scale = a.Scale * b.Scale,
            Visible = a.Visible && b.Visible,
        };
        if (b.TintAmount > a.TintAmount) { p.Tint = b.Tint; p.TintAmount = b.TintAmount; }
        else { p.Tint = a.Tint; p.TintAmount = a.TintAmount; }
        return p;
    }

    /// <summary>Scale, then rotation, then the offset, row-vector (v × M).</summary>
    public readonly Matrix4x4 ToMatrix()
        => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(Rotation)) * Matrix4x4.CreateTranslation(Offset);

    /// <summary>A colour with this pose's tint blended in; its alpha is kept.</summary>
    public readonly Color ApplyTint(Color c)
    {
        if (TintAmount <= 0) return c;
        var t = Color.Lerp(c, Tint, TintAmount);
        t.A = c.A;
        return t;
    }

    /// <summary>The combined pose of the live animations on one object (identity when there are none).</summary>
    public static Pose Of(GameObject go)
    {
        var pose = default(Pose);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPoseSource src && src.TryGetPose(out var p)) pose = Combine(pose, p);
        return pose;
    }

    /// <summary>True when some live animation on the object gives it a pose (even the identity one).</summary>
    internal static bool TryGetOf(GameObject go, out Pose pose)
    {
        int pass = drawPass;
        if (pass != 0 && go.posePass == pass)
        {
            pose = go.passPose;
            return go.passPosed;
        }
        pose = default;
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPoseSource src && src.TryGetPose(out var p)) { pose = any ? Combine(pose, p) : p; any = true; }
        if (pass != 0)
        {
            go.posePass = pass;
            go.passPose = pose;
            go.passPosed = any;
        }
        return any;
    }

    // While the drawing collects a frame nothing animates, so each object's pose is worked out once for all the
    // renderers under it, not once per renderer.
    [ThreadStatic] private static int drawPass;
    private static int lastPass;

    /// <summary>Poses asked for until <see cref="EndDrawPass"/> are kept per object.</summary>
    internal static void BeginDrawPass()
    {
        int n = Interlocked.Increment(ref lastPass);
        // 0 stands for "no pass": skip it when the count wraps round.
        drawPass = n != 0 ? n : Interlocked.Increment(ref lastPass);
    }

    internal static void EndDrawPass() => drawPass = 0;

    /// <summary>The poses of the object and all its parents, combined; for flat things such as UI that ignore rotation.</summary>
    public static Pose OfHierarchy(Transform t)
    {
        var pose = default(Pose);
        for (var x = t; x is not null; x = x.Parent) pose = Combine(pose, Of(x.GameObject));
        return pose;
    }

    public readonly bool Equals(Pose o)
        => Offset == o.Offset && Rotation == o.Rotation && scaleDelta == o.scaleDelta && Tint == o.Tint && TintAmount == o.TintAmount && hidden == o.hidden;

    public override readonly bool Equals(object? obj) => obj is Pose p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Offset, Rotation, scaleDelta, Tint, TintAmount, hidden);
    public static bool operator ==(Pose a, Pose b) => a.Equals(b);
    public static bool operator !=(Pose a, Pose b) => !a.Equals(b);

    public override readonly string ToString()
        => $"Pose(offset {Offset}, rotation {Rotation}, scale {Scale}, tint {Tint} × {TintAmount:0.###}{(Visible ? "" : ", hidden")})";
}

/// <summary>Something that animates its object: the renderer asks it for this frame's pose.</summary>
internal interface IPoseSource
{
    /// <summary>False while the animation is not live (disabled or inactive).</summary>
    bool TryGetPose(out Pose pose);
}
