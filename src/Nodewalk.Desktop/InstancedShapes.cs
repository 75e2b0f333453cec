using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Moving shapes drawn as copies: every copy of a shape in a frame goes into one group (per shape, and per
/// kind of pass: lit, lit mirrored, outline hull, hull mirrored, particle), and each group is one instanced
/// draw. Groups keep their arrays and GPU buffers from frame to frame, growing only when a frame needs more.
/// </summary>
public sealed unsafe class InstancedShapes : IDisposable
{
    public const int Lit = 0, LitMirrored = 1, Hull = 2, HullMirrored = 3, Particle = 4;
    private const int Passes = 5;
    /// <summary>Floats per copy: the model matrix, the colour, the glow.</summary>
    private const int Stride = 24;

    private sealed class Group
    {
        public float[] Data = new float[Stride * 32];
        public int Count;
        public uint Vao;
        public uint Vbo;
        public int CapacityOnGpu;
    }

    private readonly PrimitiveMeshes meshes;
    private readonly LitShader lit;
    private readonly Group[] groups;
    private readonly uint[] shapeVbo;
    private readonly uint[] shapeEbo;
    private readonly int[] shapeVertices;
    private readonly int[] shapeIndices;

    public InstancedShapes(PrimitiveMeshes meshes, LitShader lit)
    {
        this.meshes = meshes;
        this.lit = lit;
        int shapes = meshes.ShapeCount;
        groups = new Group[shapes * Passes];
        for (int i = 0; i < groups.Length; i++) groups[i] = new Group();
        shapeVbo = new uint[shapes];
        shapeEbo = new uint[shapes];
        shapeIndices = new int[shapes];
        shapeVertices = new int[shapes];
        for (int s = 0; s < shapes; s++)
        {
            var (pos, nrm) = meshes.Triangles((PrimitiveShape)s);
            var (corners, normals, indices) = FlatLayout(pos, nrm);
            int n = corners.Count;
            // Positions then normals, one buffer per shape shared by its groups.
            var data = new float[n * 6];
            for (int u = 0; u < n; u++)
            {
                var p = corners[u];
                var q = normals[u];
                data[u * 3] = p.X; data[u * 3 + 1] = p.Y; data[u * 3 + 2] = p.Z;
                int o = n * 3 + u * 3;
                data[o] = q.X; data[o + 1] = q.Y; data[o + 2] = q.Z;
            }
            fixed (float* p = data) shapeVbo[s] = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
            fixed (ushort* i = indices) shapeEbo[s] = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
            shapeVertices[s] = n;
            shapeIndices[s] = indices.Length;
        }
    }

    /// <summary>
    /// Indexed corners for flat shading: the light is worked out per corner and not blended, so each
    /// triangle's last corner (the one GL takes a flat value from) carries that triangle's own face normal.
    /// Triangles are turned round (keeping their winding) so that one corner can serve every triangle of a
    /// flat face, and corners shared only as positions are stored once: a sphere keeps about as many corners
    /// as it has faces, not three per triangle.
    /// </summary>
    internal static (List<Vector3> Corners, List<Vector3> Normals, ushort[] Indices) FlatLayout(Vector3[] pos, Vector3[] nrm)
    {
        var corners = new List<Vector3>(pos.Length);
        var normals = new List<Vector3>(pos.Length);
        var hasNormal = new List<bool>(pos.Length);
        var at = new Dictionary<Vector3, List<int>>(pos.Length);
        var indices = new ushort[pos.Length];
        int Add(Vector3 p, Vector3 n, bool owned)
        {
            if (!at.TryGetValue(p, out var list)) at.Add(p, list = new List<int>(2));
            list.Add(corners.Count);
            corners.Add(p); normals.Add(n); hasNormal.Add(owned);
            return corners.Count - 1;
        }
        int Any(Vector3 p) => at.TryGetValue(p, out var list) ? list[0] : Add(p, Vector3.UnitY, false);
        for (int t = 0; t + 2 < pos.Length; t += 3)
        {
            var face = Vector3.Cross(pos[t + 1] - pos[t], pos[t + 2] - pos[t]);
            face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : nrm[t];
            int turn = -1, last = -1;
            // A corner already lit with this face's normal, then a corner not yet given any, then a new one.
            for (int pass = 0; pass < 2 && turn < 0; pass++)
                for (int k = 0; k < 3 && turn < 0; k++)
                {
                    if (!at.TryGetValue(pos[t + k], out var list)) continue;
                    foreach (var v in list)
                    {
                        bool fits = pass == 0 ? hasNormal[v] && Vector3.Dot(normals[v], face) > 0.99999f : !hasNormal[v];
                        if (!fits) continue;
                        if (pass == 1) { normals[v] = face; hasNormal[v] = true; }
                        turn = k; last = v;
                        break;
                    }
                }
            if (turn < 0) { turn = 2; last = Add(pos[t + 2], face, true); }
            // Round the triangle so that the chosen corner comes last.
            int a = t + (turn + 1) % 3, b = t + (turn + 2) % 3;
            indices[t] = (ushort)Any(pos[a]);
            indices[t + 1] = (ushort)Any(pos[b]);
            indices[t + 2] = (ushort)last;
        }
        return (corners, normals, indices);
    }

    public void Clear()
    {
        foreach (var g in groups) g.Count = 0;
    }

    /// <summary>Adds a copy; <paramref name="glRow"/> is the full drawing matrix (row-vector, right-handed).</summary>
    public void Add(PrimitiveShape shape, int pass, in Matrix4x4 glRow, Vector4 color, Vector4 glow)
    {
        var g = groups[Index(shape, pass)];
        if ((g.Count + 1) * Stride > g.Data.Length) Array.Resize(ref g.Data, g.Data.Length * 2);
        var d = g.Data.AsSpan(g.Count * Stride, Stride);
        // Row-vector rows are the columns the shader reads.
        d[0] = glRow.M11; d[1] = glRow.M12; d[2] = glRow.M13; d[3] = glRow.M14;
        d[4] = glRow.M21; d[5] = glRow.M22; d[6] = glRow.M23; d[7] = glRow.M24;
        d[8] = glRow.M31; d[9] = glRow.M32; d[10] = glRow.M33; d[11] = glRow.M34;
        d[12] = glRow.M41; d[13] = glRow.M42; d[14] = glRow.M43; d[15] = glRow.M44;
        var c = LitShader.ToBytes(color);
        d[16] = c.R / 255f; d[17] = c.G / 255f; d[18] = c.B / 255f; d[19] = c.A / 255f;
        d[20] = glow.X; d[21] = glow.Y; d[22] = glow.Z; d[23] = 0f;
        g.Count++;
    }

    private int Index(PrimitiveShape shape, int pass)
    {
        int s = (uint)shape < (uint)shapeVbo.Length ? (int)shape : 0;
        return s * Passes + pass;
    }

    /// <summary>Draws the groups of the given passes with the current cull setting; returns the draws made and copies drawn.</summary>
    public int Draw(int pass, in Matrix4x4 viewProjection, bool unlit, ref int copies)
    {
        int draws = 0;
        bool started = false;
        for (int s = 0; s < shapeVbo.Length; s++)
        {
            var g = groups[s * Passes + pass];
            if (g.Count == 0) continue;
            if (!started)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableShader(lit.Instanced.Id);
                lit.SetInstanced(viewProjection, unlit);
                started = true;
            }
            Upload(s, g);
            Rlgl.EnableVertexArray(g.Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, shapeIndices[s], null, g.Count);
            Rlgl.DisableVertexArray();
            draws++;
            copies += g.Count;
        }
        if (started) Rlgl.DisableShader();
        return draws;
    }

    private void Upload(int shape, Group g)
    {
        int bytes = g.Count * Stride * sizeof(float);
        if (g.Vao == 0 || g.CapacityOnGpu < g.Count)
        {
            if (g.Vao != 0) { Rlgl.UnloadVertexArray(g.Vao); Rlgl.UnloadVertexBuffer(g.Vbo); }
            g.CapacityOnGpu = Math.Max(g.Count, g.Data.Length / Stride);
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            Rlgl.EnableVertexBuffer(shapeVbo[shape]);
            Rlgl.EnableVertexBufferElement(shapeEbo[shape]);
            int n = shapeVertices[shape];
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, n * 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(2);
            g.Vbo = Rlgl.LoadVertexBuffer(null, g.CapacityOnGpu * Stride * sizeof(float), true);
            Rlgl.EnableVertexBuffer(g.Vbo);
            int strideBytes = Stride * sizeof(float);
            for (int c = 0; c < 4; c++) Instance((uint)(lit.ModelAttribute + c), strideBytes, c * 4);
            Instance((uint)lit.ColorAttribute, strideBytes, 16);
            Instance((uint)lit.EmissionAttribute, strideBytes, 20);
            Rlgl.DisableVertexArray();
        }
        fixed (float* p = g.Data) Rlgl.UpdateVertexBuffer(g.Vbo, p, bytes, 0);
    }

    private static void Instance(uint location, int strideBytes, int floatOffset)
    {
        Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, strideBytes, floatOffset * sizeof(float));
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        foreach (var g in groups)
        {
            if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
            if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        }
        foreach (var v in shapeVbo) if (v != 0) Rlgl.UnloadVertexBuffer(v);
        foreach (var e in shapeEbo) if (e != 0) Rlgl.UnloadVertexBuffer(e);
    }
}
