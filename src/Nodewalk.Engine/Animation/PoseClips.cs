using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>Ready-made clips for the game's small motions. Every clip ends where a chain of them expects it.</summary>
public static class PoseClips
{
    private static readonly Color HitRed = new(1f, 0.2f, 0.2f);

    /// <summary>Stands still; loops.</summary>
    public static PoseClip Idle(float duration = 1f) => new("Idle", duration, true, static _ => Pose.Identity);

    /// <summary>A hop: up and back down along a parabola, highest at the middle.</summary>
    public static PoseClip Hop(float height = 1f, float duration = 0.3f)
        => new("Hop", duration, false, t => Pose.FromOffset(new Vector3(0, height * 4f * t * (1f - t), 0)));

    /// <summary>Sinks by <paramref name="depth"/> while shrinking away; hidden at the end.</summary>
    public static PoseClip Fall(float depth = 2f, float duration = 0.6f)
        => new("Fall", duration, false, t =>
        {
            var p = new Pose { Offset = new Vector3(0, -depth * t * t, 0), Scale = new Vector3(1f - t) };
            if (t >= 1f) p.Visible = false;
            return p;
        });

    /// <summary>Grows from <paramref name="from"/> to full size, easing out.</summary>
    public static PoseClip Grow(float duration = 0.3f, float from = 0f)
        => new("Grow", duration, false, t =>
        {
            float e = 1f - (1f - t) * (1f - t);
            return Pose.FromScale(from + (1f - from) * e);
        });

    /// <summary>Shrinks to nothing, easing in; hidden at the end.</summary>
    public static PoseClip Shrink(float duration = 0.3f)
        => new("Shrink", duration, false, t =>
        {
            var p = Pose.FromScale(1f - t * t);
            if (t >= 1f) p.Visible = false;
            return p;
        });

    /// <summary>A tint pulse: none, full <paramref name="tint"/> at the middle, none again.</summary>
    public static PoseClip Flash(Color? tint = null, float duration = 0.15f)
    {
        var c = tint ?? HitRed;
        return new("Flash", duration, false, t => Pose.FromTint(c, MathF.Sin(MathF.PI * t)));
    }

    /// <summary>Turns about the object's own up axis; loops.</summary>
    public static PoseClip Spin(float duration = 1f, float degrees = 360f)
        => new("Spin", duration, true, t => Pose.FromRotation(new Vector3(0, degrees * t, 0)));

    /// <summary>Floats up and down around its place; loops.</summary>
    public static PoseClip Bob(float height = 0.25f, float duration = 1f)
        => new("Bob", duration, true, t => Pose.FromOffset(new Vector3(0, height * MathF.Sin(MathF.Tau * t), 0)));

    /// <summary>A squash: flattened by <paramref name="amount"/> and widened at the middle, back to normal at the end.</summary>
    public static PoseClip Press(float amount = 0.3f, float duration = 0.2f)
        => new("Press", duration, false, t =>
        {
            float k = amount * MathF.Sin(MathF.PI * t);
            return Pose.FromScale(new Vector3(1f + k * 0.5f, 1f - k, 1f + k * 0.5f));
        });

    /// <summary>Pushed down by <paramref name="depth"/> and held there (a plate or platform being stood on).</summary>
    public static PoseClip Sink(float depth = 0.2f, float duration = 0.15f)
        => new("Sink", duration, false, t => Pose.FromOffset(new Vector3(0, -depth * Smooth(t), 0)));

    /// <summary>Back up from <paramref name="depth"/> below (the release of <see cref="Sink"/>).</summary>
    public static PoseClip Rise(float depth = 0.2f, float duration = 0.15f)
        => new("Rise", duration, false, t => Pose.FromOffset(new Vector3(0, -depth * (1f - Smooth(t)), 0)));

    /// <summary>Rocks side to side about z, dying down.</summary>
    public static PoseClip Wobble(float degrees = 15f, float duration = 0.5f, int cycles = 3)
        => new("Wobble", duration, false, t => Pose.FromRotation(new Vector3(0, 0, degrees * MathF.Sin(MathF.Tau * cycles * t) * (1f - t))));

    /// <summary>Swells to <paramref name="peak"/> times its size and settles back.</summary>
    public static PoseClip Pop(float peak = 1.3f, float duration = 0.25f)
        => new("Pop", duration, false, t => Pose.FromScale(1f + (peak - 1f) * MathF.Sin(MathF.PI * t)));

    /// <summary>Shakes sideways by up to <paramref name="amount"/>, dying down.</summary>
    public static PoseClip Shake(float amount = 0.2f, float duration = 0.3f, int cycles = 6)
        => new("Shake", duration, false, t => Pose.FromOffset(new Vector3(amount * MathF.Sin(MathF.Tau * cycles * t) * (1f - t), 0, 0)));

    /// <summary>Blinks: hidden for the second half of each of <paramref name="times"/> periods.</summary>
    public static PoseClip Blink(float duration = 1f, int times = 5)
        => new("Blink", duration, false, t => new Pose { Visible = t >= 1f || (t * times) % 1f < 0.5f });

    /// <summary>Shown or hidden for the whole clip.</summary>
    public static PoseClip Hidden(float duration = 1f) => new("Hidden", duration, false, static _ => new Pose { Visible = false });

    /// <summary>Two clips at once, sampled at the same normalized time and combined.</summary>
    public static PoseClip Combine(string name, PoseClip a, PoseClip b, float? duration = null, bool? loop = null)
        => new(name, duration ?? Math.Max(a.Duration, b.Duration), loop ?? (a.Loop && b.Loop), t => Pose.Combine(a.Sample(t), b.Sample(t)));

    /// <summary>A clip from a start pose to an end pose, easing in and out.</summary>
    public static PoseClip Tween(string name, Pose from, Pose to, float duration, bool loop = false)
        => new(name, duration, loop, t => Pose.Lerp(from, to, Smooth(t)));

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
