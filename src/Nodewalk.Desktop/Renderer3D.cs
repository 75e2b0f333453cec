using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>
/// Draws the world's render data for its main camera into the game view with the lit shader. Settled
/// renderers come from the engine's static batches as a few merged meshes per square of the world; moving
/// ones are drawn as instanced copies, one draw per shape; see-through ones one by one far to near; then
/// particles. Squares and copies outside the camera's view are skipped. Outlines are inverted hulls.
/// With batching off every renderer is drawn on its own (the look the batches are checked against).
/// Everything follows the engine's right-handed drawing recipe, so what lands on screen is where
/// <see cref="Nodewalk.Engine.Camera.WorldToScreenPoint"/> says.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    public const float OutlineGrowth = 1.06f;

    private readonly PrimitiveMeshes meshes = new();
    private readonly LitShader lit = new();
    private readonly BatchMeshes batchMeshes;
    private readonly InstancedShapes instances;
    private readonly List<SeeThrough> seeThrough = new(64);
    private readonly Vector4[] planes = new Vector4[6];
    // A cached delegate: sorting with an IComparer wraps its Compare in a new delegate on every call.
    private static readonly Comparison<SeeThrough> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly List<ShownBatch> shownBatches = new(64);
    private static readonly Comparison<ShownBatch> NearFirst = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly struct ShownBatch
    {
        public ShownBatch(StaticBatch batch, float depth) { Batch = batch; Depth = depth; }
        public StaticBatch Batch { get; }
        public float Depth { get; }
    }

    private readonly struct SeeThrough
    {
        public SeeThrough(in DrawState s, float depth) { State = s; Depth = depth; }
        public DrawState State { get; }
        public float Depth { get; }
    }

    public Renderer3D()
    {
        batchMeshes = new BatchMeshes(meshes);
        instances = new InstancedShapes(meshes, lit);
    }

    public PrimitiveMeshes Meshes => meshes;

    /// <summary>Merge what stays still (on by default); off draws every renderer on its own.</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Shapes drawn in the last frame, outline hulls included (for the benchmark line).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>GPU draw calls of the last frame's 3D pass.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>See-through shapes and particles of the last frame.</summary>
    public int LastSeeThrough { get; private set; }
    public int LastParticles { get; private set; }

    /// <summary>Static batches rebuilt since the start.</summary>
    public int BatchRebuilds => batchMeshes.Rebuilds;

    public static bool FillsWindow(in GameView view)
        => view.X <= 0 && view.Y <= 0 && view.Width >= Raylib.GetScreenWidth() && view.Height >= Raylib.GetScreenHeight();

    /// <summary>The colour the view is filled with before anything is drawn.</summary>
    public static Raylib_cs.Color Background(World world)
    {
        var render = world.Render;
        var c = render.MainCamera?.BackgroundColor ?? render.DefaultBackground;
        return ToRaylib(c with { A = 1f });
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Draws a shape each way the scene is drawn (a mesh, instanced copies, their hulls), so that a software GL
    /// compiles its shaders now, while the game boots, rather than in the first frames. Draw over it afterwards.
    /// </summary>
    public void WarmUp()
    {
        var camera = new Camera3D(new Vector3(0f, 0f, 4f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        lit.SetLight(Vector3.UnitY, Vector3.One, new Vector3(0.3f));
        lit.SetUnlit(false);
        lit.SetEmission(Vector3.Zero);
        var white = Vector4.One;
        lit.Draw(meshes.Get(PrimitiveShape.Cube), white, Matrix4x4.Identity);
        lit.DrawMerged(meshes.Get(PrimitiveShape.Cube), unlit: false);
        instances.Clear();
        instances.Add(PrimitiveShape.Cube, InstancedShapes.Lit, Matrix4x4.Identity, white, Vector4.Zero);
        instances.Add(PrimitiveShape.Cube, InstancedShapes.Hull, Matrix4x4.Identity, white, Vector4.Zero);
        int copies = 0;
        instances.Draw(InstancedShapes.Lit, viewProjection, unlit: false, ref copies);
        Rlgl.SetCullFace(0);
        instances.Draw(InstancedShapes.Hull, viewProjection, unlit: true, ref copies);
        Rlgl.SetCullFace(1);
        instances.Clear();
        Raylib.EndMode3D();
    }

    /// <summary>Keeps the static batches' bookkeeping going on a frame that draws nothing of the scene.</summary>
    public void Settle(World world)
    {
        var batches = world.Render.Batches;
        batches.Enabled = Batching;
        batches.Update();
    }

    /// <summary>
    /// Fills the view with the camera's background and draws the scene. <paramref name="pixelScale"/> is
    /// framebuffer pixels per window unit (above 1 on a scaled display, below 1 into a smaller picture);
    /// <paramref name="into"/> is the size of what is drawn into when it is not the window's framebuffer.
    /// </summary>
    public void Draw(World world, in GameView view, Vector2 pixelScale, (int Width, int Height) into = default)
    {
        var render = world.Render;
        var cam = render.MainCamera;
        var background = cam?.BackgroundColor ?? render.DefaultBackground;
        // A view filling the window was cleared to this colour already: a second fill of every pixel costs a
        // software renderer dearly.
        if (!FillsWindow(view)) Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ToRaylib(background with { A = 1f }));
        LastDrawCount = 0;
        LastDrawCalls = 0;
        var batches = render.Batches;
        batches.Enabled = Batching;
        batches.Update();
        if (cam is null) return;

        cam.GetRightHandedView(out var position, out var target, out var up);
        var camera3D = new Camera3D(position, target, up, cam.Orthographic ? 2f * cam.ShownOrthographicSize : cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);

        // Our own viewport and projection: the view's rectangle and aspect, the camera's clip planes.
        int fbW = into.Width > 0 ? into.Width : Raylib.GetRenderWidth();
        int fbH = into.Height > 0 ? into.Height : Raylib.GetRenderHeight();
        int vx = (int)MathF.Round(view.X * pixelScale.X);
        int vw = (int)MathF.Round(view.Width * pixelScale.X);
        int vh = (int)MathF.Round(view.Height * pixelScale.Y);
        int vy = fbH - (int)MathF.Round((view.Y + view.Height) * pixelScale.Y);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var projection = Projection(cam, view.Height == 0 ? 1f : (float)view.Width / view.Height);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Column-vector view and projection, as the shaders take them; its transpose is the row-vector form.
        var viewProjection = projection * Rlgl.GetMatrixModelview();
        SetPlanes(Matrix4x4.Transpose(viewProjection));

        render.GetSun(out var sunTravel, out var sunColor);
        var towardsSun = -Vector3.Normalize(RenderMath.ToRightHanded(sunTravel));
        var amb = render.AmbientColor;
        lit.SetLight(towardsSun, new Vector3(sunColor.R, sunColor.G, sunColor.B), new Vector3(amb.R, amb.G, amb.B));
        lit.SetUnlit(false);

        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        seeThrough.Clear();
        if (Batching) DrawBatched(batches, viewProjection, camPos, camForward);
        else
        {
            foreach (ref readonly var item in batches.Moving)
            {
                var st = item.State;
                if (st.Color.A < 0.999f)
                {
                    seeThrough.Add(new SeeThrough(st, Vector3.Dot(st.Matrix.Translation - camPos, camForward)));
                    continue;
                }
                DrawRenderer(st);
            }
        }

        LastSeeThrough = seeThrough.Count;
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var s in seeThrough) DrawRenderer(s.State);
            Rlgl.EnableDepthMask();
        }

        DrawParticles(render, cam, viewProjection);

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    private void DrawBatched(StaticBatches batches, in Matrix4x4 viewProjection, Vector3 camPos, Vector3 camForward)
    {
        // Settled squares: a lit mesh and a mesh of hulls each. Near squares first, so what they hide of the far
        // ones fails the depth test before it is shaded; every hull after every body, so only their rims are.
        lit.SetEmission(Vector3.Zero);
        shownBatches.Clear();
        foreach (var batch in batches.Batches)
        {
            if (batch.ShownCount == 0 || !InView(batch.BoundsMin, batch.BoundsMax)) continue;
            shownBatches.Add(new ShownBatch(batch, Vector3.Dot((batch.BoundsMin + batch.BoundsMax) * 0.5f - camPos, camForward)));
        }
        shownBatches.Sort(NearFirst);
        foreach (var shown in shownBatches)
        {
            batchMeshes.Get(shown.Batch, out var body, out _, out int shapes, out _);
            if (body.VertexCount == 0) continue;
            lit.DrawMerged(body, unlit: false);
            LastDrawCalls++;
            LastDrawCount += shapes;
        }
        Rlgl.SetCullFace(0);
        foreach (var shown in shownBatches)
        {
            batchMeshes.Get(shown.Batch, out _, out var hull, out _, out int hulls);
            if (hull.VertexCount == 0) continue;
            lit.DrawMerged(hull, unlit: true);
            LastDrawCalls++;
            LastDrawCount += hulls;
        }
        Rlgl.SetCullFace(1);

        // Moving shapes: copies grouped by shape.
        instances.Clear();
        int copies = 0;
        foreach (ref readonly var item in batches.Moving)
        {
            var st = item.State;
            if (st.Color.A < 0.999f)
            {
                seeThrough.Add(new SeeThrough(st, Vector3.Dot(st.Matrix.Translation - camPos, camForward)));
                continue;
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            StaticBatches.GrowBounds(st.Matrix, ref min, ref max);
            if (!InView(min, max)) continue;
            var world = RenderMath.ToRightHanded(st.Matrix);
            var shape = PrimitiveMeshes.Detail(st.Shape, st.Matrix);
            var gl = meshes.BaseMatrix(shape) * world;
            bool mirrored = gl.GetDeterminant() < 0f;
            instances.Add(shape, mirrored ? InstancedShapes.LitMirrored : InstancedShapes.Lit, gl,
                new Vector4(st.Color.R, st.Color.G, st.Color.B, st.Color.A), new Vector4(st.Emission.R, st.Emission.G, st.Emission.B, 0f));
            if (st.Outline)
            {
                var hull = meshes.BaseMatrix(shape) * Matrix4x4.CreateScale(OutlineGrowth) * world;
                var oc = st.OutlineColor;
                instances.Add(shape, mirrored ? InstancedShapes.HullMirrored : InstancedShapes.Hull, hull,
                    new Vector4(oc.R, oc.G, oc.B, oc.A * st.Color.A), Vector4.Zero);
            }
        }
        LastDrawCalls += instances.Draw(InstancedShapes.Lit, viewProjection, unlit: false, ref copies);
        Rlgl.SetCullFace(0);
        LastDrawCalls += instances.Draw(InstancedShapes.LitMirrored, viewProjection, unlit: false, ref copies);
        LastDrawCalls += instances.Draw(InstancedShapes.Hull, viewProjection, unlit: true, ref copies);
        Rlgl.SetCullFace(1);
        LastDrawCalls += instances.Draw(InstancedShapes.HullMirrored, viewProjection, unlit: true, ref copies);
        LastDrawCount += copies;
    }

    /// <summary>The six planes of the view (right-handed drawing space) from the row-vector view-projection.</summary>
    private void SetPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Whether an engine-space box reaches into the view.</summary>
    private bool InView(Vector3 min, Vector3 max)
    {
        // Into drawing space: z turns over, so the box's z ends swap.
        var lo = new Vector3(min.X, min.Y, -max.Z);
        var hi = new Vector3(max.X, max.Y, -min.Z);
        foreach (var p in planes)
        {
            // The box's corner furthest along the plane's normal.
            var far = new Vector3(p.X >= 0 ? hi.X : lo.X, p.Y >= 0 ? hi.Y : lo.Y, p.Z >= 0 ? hi.Z : lo.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0f) return false;
        }
        return true;
    }

    private void DrawRenderer(in DrawState st)
    {
        var shape = PrimitiveMeshes.Detail(st.Shape, st.Matrix);
        var color = st.Color;
        var gl = meshes.BaseMatrix(shape) * RenderMath.ToRightHanded(st.Matrix);
        bool mirrored = gl.GetDeterminant() < 0f;
        // A mirroring scale turns the triangles inside out; cull the other side for it.
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
        var e = st.Emission;
        lit.SetEmission(new Vector3(e.R, e.G, e.B));
        lit.Draw(meshes.Get(shape), new Vector4(color.R, color.G, color.B, color.A), Matrix4x4.Transpose(gl));
        LastDrawCount++;
        LastDrawCalls++;
        if (st.Outline)
        {
            // Inverted hull: a slightly larger copy showing only its far side reads as an edge.
            var hull = meshes.BaseMatrix(shape) * Matrix4x4.CreateScale(OutlineGrowth) * RenderMath.ToRightHanded(st.Matrix);
            Rlgl.SetCullFace(mirrored ? 1 : 0);
            lit.SetUnlit(true);
            var oc = st.OutlineColor;
            lit.Draw(meshes.Get(shape), new Vector4(oc.R, oc.G, oc.B, oc.A * color.A), Matrix4x4.Transpose(hull));
            lit.SetUnlit(false);
            Rlgl.SetCullFace(mirrored ? 0 : 1);
            LastDrawCount++;
            LastDrawCalls++;
        }
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawParticles(RenderWorld render, Nodewalk.Engine.Camera cam, in Matrix4x4 viewProjection)
    {
        var systems = render.ParticleSpan;
        LastParticles = 0;
        foreach (var ps in systems) LastParticles += ps.Particles.Length;
        if (systems.Length == 0) return;
        var right = RenderMath.ToRightHanded(cam.Transform.Right);
        var up = RenderMath.ToRightHanded(cam.Transform.Up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in systems)
        {
            var particles = ps.Particles;
            if (particles.Length == 0) continue;
            if (ps.RenderShape == PrimitiveShape.Quad)
            {
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in particles)
                {
                    float h = p.Size * 0.5f;
                    if (h <= 0f) continue;
                    var c = ToRaylib(p.Color);
                    var centre = RenderMath.ToRightHanded(p.Position);
                    var rx = right * h;
                    var uy = up * h;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(centre - rx - uy);
                    Vertex(centre + rx - uy);
                    Vertex(centre + rx + uy);
                    Vertex(centre - rx + uy);
                }
                Rlgl.End();
                LastDrawCalls++;
            }
            else if (Batching)
            {
                // Mesh particles become copies; they are drawn together below.
                var baseMatrix = meshes.BaseMatrix(ps.RenderShape);
                foreach (ref readonly var p in particles)
                {
                    if (p.Size <= 0f) continue;
                    var gl = baseMatrix * Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(RenderMath.ToRightHanded(p.Position));
                    instances.Add(ps.RenderShape, InstancedShapes.Particle, gl, new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A), Vector4.Zero);
                }
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                var mesh = meshes.Get(ps.RenderShape);
                var baseMatrix = meshes.BaseMatrix(ps.RenderShape);
                lit.SetEmission(Vector3.Zero);
                foreach (ref readonly var p in particles)
                {
                    if (p.Size <= 0f) continue;
                    var gl = baseMatrix * Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(RenderMath.ToRightHanded(p.Position));
                    lit.Draw(mesh, new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A), Matrix4x4.Transpose(gl));
                    LastDrawCalls++;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (Batching)
        {
            int copies = 0;
            LastDrawCalls += instances.Draw(InstancedShapes.Particle, viewProjection, unlit: false, ref copies);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>The camera's projection for OpenGL (column-vector form, as raylib takes it).</summary>
    public static Matrix4x4 Projection(Nodewalk.Engine.Camera cam, float aspect)
    {
        float n = cam.NearClip, f = cam.FarClip;
        if (f - n <= 1e-6f) f = n + 1e-3f;
        if (cam.Orthographic)
        {
            float t = Math.Max(cam.ShownOrthographicSize, 1e-6f);
            float r = t * aspect;
            return new Matrix4x4(
                1f / r, 0, 0, cam.ViewShift.X,
                0, 1f / t, 0, cam.ViewShift.Y,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float ys = 1f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // The shift is added after the divide by w (−z here).
        return new Matrix4x4(
            ys / aspect, 0, -cam.ViewShift.X, 0,
            0, ys, -cam.ViewShift.Y, 0,
            0, 0, (f + n) / (n - f), 2f * f * n / (n - f),
            0, 0, -1, 0);
    }

    public void Dispose()
    {
        lit.Dispose();
        meshes.Dispose();
    }
}
