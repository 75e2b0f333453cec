using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>Whether a query meets trigger colliders. Queries meet them unless told otherwise.</summary>
public enum QueryTriggers
{
    Collide,
    Ignore,
}

/// <summary>Where a ray met a collider. A default value (no hit) has no collider.</summary>
public readonly struct RaycastHit
{
    private readonly Collider? collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null only for a default value that records no hit.</summary>
    public Collider Collider => collider!;
    public GameObject GameObject => collider?.GameObject!;
    public Transform Transform => collider?.Transform!;
    public bool HasHit => collider is not null;

    public Vector3 Point { get; }
    /// <summary>Unit surface normal at the hit point, pointing out of the collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin along its (normalised) direction.</summary>
    public float Distance { get; }

    public override string ToString() => collider is null ? "no hit" : $"{collider.Name} at {Distance:0.###}";
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = Vector3.Min(min, max);
        Max = Vector3.Max(min, max);
    }

    public static Aabb FromCenterSize(Vector3 center, Vector3 size)
    {
        var e = Vector3.Abs(size) * 0.5f;
        return new Aabb(center - e, center + e);
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p)
        => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Aabb o)
        => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public override string ToString() => $"[{Min} .. {Max}]";
}
