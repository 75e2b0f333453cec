using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// Bridges the engine's left-handed axes (x right, y up, z forward) to a right-handed drawing API such as
/// OpenGL or raylib. The recipe a window follows so that what it draws lands exactly where
/// <see cref="Camera.WorldToScreenPoint"/> says:
/// <list type="number">
/// <item>Mirror z everywhere: an engine point (x, y, z) is drawn at (x, y, −z) (<see cref="ToRightHanded(Vector3)"/>).</item>
/// <item>Camera: position, target and up from <see cref="Camera.GetRightHandedView"/> (the engine's camera
/// position, position + forward and up, each mirrored). Orthographic: the GL view height is
/// 2 × <see cref="Camera.OrthographicSize"/> (raylib: <c>fovy = 2 * size</c>, projection orthographic).
/// Perspective: vertical field of view <see cref="Camera.FieldOfView"/> degrees. The aspect is the screen's.</item>
/// <item>Meshes: draw with <see cref="ToRightHanded(Matrix4x4)"/> of <see cref="MeshRenderer.GetDrawMatrix"/>, i.e. Mz × M × Mz.
/// The conjugation keeps the determinant, so triangle winding and back-face culling stay right. A GL mesh
/// vertex g stands for the engine mesh point g with z negated; the raylib generated cube, sphere,
/// cylinder, cone, plane and torus are symmetric in z, so they can be used as they are. Asymmetric shapes
/// (Wedge) are built as the engine shape with z negated.</item>
/// <item>Matrices here are row-vector (v × M, System.Numerics). raylib and OpenGL multiply column vectors:
/// hand them <c>Matrix4x4.Transpose(m)</c>.</item>
/// <item>Screen: pixels from the bottom-left, y up. raylib's 2D origin is the top-left: y_raylib = Screen.Height − y.</item>
/// </list>
/// Mirroring is a reflection, and the engine's handedness differs from GL's by exactly one reflection, so
/// the picture is the same one the engine describes: what is on the camera's right in the engine is on
/// the right of the window.
/// </summary>
public static class RenderMath
{
    /// <summary>The z mirror (x, y, z) → (x, y, −z); its own inverse.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRightHanded(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>The same mirror back: right-handed drawing space to engine space.</summary>
    public static Vector3 FromRightHanded(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine row-vector transform expressed in mirrored (right-handed) space: Mz × m × Mz.</summary>
    public static Matrix4x4 ToRightHanded(Matrix4x4 m)
    {
        // Mz × m × Mz negates the entries that mix z with x, y or w exactly once.
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>Scale × rotation (Euler degrees) × translation, row-vector.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
