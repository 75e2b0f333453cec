namespace Nodewalk.Engine;

/// <summary>
/// Sums a fixed set of voices into an output buffer. Each voice plays one clip at a volume,
/// once or looped, resampled linearly to the mixer's rate. Voices are addressed by handles that carry
/// a generation, so a handle kept after its voice ended or was reused does nothing.
/// <see cref="Mix"/> allocates nothing; all calls are safe from an audio thread and the game thread.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultVoices = 64;
    public const int OutputSampleRate = 44100;

    private const int IndexBits = 8;
    private const int IndexMask = (1 << IndexBits) - 1;
    private const int MaxGeneration = (1 << (31 - IndexBits)) - 1;
    // Short ramps for volume changes, stops and mid-clip starts, so none of them clicks (~1.5 ms).
    private const int RampFrames = 64;
    // Output stays linear up to this level, then bends smoothly towards ±1.
    private const float ClipKnee = 0.6f;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip samples
        public double Step;     // clip samples per output frame
        public float Volume;    // target gain
        public float Gain;      // current gain
        public float RampDelta;
        public int RampLeft;
        public bool Loop;
        public bool Active;
        public bool Stopping;   // fading out after Stop; no longer addressable
        public int Generation;
        public long Order;      // when it was started, for stealing the oldest
    }

    private readonly Voice[] voices;
    private readonly Lock gate = new();
    private long startCounter;
    private float masterVolume = 1f;
    private double advanceRemainder;

    public AudioMixer(int voiceCount = DefaultVoices, int sampleRate = OutputSampleRate)
    {
        if (voiceCount < 1 || voiceCount > IndexMask + 1)
            throw new ArgumentOutOfRangeException(nameof(voiceCount), voiceCount, $"Voice count must be 1..{IndexMask + 1}");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        voices = new Voice[voiceCount];
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public int Capacity => voices.Length;

    /// <summary>Gain applied to the whole mix before the soft clip; 0 or more.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Largest absolute output sample of the last <see cref="Mix"/> call.</summary>
    public float PeakLastMix { get; private set; }

    /// <summary>Root mean square of the output samples of the last <see cref="Mix"/> call.</summary>
    public float RmsLastMix { get; private set; }

    /// <summary>
    /// Set by an audio output that pulls <see cref="Mix"/>; while false the world advances the voices with its
    /// frame time instead, so clips end and positions move on without a device (headless runs, tests).
    /// </summary>
    public bool DrivenByOutput { get; set; }

    /// <summary>Voices playing now (stopped voices still fading out are not counted).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++)
                    if (voices[i].Active && !voices[i].Stopping) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Starts a voice and returns its handle (never 0). An empty clip plays nothing and returns 0.
    /// When every voice is busy the oldest non-looping voice is taken over (the oldest looping one if all loop).
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop, double startTime = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples == 0) return 0;
        lock (gate)
        {
            int index = FindSlot();
            ref var v = ref voices[index];
            v.Generation = v.Generation >= MaxGeneration ? 1 : v.Generation + 1;
            v.Clip = clip;
            v.Step = (double)clip.SampleRate / SampleRate;
            v.Loop = loop;
            v.Active = true;
            v.Stopping = false;
            v.Order = ++startCounter;
            v.Volume = Sanitize(volume);
            v.Position = 0;
            if (startTime > 0 && double.IsFinite(startTime))
            {
                double p = startTime * clip.SampleRate;
                v.Position = p < clip.Samples ? p : loop ? p % clip.Samples : clip.Samples;
                // Entering mid-clip: ramp in from silence.
                v.Gain = 0;
                BeginRamp(ref v);
            }
            else
            {
                v.Gain = v.Volume;
                v.RampLeft = 0;
            }
            if (!loop && v.Position >= clip.Samples) v.Active = false;
            return (v.Generation << IndexBits) | index;
        }
    }

    public void Stop(int handle)
    {
        lock (gate)
        {
            if (!TryResolve(handle, out int index)) return;
            ref var v = ref voices[index];
            v.Stopping = true;
            v.Volume = 0;
            BeginRamp(ref v);
        }
    }

    /// <summary>Stops every voice (with the usual short fade).</summary>
    public void StopAll()
    {
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (!v.Active || v.Stopping) continue;
                v.Stopping = true;
                v.Volume = 0;
                BeginRamp(ref v);
            }
        }
    }

    public bool IsPlaying(int handle)
    {
        lock (gate) return TryResolve(handle, out _);
    }

    /// <summary>Seconds into the clip of a playing voice; 0 for an ended or unknown handle.</summary>
    public double GetTime(int handle)
    {
        lock (gate)
        {
            if (!TryResolve(handle, out int index)) return 0;
            ref var v = ref voices[index];
            return v.Position / v.Clip!.SampleRate;
        }
    }

    /// <summary>Moves a playing voice to a position in seconds (clamped to the clip; wrapped if looping).</summary>
    public void SetTime(int handle, double seconds)
    {
        lock (gate)
        {
            if (!TryResolve(handle, out int index)) return;
            ref var v = ref voices[index];
            int n = v.Clip!.Samples;
            double p = double.IsFinite(seconds) ? Math.Max(0, seconds * v.Clip.SampleRate) : 0;
            if (p >= n) p = v.Loop ? p % n : n;
            v.Position = p;
            if (!v.Loop && p >= n) { Release(ref v); return; }
            v.Gain = 0;
            BeginRamp(ref v);
        }
    }

    public void SetVolume(int handle, float volume)
    {
        lock (gate)
        {
            if (!TryResolve(handle, out int index)) return;
            ref var v = ref voices[index];
            float target = Sanitize(volume);
            if (target == v.Volume) return;
            v.Volume = target;
            BeginRamp(ref v);
        }
    }

    public float GetVolume(int handle)
    {
        lock (gate) return TryResolve(handle, out int index) ? voices[index].Volume : 0f;
    }

    public void SetLoop(int handle, bool loop)
    {
        lock (gate)
        {
            if (TryResolve(handle, out int index)) voices[index].Loop = loop;
        }
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, <paramref name="channels"/> per frame) with the mix of
    /// all voices, advancing them. The mono mix goes to every channel. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> output, int channels = 2)
    {
        if (channels < 1) channels = 1;
        int frames = output.Length / channels;
        output.Clear();
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Active) MixVoice(ref voices[i], output, frames, channels);
        }

        float master = masterVolume;
        float peak = 0;
        double sumSquares = 0;
        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            float s = SoftClip(output[at] * master);
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
            sumSquares += (double)s * s;
            for (int c = 0; c < channels; c++) output[at + c] = s;
        }
        PeakLastMix = peak;
        RmsLastMix = frames > 0 ? (float)Math.Sqrt(sumSquares / frames) : 0f;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> as if mixed, without producing output.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        double exact = seconds * SampleRate + advanceRemainder;
        long frames = (long)exact;
        advanceRemainder = exact - frames;
        if (frames == 0) return;
        lock (gate)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (!v.Active) continue;
                if (v.RampLeft > 0)
                {
                    if (frames >= v.RampLeft)
                    {
                        v.RampLeft = 0;
                        v.Gain = v.Volume;
                        if (v.Stopping) { Release(ref v); continue; }
                    }
                    else
                    {
                        v.RampLeft -= (int)frames;
                        v.Gain += v.RampDelta * frames;
                    }
                }
                int n = v.Clip!.Samples;
                double pos = v.Position + frames * v.Step;
                if (pos >= n)
                {
                    if (!v.Loop) { Release(ref v); continue; }
                    pos %= n;
                }
                v.Position = pos;
            }
        }
    }

    private static void MixVoice(ref Voice v, Span<float> output, int frames, int channels)
    {
        var data = v.Clip!.data;
        int n = data.Length;
        double pos = v.Position;
        double step = v.Step;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            float frac = (float)(pos - i);
            float s0 = data[i];
            float s1 = i + 1 < n ? data[i + 1] : (v.Loop ? data[0] : 0f);
            output[f * channels] += (s0 + (s1 - s0) * frac) * v.Gain;

            if (v.RampLeft > 0)
            {
                v.Gain += v.RampDelta;
                if (--v.RampLeft == 0)
                {
                    v.Gain = v.Volume;
                    if (v.Stopping) { Release(ref v); return; }
                }
            }

            pos += step;
            if (pos >= n)
            {
                if (!v.Loop) { Release(ref v); return; }
                pos %= n;
            }
        }
        v.Position = pos;
    }

    private static void Release(ref Voice v)
    {
        v.Active = false;
        v.Stopping = false;
        v.Clip = null;
        v.RampLeft = 0;
        v.Position = 0;
    }

    private static void BeginRamp(ref Voice v)
    {
        v.RampLeft = RampFrames;
        v.RampDelta = (v.Volume - v.Gain) / RampFrames;
    }

    private bool TryResolve(int handle, out int index)
    {
        index = handle & IndexMask;
        if (handle <= 0 || index >= voices.Length) return false;
        ref var v = ref voices[index];
        return v.Active && !v.Stopping && v.Generation == handle >> IndexBits;
    }

    private int FindSlot()
    {
        int stopping = -1, oneShot = -1, any = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) return i;
            if (v.Stopping) { if (stopping < 0 || v.Order < voices[stopping].Order) stopping = i; }
            else if (!v.Loop) { if (oneShot < 0 || v.Order < voices[oneShot].Order) oneShot = i; }
            if (any < 0 || v.Order < voices[any].Order) any = i;
        }
        return stopping >= 0 ? stopping : oneShot >= 0 ? oneShot : any;
    }

    private static float Sanitize(float volume) => float.IsFinite(volume) ? Math.Max(0f, volume) : 0f;

    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= ClipKnee) return x;
        float bent = ClipKnee + (1f - ClipKnee) * MathF.Tanh((a - ClipKnee) / (1f - ClipKnee));
        return x < 0 ? -bent : bent;
    }
}
