using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// One GPU mesh per engine shape, made once. Meshes are in the drawing (right-handed) space, where a vertex
/// g stands for the engine's local point g with z negated; <see cref="BaseMatrix"/> moves raylib's generated
/// meshes onto the engine's definition of the shape (raylib's cylinder and cone stand on y = 0).
/// </summary>
public sealed unsafe class PrimitiveMeshes : IDisposable
{
    // Few facets on purpose: the flat-shaded low-poly look.
    private const int RoundSlices = 16;
    private const int SphereRings = 10;
    // A sphere a few pixels across shows no more facets than these; its corners cost a software renderer.
    // At the camera's usual 18 pixels a unit the tiers are up to about 9, 22 and 45 pixels across.
    private static readonly (float Size, int Rings, int Slices)[] SphereTiers = [(0.5f, 5, 8), (1.2f, 6, 10), (2.5f, 8, 12)];

    /// <summary>The coarser spheres, kept after the engine's shapes, finest last.</summary>
    public static readonly PrimitiveShape CoarseSphere = (PrimitiveShape)Enum.GetValues<PrimitiveShape>().Length;

    private static int Count => (int)CoarseSphere + SphereTiers.Length;

    private readonly Mesh[] meshes;
    private readonly Matrix4x4[] bases;

    public PrimitiveMeshes()
    {
        int n = Count;
        meshes = new Mesh[n];
        bases = new Matrix4x4[n];
        for (int i = 0; i < n; i++) bases[i] = Matrix4x4.Identity;

        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        Set(PrimitiveShape.Cube, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Set(PrimitiveShape.Sphere, Raylib.GenMeshSphere(0.5f, SphereRings, RoundSlices), Matrix4x4.Identity);
        Set(PrimitiveShape.Cylinder, BuildRound(topRadius: 0.5f), down);
        Set(PrimitiveShape.Cone, BuildRound(topRadius: 0f), down);
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        // raylib's torus: ring radius 1 scaled by size/2, tube radius relative to it. Outer diameter 1 and a
        // 0.3 tube need a ring of 0.35 and a tube of 0.15 (ratio 3/7). It lies in the xy plane: turn it flat.
        Set(PrimitiveShape.Torus, Raylib.GenMeshTorus(3f / 7f, 0.7f, RoundSlices, 8), Matrix4x4.CreateRotationX(MathF.PI / 2f));
        Set(PrimitiveShape.Quad, BuildQuad(), Matrix4x4.Identity);
        Set(PrimitiveShape.Pyramid, BuildPyramid(), Matrix4x4.Identity);
        Set(PrimitiveShape.Wedge, BuildWedge(), Matrix4x4.Identity);
        Set(PrimitiveShape.Capsule, BuildCapsule(), Matrix4x4.Identity);
        for (int i = 0; i < SphereTiers.Length; i++)
            Set(CoarseSphere + i, Raylib.GenMeshSphere(0.5f, SphereTiers[i].Rings, SphereTiers[i].Slices), Matrix4x4.Identity);
    }

    private void Set(PrimitiveShape s, Mesh m, Matrix4x4 baseMatrix)
    {
        meshes[(int)s] = m;
        bases[(int)s] = baseMatrix;
    }

    public Mesh Get(PrimitiveShape s) => meshes[(uint)s < (uint)meshes.Length ? (int)s : 0];

    /// <summary>Row-vector matrix in drawing space applied before the shape's draw matrix.</summary>
    public Matrix4x4 BaseMatrix(PrimitiveShape s) => bases[(uint)s < (uint)bases.Length ? (int)s : 0];

    public BoundingBox Bounds(PrimitiveShape s) => Raylib.GetMeshBoundingBox(Get(s));

    public int ShapeCount => meshes.Length;

    /// <summary>
    /// The mesh to draw a shape with under an engine-space matrix: a smaller sphere takes a coarser one, by its
    /// largest axis. Every way of drawing asks this, so merged, instanced and single drawings agree.
    /// </summary>
    public static PrimitiveShape Detail(PrimitiveShape shape, in Matrix4x4 engine)
    {
        if (shape != PrimitiveShape.Sphere) return shape;
        float largest = MathF.Max(new Vector3(engine.M11, engine.M12, engine.M13).LengthSquared(),
            MathF.Max(new Vector3(engine.M21, engine.M22, engine.M23).LengthSquared(), new Vector3(engine.M31, engine.M32, engine.M33).LengthSquared()));
        for (int i = 0; i < SphereTiers.Length; i++)
            if (largest <= SphereTiers[i].Size * SphereTiers[i].Size) return CoarseSphere + i;
        return shape;
    }

    /// <summary>
    /// The shape's triangles one after another (indices undone, those with no area left out), with its normals, in the mesh's own space:
    /// what the merged meshes and the instanced draws are made from. Made once per shape.
    /// </summary>
    public (Vector3[] Positions, Vector3[] Normals) Triangles(PrimitiveShape s)
    {
        int i = (uint)s < (uint)meshes.Length ? (int)s : 0;
        return triangles[i] ??= Unindex(meshes[i]);
    }

    private readonly (Vector3[], Vector3[])?[] triangles = new (Vector3[], Vector3[])?[Count];

    private static (Vector3[], Vector3[]) Unindex(Mesh m)
    {
        int count = m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;
        var pos = new List<Vector3>(count);
        var nrm = new List<Vector3>(count);
        for (int t = 0; t + 2 < count; t += 3)
        {
            var a = Corner(m, t); var b = Corner(m, t + 1); var c = Corner(m, t + 2);
            // A triangle with two corners in one place (a sphere's pole) covers no pixel, but costs its setup.
            if (a.P == b.P || b.P == c.P || a.P == c.P) continue;
            pos.Add(a.P); pos.Add(b.P); pos.Add(c.P);
            nrm.Add(a.N); nrm.Add(b.N); nrm.Add(c.N);
        }
        return (pos.ToArray(), nrm.ToArray());
    }

    private static (Vector3 P, Vector3 N) Corner(Mesh m, int k)
    {
        int v = m.Indices != null ? m.Indices[k] : k;
        var p = new Vector3(m.Vertices[v * 3], m.Vertices[v * 3 + 1], m.Vertices[v * 3 + 2]);
        var n = m.Normals != null ? new Vector3(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]) : Vector3.UnitY;
        return (p, n);
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            if (meshes[i].VaoId != 0) Raylib.UnloadMesh(meshes[i]);
        Array.Clear(meshes);
    }

