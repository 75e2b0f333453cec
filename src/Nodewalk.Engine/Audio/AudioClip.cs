namespace Nodewalk.Engine;

/// <summary>
/// A named mono sound: samples in -1..1 at a sample rate. Immutable; the samples are copied in,
/// so whoever built them may reuse their buffer.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    // Read directly by the mixer; never written after construction.
    internal readonly float[] data;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
        : this(name, (ReadOnlySpan<float>)(samples ?? throw new ArgumentNullException(nameof(samples))), sampleRate)
    {
    }

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        data = samples.ToArray();
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Number of samples.</summary>
    public int Samples => data.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)data.Length / SampleRate;

    public ReadOnlySpan<float> Data => data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
