/*
 * Normalises the direction on construction so that GetPoint's distance measures length along the
 * ray.
 */
using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>A half line: an origin and a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        // A zero direction would divide to NaN, so lengths up to 1e-12 fall back to +z; (0, 0, 2)
        // becomes (0, 0, 1).
        Direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override readonly string ToString() => $"Ray(Origin {Origin}, Direction {Direction})";
}