    // ---------------------------------------------------------------- shapes raylib does not make

    /// <summary>Engine quad: xy plane, seen from engine −z, which is +z here.</summary>
    private static Mesh BuildQuad()
    {
        var b = new TriangleList();
        var n = Vector3.UnitZ;
        b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), n);
        return b.Upload();
    }

    private static Mesh BuildPyramid()
    {
        var b = new TriangleList();
        var apex = new Vector3(0, 0.5f, 0);
        Vector3 p0 = new(-0.5f, -0.5f, -0.5f), p1 = new(0.5f, -0.5f, -0.5f), p2 = new(0.5f, -0.5f, 0.5f), p3 = new(-0.5f, -0.5f, 0.5f);
        b.Quad(p0, p1, p2, p3, -Vector3.UnitY);
        b.Tri(p0, p1, apex, new Vector3(0, 0.5f, -1));
        b.Tri(p1, p2, apex, new Vector3(1, 0.5f, 0));
        b.Tri(p2, p3, apex, new Vector3(0, 0.5f, 1));
        b.Tri(p3, p0, apex, new Vector3(-1, 0.5f, 0));
        return b.Upload();
    }

    /// <summary>The ramp with its tall face at engine z = −0.5, which is +0.5 here.</summary>
    private static Mesh BuildWedge()
    {
        var b = new TriangleList();
        Vector3 bl = new(-0.5f, -0.5f, -0.5f), br = new(0.5f, -0.5f, -0.5f); // low front edge
        Vector3 bbl = new(-0.5f, -0.5f, 0.5f), bbr = new(0.5f, -0.5f, 0.5f); // bottom of the tall face
        Vector3 tl = new(-0.5f, 0.5f, 0.5f), tr = new(0.5f, 0.5f, 0.5f);     // top of the tall face
        b.Quad(bl, br, bbr, bbl, -Vector3.UnitY);
        b.Quad(bbl, bbr, tr, tl, Vector3.UnitZ);
        b.Quad(bl, br, tr, tl, new Vector3(0, 1, -1));
        b.Tri(bl, bbl, tl, -Vector3.UnitX);
        b.Tri(br, bbr, tr, Vector3.UnitX);
        return b.Upload();
    }

    /// <summary>
    /// A cylinder (or, with no top radius, a cone) standing on y = 0, one unit tall, radius 0.5 at the foot:
    /// each side facet one flat quad, the way raylib's stacked version looks, with an eighth of its triangles.
    /// The slices start where raylib's do (x = r sin a, z = −r cos a).
    /// </summary>
    private static Mesh BuildRound(float topRadius)
    {
        var b = new TriangleList();
        var foot = Vector3.Zero;
        var top = Vector3.UnitY;
        for (int s = 0; s < RoundSlices; s++)
        {
            float a0 = s / (float)RoundSlices * MathF.Tau, a1 = (s + 1) / (float)RoundSlices * MathF.Tau;
            var d0 = new Vector3(MathF.Sin(a0), 0f, -MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, -MathF.Cos(a1));
            Vector3 b0 = d0 * 0.5f, b1 = d1 * 0.5f;
            var outward = (d0 + d1) * 0.5f;
            if (topRadius > 0f)
            {
                Vector3 t0 = d0 * topRadius + top, t1 = d1 * topRadius + top;
                b.Quad(b0, b1, t1, t0, outward);
                b.Tri(top, t0, t1, Vector3.UnitY);
            }
            else
            {
                b.Tri(b0, b1, top, outward + new Vector3(0f, 0.5f, 0f));
            }
            b.Tri(foot, b0, b1, -Vector3.UnitY);
        }
        return b.Upload();
    }

    /// <summary>Radius 0.5, y from −1 to 1: a revolved profile of two half spheres and a cylinder.</summary>
    private static Mesh BuildCapsule()
    {
        const int capSteps = 4;
        var profile = new List<Vector2>(); // (radius, y) from the bottom pole to the top pole
        for (int i = 0; i <= capSteps; i++)
        {
            float t = i / (float)capSteps * MathF.PI / 2f;
            profile.Add(new Vector2(0.5f * MathF.Sin(t), -0.5f - 0.5f * MathF.Cos(t)));
        }
        for (int i = capSteps; i >= 0; i--)
        {
            float t = i / (float)capSteps * MathF.PI / 2f;
            profile.Add(new Vector2(0.5f * MathF.Sin(t), 0.5f + 0.5f * MathF.Cos(t)));
        }
        var b = new TriangleList();
        for (int s = 0; s < RoundSlices; s++)
        {
            float a0 = s / (float)RoundSlices * MathF.Tau, a1 = (s + 1) / (float)RoundSlices * MathF.Tau;
            for (int k = 0; k + 1 < profile.Count; k++)
            {
                Vector2 lo = profile[k], hi = profile[k + 1];
                var q0 = Around(lo, a0); var q1 = Around(lo, a1); var q2 = Around(hi, a1); var q3 = Around(hi, a0);
                var mid = (q0 + q1 + q2 + q3) * 0.25f;
                var outward = mid - new Vector3(0, Math.Clamp(mid.Y, -0.5f, 0.5f), 0);
                b.Tri(q0, q1, q2, outward);
                b.Tri(q0, q2, q3, outward);
            }
        }
        return b.Upload();
    }

    private static Vector3 Around(Vector2 ry, float angle) => new(ry.X * MathF.Cos(angle), ry.Y, ry.X * MathF.Sin(angle));

    /// <summary>Unindexed triangles with face normals, each turned to face the given outward direction.</summary>
    private sealed class TriangleList
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return; // a pole's sliver
            if (Vector3.Dot(n, outward) < 0) { (b, c) = (c, b); n = -n; }
            n = Vector3.Normalize(n);
            positions.Add(a); positions.Add(b); positions.Add(c);
            normals.Add(n); normals.Add(n); normals.Add(n);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Upload()
        {
            int count = positions.Count;
            var mesh = new Mesh
            {
                VertexCount = count,
                TriangleCount = count / 3,
                Vertices = Raylib.New<float>((uint)(count * 3)),
                Normals = Raylib.New<float>((uint)(count * 3)),
                TexCoords = Raylib.New<float>((uint)(count * 2)),
            };
            for (int i = 0; i < count; i++)
            {
                mesh.Vertices[i * 3] = positions[i].X;
                mesh.Vertices[i * 3 + 1] = positions[i].Y;
                mesh.Vertices[i * 3 + 2] = positions[i].Z;
                mesh.Normals[i * 3] = normals[i].X;
                mesh.Normals[i * 3 + 1] = normals[i].Y;
                mesh.Normals[i * 3 + 2] = normals[i].Z;
                mesh.TexCoords[i * 2] = 0f;
                mesh.TexCoords[i * 2 + 1] = 0f;
            }
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
