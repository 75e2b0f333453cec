using System.Numerics;

namespace Nodewalk.Engine;

public enum ParticleShape { Point, Sphere, Box }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>The size now (edge length of the drawn square or cube).</summary>
    public float Size;
    public float StartSize;
    /// <summary>The colour now, from the start-to-end blend over its life.</summary>
    public Color Color;

    /// <summary>Age as a share of the lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : MathUtil.Clamp01(Age / Lifetime);
}

/// <summary>
/// A fixed-capacity cloud of small shapes: emitted continuously at a rate and in bursts from a point,
/// sphere or box around the object, flying in a cone about the emission direction, pulled by gravity,
/// fading from a start to an end colour. Simulated in the world's late pass; the window draws
/// <see cref="Particles"/> as camera-facing squares (or <see cref="RenderShape"/>) of their size and colour.
/// Turning emission off stops new particles; those alive fly on and die out.
/// </summary>
public sealed class ParticleSystem : Behaviour, ISlotted
{
    public const float Gravity = 9.81f;

    private Particle[] particles = new Particle[100];
    private int count;
    private bool playing;
    private float cycleTime;
    private float emitCarry;
    private bool burstDone;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private int particleSlot = -1;
    ref int ISlotted.Slot => ref particleSlot;

    // ---- main ----

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == particles.Length) return;
            particles = new Particle[value];
            count = 0;
        }
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Start a new cycle when one ends; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles stay where they were born (true) or move along with the object (false).</summary>
    public bool SimulateInWorldSpace { get; set; } = true;
    public bool UseUnscaledTime { get; set; }

    // ---- emission ----

    /// <summary>The emission switch: off stops new particles (continuous and bursts), the system keeps playing.</summary>
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once, <see cref="BurstTime"/> seconds into each cycle.</summary>
    public int BurstCount { get; set; }
    public float BurstTime { get; set; }

    // ---- particle start values ----

    public float StartLifetime { get; set; } = 1f;
    /// <summary>0 .. 1: each lifetime is drawn within ± this share of <see cref="StartLifetime"/>.</summary>
    public float LifetimeVariation { get; set; }
    public float StartSpeed { get; set; } = 5f;
    public float SpeedVariation { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float SizeVariation { get; set; }
    /// <summary>Size at death as a multiple of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Multiple of 9.81 units/s² pulling particles down (world −y).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }

    // ---- shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    /// <summary>Radius of the sphere shape, in the object's space.</summary>
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Size of the box shape, in the object's space.</summary>
    public Vector3 ShapeBox { get; set; } = Vector3.One;
    /// <summary>The direction particles fly, in the object's space.</summary>
    public Vector3 EmitDirection { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone of directions; 180 flies every way.</summary>
    public float SpreadAngle { get; set; } = 25f;

    // ---- drawing ----

    public PrimitiveShape RenderShape { get; set; } = PrimitiveShape.Quad;
    /// <summary>Quads turn to face the camera.</summary>
    public bool Billboard { get; set; } = true;

    /// <summary>
    /// Where the window draws one particle: a <see cref="RenderShape"/> of its size at its position, turned
    /// like the camera when <see cref="Billboard"/> (a quad then faces the camera). Row-vector, engine axes.
    /// </summary>
    public Matrix4x4 GetParticleMatrix(in Particle p, Camera? camera)
    {
        var m = Matrix4x4.CreateScale(p.Size);
        if (Billboard && camera is not null) m *= Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation);
        m.Translation = p.Position;
        return m;
    }

    // ---- state ----

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int ParticleCount => count;

    /// <summary>Playing: started and not stopped, or a finished cycle whose particles are still alive.</summary>
    public bool IsPlaying => playing;
    /// <summary>New particles can appear now.</summary>
    public bool IsEmitting => playing && EmissionEnabled && (Loop || cycleTime < Duration);
    /// <summary>Playing or any particle still alive.</summary>
    public bool IsEffectAlive => playing || count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => cycleTime;

    // Like any effect object: switched on, it starts over; switched off, its particles vanish.
    protected internal override void OnEnable()
    {
        hasLastPosition = false;
        if (PlayOnAwake) { playing = false; Play(); }
        World.Current.Render.AddParticles(this);
    }

    protected internal override void OnDisable()
    {
        count = 0;
        World.Current.Render.RemoveParticles(this);
    }

    /// <summary>Starts (or resumes) emitting; a system that was stopped starts a fresh cycle.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        cycleTime = 0f;
        emitCarry = 0f;
        burstDone = false;
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits particles at once, whether playing or not; beyond the capacity they are dropped.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var rng = World.Current.EffectsRandom;
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        for (int i = 0; i < n && count < particles.Length; i++)
            Spawn(rng, origin, rot, scale);
    }

    private void Spawn(GameRandom rng, Vector3 origin, Quaternion rot, Vector3 scale)
    {
        ref var p = ref particles[count++];
        var local = Shape switch
        {
            ParticleShape.Sphere => RandomInSphere(rng) * ShapeRadius,
            ParticleShape.Box => new Vector3(rng.Range(-0.5f, 0.5f) * ShapeBox.X, rng.Range(-0.5f, 0.5f) * ShapeBox.Y, rng.Range(-0.5f, 0.5f) * ShapeBox.Z),
            _ => Vector3.Zero,
        };
        p.Position = origin + Vector3.Transform(local * scale, rot);
        var dir = Vector3.Transform(RandomInCone(rng, EmitDirection, SpreadAngle), rot);
        p.Velocity = dir * Vary(rng, StartSpeed, SpeedVariation);
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, Vary(rng, StartLifetime, LifetimeVariation));
        p.StartSize = Math.Max(0f, Vary(rng, StartSize, SizeVariation));
        p.Size = p.StartSize;
        p.Color = StartColor;
    }

    private static float Vary(GameRandom rng, float value, float variation)
        => variation <= 0 ? value : value * (1f + rng.Range(-variation, variation));

    private static Vector3 RandomInSphere(GameRandom rng)
    {
        // Direction times a radius weighted so the volume fills evenly.
        var d = RandomDirection(rng);
        return d * MathF.Cbrt(rng.Value);
    }

    private static Vector3 RandomDirection(GameRandom rng)
    {
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A unit direction within <paramref name="halfAngle"/> degrees of <paramref name="axis"/>, even over the cap.</summary>
    internal static Vector3 RandomInCone(GameRandom rng, Vector3 axis, float halfAngle)
    {
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        axis = Vector3.Normalize(axis);
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float cz = rng.Range(cosMax, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        var local = new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), cz);
        // Turn +z onto the axis.
        var q = MathUtil.LookRotation(axis, MathF.Abs(axis.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        return Vector3.Transform(local, q);
    }

    /// <summary>One simulation step; the world's late pass calls it for live systems.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        var t = Transform;
        var pos = t.Position;
        if (!SimulateInWorldSpace && hasLastPosition)
        {
            var moved = pos - lastPosition;
            if (moved != Vector3.Zero)
                for (int i = 0; i < count; i++) particles[i].Position += moved;
        }
        lastPosition = pos;
        hasLastPosition = true;

        // Age and move the live ones; the dead are replaced by the last live one.
        var g = new Vector3(0, -Gravity * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            float k = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * k);
            p.Color = Color.Lerp(StartColor, EndColor, k);
            i++;
        }

        if (!playing) return;
        float before = cycleTime;
        cycleTime += dt;
        var rng = World.Current.EffectsRandom;
        var rot = t.Rotation;
        var scale = t.LossyScale;

        if (EmissionEnabled)
        {
            if (!burstDone && BurstCount > 0 && cycleTime + 1e-6f >= BurstTime && (BurstTime <= Duration || Loop))
            {
                burstDone = true;
                for (int i = 0; i < BurstCount && count < particles.Length; i++) Spawn(rng, pos, rot, scale);
            }
            float emitTime = Loop ? dt : Math.Max(0f, Math.Min(cycleTime, Duration) - before);
            emitCarry += RateOverTime * emitTime;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n && count < particles.Length; i++) Spawn(rng, pos, rot, scale);
        }

        if (cycleTime >= Duration && Duration > 0)
        {
            if (Loop)
            {
                cycleTime %= Duration;
                burstDone = false;
            }
            else if (count == 0)
            {
                playing = false;
            }
        }
    }
}
