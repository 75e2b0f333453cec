using System.Numerics;
using System.Runtime.InteropServices;

namespace Nodewalk.Engine;

/// <summary>
/// What the window draws each frame: the live, enabled renderers, particle systems, cameras and lights of
/// a world. The lists are kept up to date by the components' enable and disable steps, so walking them
/// allocates nothing. Per frame the window does, for the main camera:
/// <code>
/// var cam = world.Render.MainCamera;             // null: clear to world.Render.DefaultBackground
/// foreach (var r in world.Render.RendererSpan)
///     if (r.ShouldDraw) draw r.Shape with r.GetRightHandedDrawMatrix(), r.GetDrawColor(), r.Outline
/// foreach (var ps in world.Render.ParticleSpan)
///     foreach (ref readonly var p in ps.Particles) draw ps.RenderShape at p.Position, p.Size, p.Color
/// </code>
/// </summary>
public sealed class RenderWorld
{
    private readonly World world;
    private readonly List<MeshRenderer> renderers = new(256);
    private readonly List<ParticleSystem> particleSystems = new(32);
    private readonly List<Camera> cameras = new(4);
    private readonly List<Light> lights = new(4);

    internal RenderWorld(World world)
    {
        this.world = world;
        Batches = new StaticBatches();
        world.AddLateSystem(SimulateParticles);
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The settled renderers merged by square, and the moving ones drawn one by one.</summary>
    public StaticBatches Batches { get; }
    public ReadOnlySpan<MeshRenderer> RendererSpan => CollectionsMarshal.AsSpan(renderers);
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public ReadOnlySpan<ParticleSystem> ParticleSpan => CollectionsMarshal.AsSpan(particleSystems);
    /// <summary>Live, enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>The screen colour when no camera is live.</summary>
    public Color DefaultBackground { get; set; } = Color.Black;

    /// <summary>Used when no directional light is live: from above, a little from the front left.</summary>
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    public Color DefaultSunColor { get; set; } = new(1f, 0.97f, 0.9f);

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].GameObject.Tag == Camera.MainCameraTag) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The first live directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Type == LightType.Directional) return lights[i];
            return null;
        }
    }

    /// <summary>The sun's travel direction and colour (times intensity), or the defaults.</summary>
    public void GetSun(out Vector3 direction, out Color color)
    {
        var sun = Sun;
        if (sun is null) { direction = DefaultSunDirection; color = DefaultSunColor; return; }
        direction = sun.Direction;
        color = sun.Color * sun.Intensity;
        color.A = 1f;
    }

    internal void AddRenderer(MeshRenderer r) => SlotList.Add(renderers, r);

    /// <summary>Room for this many renderers enabled at once, in the draw list and the batches' list.</summary>
    internal void Reserve(int count)
    {
        renderers.EnsureCapacity(count);
        Batches.Reserve(count);
    }
    internal void RemoveRenderer(MeshRenderer r) => SlotList.Remove(renderers, r);
    internal void AddParticles(ParticleSystem p) => SlotList.Add(particleSystems, p);
    internal void RemoveParticles(ParticleSystem p) => SlotList.Remove(particleSystems, p);

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);
    internal void AddLight(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void RemoveLight(Light l) => lights.Remove(l);

    private void SimulateParticles()
    {
        var t = world.Time;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            ps.Simulate(ps.UseUnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime);
        }
    }
}
