namespace Nodewalk.Engine;

/// <summary>
/// An animation as data: a length in seconds, whether it loops, and its pose as a function of normalized
/// time (0 at the start, 1 at the end of one cycle).
/// </summary>
public sealed class PoseClip
{
    private readonly Func<float, Pose> sample;

    public PoseClip(string name, float duration, bool loop, Func<float, Pose> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        Duration = duration;
        Loop = loop;
        this.sample = sample;
    }

    public string Name { get; }
    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; }
    public bool Loop { get; }

    /// <summary>
    /// The pose at a normalized time. A looping clip repeats (only the fraction counts); a clip that does
    /// not loop holds its first pose before 0 and its last pose from 1 on.
    /// </summary>
    public Pose Sample(float normalizedTime)
    {
        float t;
        if (float.IsNaN(normalizedTime)) t = 0f;
        else if (Loop) t = normalizedTime - MathF.Floor(normalizedTime);
        else t = normalizedTime < 0 ? 0 : normalizedTime > 1 ? 1 : normalizedTime;
        return sample(t);
    }

    /// <summary>The pose after this many seconds of playing from the start.</summary>
    public Pose SampleAt(float seconds) => Sample(Duration <= 0 ? 1f : seconds / Duration);

    /// <summary>The same motion played backwards (a press and its release).</summary>
    public PoseClip Reversed(string? name = null) => new(name ?? Name + " Reversed", Duration, Loop, t => sample(1f - t));

    public PoseClip WithName(string name) => new(name, Duration, Loop, sample);
    public PoseClip WithDuration(float seconds) => new(Name, seconds, Loop, sample);
    public PoseClip WithLoop(bool loop) => new(Name, Duration, loop, sample);

    public override string ToString() => $"{Name} ({Duration:0.###} s{(Loop ? ", loop" : "")})";
}
