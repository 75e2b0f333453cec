using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// The GPU side of the engine's static batches: for each batch one lit mesh (every member's triangles, placed
/// in the world and coloured per vertex, the glow in the tangent slot) and one mesh of outline hulls, rebuilt
/// when the batch's version moves. Mirrored members are written with their triangles turned, so one cull
/// setting serves the whole mesh.
/// </summary>
public sealed unsafe class BatchMeshes : IDisposable
{
    private const float OutlineGrowth = Renderer3D.OutlineGrowth;

    private sealed class Built
    {
        public int Version = -1;
        public Mesh Body;
        public Mesh Hull;
        public int Shapes;
        public int Hulls;
    }

    private readonly PrimitiveMeshes meshes;
    private readonly List<Built> built = new(64);

    public BatchMeshes(PrimitiveMeshes meshes) => this.meshes = meshes;

    /// <summary>Batches rebuilt since the start (for the benchmark line).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The meshes for a batch, rebuilt first if the batch changed. Zero vertices: nothing to draw.</summary>
    public void Get(StaticBatch batch, out Mesh body, out Mesh hull, out int shapes, out int hulls)
    {
        while (built.Count <= batch.Id) built.Add(new Built());
        var b = built[batch.Id];
        if (b.Version != batch.Version) Rebuild(batch, b);
        body = b.Body;
        hull = b.Hull;
        shapes = b.Shapes;
        hulls = b.Hulls;
    }

    private void Rebuild(StaticBatch batch, Built b)
    {
        Rebuilds++;
        Unload(b);
        b.Version = batch.Version;
        var members = batch.Members;
        var states = batch.States;
        var shown = batch.Shown;
        int bodyVerts = 0, hullVerts = 0;
        b.Shapes = 0;
        b.Hulls = 0;
        for (int i = 0; i < members.Length; i++)
        {
            if (!shown[i]) continue;
            int n = meshes.Triangles(PrimitiveMeshes.Detail(states[i].Shape, states[i].Matrix)).Positions.Length;
            bodyVerts += n;
            b.Shapes++;
            if (states[i].Outline) { hullVerts += n; b.Hulls++; }
        }
        b.Body = Allocate(bodyVerts);
        b.Hull = Allocate(hullVerts);
        int bo = 0, ho = 0;
        for (int i = 0; i < members.Length; i++)
        {
            if (!shown[i]) continue;
            ref readonly var s = ref states[i];
            var world = RenderMath.ToRightHanded(s.Matrix);
            var shape = PrimitiveMeshes.Detail(s.Shape, s.Matrix);
            var baseMatrix = meshes.BaseMatrix(shape);
            var color = LitShader.ToBytes(new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Color.A));
            var glow = new Vector4(s.Emission.R, s.Emission.G, s.Emission.B, 0f);
            bo = Write(ref b.Body, bo, shape, baseMatrix * world, color, glow);
            if (s.Outline)
            {
                var oc = LitShader.ToBytes(new Vector4(s.OutlineColor.R, s.OutlineColor.G, s.OutlineColor.B, s.OutlineColor.A * s.Color.A));
                ho = Write(ref b.Hull, ho, shape, baseMatrix * Matrix4x4.CreateScale(OutlineGrowth) * world, oc, Vector4.Zero);
            }
        }
        if (bodyVerts > 0) Raylib.UploadMesh(ref b.Body, false);
        if (hullVerts > 0) Raylib.UploadMesh(ref b.Hull, false);
    }

    private static Mesh Allocate(int vertices)
    {
        if (vertices == 0) return default;
        return new Mesh
        {
            VertexCount = vertices,
            TriangleCount = vertices / 3,
            Vertices = Raylib.New<float>((uint)(vertices * 3)),
            Normals = Raylib.New<float>((uint)(vertices * 3)),
            Colors = Raylib.New<byte>((uint)(vertices * 4)),
            Tangents = Raylib.New<float>((uint)(vertices * 4)),
        };
    }

    private int Write(ref Mesh mesh, int at, PrimitiveShape shape, Matrix4x4 gl, Raylib_cs.Color color, Vector4 glow)
    {
        var (pos, nrm) = meshes.Triangles(shape);
        bool mirrored = gl.GetDeterminant() < 0f;
        Matrix4x4.Invert(gl, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Span<Vector3> corner = stackalloc Vector3[3];
        for (int t = 0; t < pos.Length; t += 3)
        {
            // A mirrored piece keeps its outside out by going round its triangles the other way.
            for (int k = 0; k < 3; k++) corner[k] = Vector3.Transform(pos[t + (mirrored && k > 0 ? 3 - k : k)], gl);
            // Every corner carries the face's normal, so the light is one per face (flat-shaded facets).
            var n = Vector3.Cross(corner[1] - corner[0], corner[2] - corner[0]);
            float len = n.Length();
            if (len > 1e-12f) n /= len;
            else n = Vector3.Normalize(Vector3.TransformNormal(nrm[t], normalMatrix));
            for (int k = 0; k < 3; k++)
            {
                var p = corner[k];
                int v = at + t + k;
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.Colors[v * 4] = color.R; mesh.Colors[v * 4 + 1] = color.G; mesh.Colors[v * 4 + 2] = color.B; mesh.Colors[v * 4 + 3] = color.A;
                mesh.Tangents[v * 4] = glow.X; mesh.Tangents[v * 4 + 1] = glow.Y; mesh.Tangents[v * 4 + 2] = glow.Z; mesh.Tangents[v * 4 + 3] = 0f;
            }
        }
        return at + pos.Length;
    }

    private static void Unload(Built b)
    {
        if (b.Body.VertexCount > 0) Raylib.UnloadMesh(b.Body);
        if (b.Hull.VertexCount > 0) Raylib.UnloadMesh(b.Hull);
        b.Body = default;
        b.Hull = default;
    }

    public void Dispose()
    {
        foreach (var b in built) Unload(b);
        built.Clear();
    }
}
