using System.Numerics;

namespace Nodewalk.Engine;

internal enum ShapeKind : byte { Box, Sphere }

/// <summary>A collider's shape in world space at one moment: an oriented box or a sphere, with its world AABB.</summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half extents along its own axes; (r, r, r) for a sphere.</summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;

    public static ColliderShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new ColliderShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = Vector3.Abs(half) };
        var ext = PhysicsMath.BoxExtents(rotation, s.Half);
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    public static ColliderShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        return new ColliderShape { Kind = ShapeKind.Sphere, Center = center, Rotation = Quaternion.Identity, Half = r, Radius = radius, Min = center - r, Max = center + r };
    }

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z) &&
        float.IsFinite(Rotation.X) && float.IsFinite(Rotation.Y) && float.IsFinite(Rotation.Z) && float.IsFinite(Rotation.W);
}

/// <summary>Exact tests between rays, spheres and oriented boxes. Boxes are tested in their own local frame.</summary>
internal static class PhysicsMath
{
    /// <summary>
    /// Shapes that only touch (within this distance) are not in trigger contact, so neighbouring grid cubes
    /// that share a face never report each other. Queries count touching as overlapping.
    /// </summary>
    public const float ContactSlack = 1e-4f;

    public static Vector3 BoxExtents(Quaternion q, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    public static bool AabbOverlap(in ColliderShape a, in ColliderShape b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
        && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Where a ray (unit direction) enters the shape. A ray that starts inside the shape does not hit it;
    /// one starting on its surface and pointing in hits at distance 0.
    /// </summary>
    public static bool Ray(in ColliderShape s, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
        => s.Kind == ShapeKind.Sphere
            ? RaySphere(s.Center, s.Radius, origin, dir, out t, out normal)
            : RayBox(s.Center, s.Rotation, s.Half, origin, dir, out t, out normal);

    public static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = origin - c;
        float cdist = Vector3.Dot(m, m) - r * r;
        if (cdist < 0) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0) return false;
        float disc = b * b - cdist;
        if (disc < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        var p = origin + dir * t - c;
        float len = p.Length();
        normal = len > 1e-12f ? p / len : -dir;
        return true;
    }

    public static bool RayBox(Vector3 c, Quaternion q, Vector3 h, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var inv = Quaternion.Conjugate(q);
        var lo = Vector3.Transform(origin - c, inv);
        var ld = Vector3.Transform(dir, inv);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float o = lo[i], d = ld[i], e = h[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float inverse = 1f / d;
            float t1 = (-e - o) * inverse, t2 = (e - o) * inverse;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Starting inside (or the box lies behind): no hit.
        if (axis < 0 || tmin < 0) return false;
        t = tmin;
        var n = Vector3.Zero;
        n[axis] = ld[axis] > 0 ? -1f : 1f;
        normal = Vector3.Transform(n, q);
        return true;
    }

    /// <summary>Nearest point of the shape to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in ColliderShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Sphere)
        {
            var d = p - s.Center;
            float len = d.Length();
            return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
        }
        var local = Vector3.Transform(p - s.Center, Quaternion.Conjugate(s.Rotation));
        local = Vector3.Clamp(local, -s.Half, s.Half);
        return s.Center + Vector3.Transform(local, s.Rotation);
    }

    /// <summary>
    /// Whether two shapes overlap deeper than <paramref name="slack"/> (0: touching counts).
    /// Box against box is an exact separating-axis test, so rotated boxes are handled at any angle.
    /// </summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b, float slack)
    {
        if (a.Kind == ShapeKind.Sphere)
        {
            if (b.Kind == ShapeKind.Sphere)
            {
                float s = a.Radius + b.Radius - slack;
                return s >= 0 && Vector3.DistanceSquared(a.Center, b.Center) <= s * s;
            }
            return SphereBox(a.Center, a.Radius - slack, b);
        }
        if (b.Kind == ShapeKind.Sphere) return SphereBox(b.Center, b.Radius - slack, a);
        return BoxBox(a, b, slack);
    }

    private static bool SphereBox(Vector3 center, float radius, in ColliderShape box)
    {
        if (radius < 0) radius = 0;
        var local = Vector3.Transform(center - box.Center, Quaternion.Conjugate(box.Rotation));
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, clamped) <= radius * radius;
    }

    private static bool BoxBox(in ColliderShape a, in ColliderShape b, float slack)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        var a0 = new Vector3(ma.M11, ma.M12, ma.M13);
        var a1 = new Vector3(ma.M21, ma.M22, ma.M23);
        var a2 = new Vector3(ma.M31, ma.M32, ma.M33);
        var b0 = new Vector3(mb.M11, mb.M12, mb.M13);
        var b1 = new Vector3(mb.M21, mb.M22, mb.M23);
        var b2 = new Vector3(mb.M31, mb.M32, mb.M33);

        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);

        // A small bias keeps near-parallel edge axes from producing false separations.
        const float eps = 1e-6f;
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;

        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        float ea0 = a.Half.X, ea1 = a.Half.Y, ea2 = a.Half.Z;
        float eb0 = b.Half.X, eb1 = b.Half.Y, eb2 = b.Half.Z;

        // Face axes of A.
        if (MathF.Abs(t0) > ea0 + eb0 * q00 + eb1 * q01 + eb2 * q02 - slack) return false;
        if (MathF.Abs(t1) > ea1 + eb0 * q10 + eb1 * q11 + eb2 * q12 - slack) return false;
        if (MathF.Abs(t2) > ea2 + eb0 * q20 + eb1 * q21 + eb2 * q22 - slack) return false;
        // Face axes of B.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea0 * q00 + ea1 * q10 + ea2 * q20 + eb0 - slack) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea0 * q01 + ea1 * q11 + ea2 * q21 + eb1 - slack) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea0 * q02 + ea1 * q12 + ea2 * q22 + eb2 - slack) return false;
        // Edge cross axes; their length is the sine of the angle between the edges, so the slack scales with it.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea1 * q20 + ea2 * q10 + eb1 * q02 + eb2 * q01 - slack * Sin(r00)) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea1 * q21 + ea2 * q11 + eb0 * q02 + eb2 * q00 - slack * Sin(r01)) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea1 * q22 + ea2 * q12 + eb0 * q01 + eb1 * q00 - slack * Sin(r02)) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea0 * q20 + ea2 * q00 + eb1 * q12 + eb2 * q11 - slack * Sin(r10)) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea0 * q21 + ea2 * q01 + eb0 * q12 + eb2 * q10 - slack * Sin(r11)) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea0 * q22 + ea2 * q02 + eb0 * q11 + eb1 * q10 - slack * Sin(r12)) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea0 * q10 + ea1 * q00 + eb1 * q22 + eb2 * q21 - slack * Sin(r20)) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea0 * q11 + ea1 * q01 + eb0 * q22 + eb2 * q20 - slack * Sin(r21)) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea0 * q12 + ea1 * q02 + eb0 * q21 + eb1 * q20 - slack * Sin(r22)) return false;
        return true;
    }

    private static float Sin(float cos) => MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
}
