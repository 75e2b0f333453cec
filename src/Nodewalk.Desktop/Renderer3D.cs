using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>
/// Draws the world's render data for its main camera into the game view: every drawable mesh renderer
/// with the lit shader (opaque first, then see-through ones far to near), outlines as inverted hulls, then
/// particles as camera-facing squares. Everything follows the engine's right-handed drawing recipe, so what
/// lands on screen is where <see cref="Nodewalk.Engine.Camera.WorldToScreenPoint"/> says.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    private const float OutlineGrowth = 1.06f;

    private readonly PrimitiveMeshes meshes = new();
    private readonly LitShader lit = new();
    private readonly List<SeeThrough> seeThrough = new(64);
    // A cached delegate: sorting with an IComparer wraps its Compare in a new delegate on every call.
    private static readonly Comparison<SeeThrough> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly struct SeeThrough
    {
        public SeeThrough(MeshRenderer r, float depth) { Renderer = r; Depth = depth; }
        public MeshRenderer Renderer { get; }
        public float Depth { get; }
    }

    public PrimitiveMeshes Meshes => meshes;

    /// <summary>Meshes drawn in the last frame (for the benchmark line).</summary>
    public int LastDrawCount { get; private set; }

    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Fills the view with the camera's background and draws the scene. <paramref name="pixelScale"/> is
    /// framebuffer pixels per window unit (above 1 on a scaled display).
    /// </summary>
    public void Draw(World world, in GameView view, Vector2 pixelScale)
    {
        var render = world.Render;
        var cam = render.MainCamera;
        var background = cam?.BackgroundColor ?? render.DefaultBackground;
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ToRaylib(background with { A = 1f }));
        LastDrawCount = 0;
        if (cam is null) return;

        cam.GetRightHandedView(out var position, out var target, out var up);
        var camera3D = new Camera3D(position, target, up, cam.Orthographic ? 2f * cam.ShownOrthographicSize : cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(camera3D);

        // Our own viewport and projection: the view's rectangle and aspect, the camera's clip planes.
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        int vx = (int)MathF.Round(view.X * pixelScale.X);
        int vw = (int)MathF.Round(view.Width * pixelScale.X);
        int vh = (int)MathF.Round(view.Height * pixelScale.Y);
        int vy = fbH - (int)MathF.Round((view.Y + view.Height) * pixelScale.Y);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection(cam, view.Height == 0 ? 1f : (float)view.Width / view.Height));
        Rlgl.MatrixMode(MatrixMode.ModelView);

        render.GetSun(out var sunTravel, out var sunColor);
        var towardsSun = -Vector3.Normalize(RenderMath.ToRightHanded(sunTravel));
        var amb = render.AmbientColor;
        lit.SetLight(towardsSun, new Vector3(sunColor.R, sunColor.G, sunColor.B), new Vector3(amb.R, amb.G, amb.B));
        lit.SetUnlit(false);

        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        seeThrough.Clear();
        foreach (var r in render.RendererSpan)
        {
            if (!r.ShouldDraw) continue;
            var color = r.GetDrawColor();
            if (color.A <= 0f) continue;
            var m = r.GetDrawMatrix();
            if (color.A < 0.999f)
            {
                seeThrough.Add(new SeeThrough(r, Vector3.Dot(m.Translation - camPos, camForward)));
                continue;
            }
            DrawRenderer(r, m, color);
        }

        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var s in seeThrough) DrawRenderer(s.Renderer, s.Renderer.GetDrawMatrix(), s.Renderer.GetDrawColor());
            Rlgl.EnableDepthMask();
        }

        DrawParticles(render, cam);

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    private void DrawRenderer(MeshRenderer r, Matrix4x4 engineMatrix, EngineColor color)
    {
        var shape = r.Shape;
        var gl = meshes.BaseMatrix(shape) * RenderMath.ToRightHanded(engineMatrix);
        bool mirrored = gl.GetDeterminant() < 0f;
        // A mirroring scale turns the triangles inside out; cull the other side for it.
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
        var e = r.GetDrawEmission();
        lit.SetEmission(new Vector3(e.R, e.G, e.B));
        lit.Draw(meshes.Get(shape), new Vector4(color.R, color.G, color.B, color.A), Matrix4x4.Transpose(gl));
        LastDrawCount++;
        if (r.Outline)
        {
            // Inverted hull: a slightly larger copy showing only its far side reads as an edge.
            var hull = meshes.BaseMatrix(shape) * Matrix4x4.CreateScale(OutlineGrowth) * RenderMath.ToRightHanded(engineMatrix);
            Rlgl.SetCullFace(mirrored ? 1 : 0);
            lit.SetUnlit(true);
            var oc = r.OutlineColor;
            lit.Draw(meshes.Get(shape), new Vector4(oc.R, oc.G, oc.B, oc.A * color.A), Matrix4x4.Transpose(hull));
            lit.SetUnlit(false);
            Rlgl.SetCullFace(mirrored ? 0 : 1);
            LastDrawCount++;
        }
        if (mirrored) Rlgl.SetCullFace(1);
    }

    private void DrawParticles(RenderWorld render, Nodewalk.Engine.Camera cam)
    {
        var systems = render.ParticleSpan;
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
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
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
                1f / r, 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, -2f / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float ys = 1f / MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            ys / aspect, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, (f + n) / (n - f), 2f * f * n / (n - f),
            0, 0, -1, 0);
    }

    public void Dispose()
    {
        lit.Dispose();
        meshes.Dispose();
    }
}
