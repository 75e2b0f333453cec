/*
 * Supplies the signal-level pieces for building sounds as float samples at 44100 Hz. The two
 * structs, a noise generator and a one-pole filter, carry state from one sample to the next, so
 * each voice needs its own and a copied struct goes its own way. Dsp itself holds no changing
 * state: its methods compute single values or work in place on a whole buffer. Echo and Reverb
 * need the buffer to be long enough for their tail beforehand, which is what EchoTail and
 * ReverbTail help to size.
 */
namespace Nodewalk.Game.Audio;
/// <summary>Small deterministic noise source (xorshift), seeded from a recipe's name.</summary>
internal struct NoiseSource
{
    private uint state;

    /// <summary>
    /// Xorshift maps zero to zero for ever, so a zero seed is swapped for a fixed non-zero one.
    /// </summary>
    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public static uint SeedOf(string text)
    {
        // FNV-1a over UTF-16 units, with the product wrapping at 32 bits. Unlike
        // string.GetHashCode it gives the same seed in each run, so a named sound keeps its noise.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>Uniform in -1..1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        // The top 24 bits fit a float exactly: 0 gives -1 and 16777215 gives just under 1.
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>One-pole filter; low-pass output and its high-pass complement.</summary>
internal struct OnePole
{
    private float a;
    private float z;

    public void SetCutoff(double hz, int sampleRate)
    {
        // The cutoff is held below half the sample rate. At 4500 Hz and 44100 the result is about
        // 0.47. The filter memory z is left alone, so the cutoff can move while a sound runs.
        a = (float)(1 - Math.Exp(-2 * Math.PI * Math.Min(hz, sampleRate * 0.49) / sampleRate));
    }

    public float Low(float x)
    {
        z += a * (x - z);
        return z;
    }

    /// <summary>
    /// Runs Low and so advances the same z; call either Low or High once per sample, not both.
    /// </summary>
    public float High(float x) => x - Low(x);
}

internal static class Dsp
{
    public const int SampleRate = 44100;

    private const int SineSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        // The extra last entry closes the circle, so slot 4095 still has a right-hand neighbour to
        // interpolate towards.
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from an interpolated table: far faster than Math.Sin and well below audible error.</summary>
    public static double Sin(double cycles)
    {
        // Whole cycles drop out, for negative input too: -0.25 becomes 0.75, slot 3072, and yields
        // -1.
        double x = (cycles - Math.Floor(cycles)) * SineSize;
        int i = (int)x;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static double DecayFactor(double seconds) => Math.Exp(-1.0 / (Math.Max(seconds, 1e-5) * SampleRate));

    /// <summary>Band-limited step correction for square and saw edges.</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Here t is the phase in 0..1 and dt its advance per sample. The correction runs from -1
        // up to 0 just after the wrap and from 0 up to 1 just before it; with dt 0.01, t 0.005
        // gives -0.25 and t 0.995 gives 0.25.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>
    /// Feedback echo: each repeat comes <paramref name="delay"/> samples after the last, the first at
    /// <paramref name="mix"/>, later ones <paramref name="feedback"/> times quieter, a little duller each time.
    /// </summary>
    public static void Echo(Span<float> buffer, int delay, double feedback, double mix)
    {
        if (delay <= 0 || mix <= 0) return;
        // Repeats are built in their own array so that the loop below reads the dry signal, not
        // one already mixed with echoes.
        var wet = new float[buffer.Length];
        var tone = new OnePole();
        tone.SetCutoff(4500, SampleRate);
        float fb = (float)feedback;
        for (int i = delay; i < buffer.Length; i++)
            wet[i] = tone.Low(buffer[i - delay] + fb * wet[i - delay]);
        float m = (float)mix;
        for (int i = 0; i < buffer.Length; i++) buffer[i] += m * wet[i];
    }

    /// <summary>Seconds until an echo with this delay and feedback has faded by 60 dB.</summary>
    public static double EchoTail(double delaySeconds, double feedback) =>
        delaySeconds <= 0 ? 0 : feedback <= 0.001 ? delaySeconds : delaySeconds * (1 + Math.Log(0.001) / Math.Log(feedback));

    public static double ReverbTail(double room) => 0.6 + 2.4 * room;

    /// <summary>Adds the reverberation of <paramref name="input"/>, scaled by <paramref name="wet"/>, to <paramref name="output"/>.</summary>
    public static void Reverb(ReadOnlySpan<float> input, Span<float> output, double wet, double room, double damp)
    {
        // The room is new on each call and nothing rings over, so pass a sound whole.
        if (wet <= 0) return;
        new Reverberator(room, damp).Process(input, output, (float)wet);
    }

    public static float SoftClip(float x, float drive)
    {
        if (drive <= 0) return x;
        // Dividing by tanh(drive) keeps an input of 1 at 1 while quieter samples rise: with drive
        // 2, 0.5 becomes about 0.79.
        return MathF.Tanh(drive * x) / MathF.Tanh(drive);
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0;
        foreach (float s in buffer) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static void FadeIn(Span<float> buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        for (int i = 0; i < samples; i++) buffer[i] *= (float)i / samples;
    }

    public static void FadeOut(Span<float> buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        int n = buffer.Length;
        // Counts back from the end, so the very last sample becomes 0; four samples get 0.75, 0.5,
        // 0.25, 0.
        for (int i = 0; i < samples; i++) buffer[n - 1 - i] *= (float)i / samples;
    }
}

/// <summary>A small mono room: parallel damped combs into series all-passes.</summary>
internal sealed class Reverberator
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491 };
    private static readonly int[] AllpassLengths = { 556, 441, 341 };

    private readonly float[][] combs;
    private readonly float[] combStore;
    private readonly int[] combPos;
    private readonly float[][] allpasses;
    private readonly int[] allpassPos;
    private readonly float feedback;
    private readonly float damp;

    public Reverberator(double room, double damp)
    {
        combs = CombLengths.Select(n => new float[n]).ToArray();
        combStore = new float[combs.Length];
        combPos = new int[combs.Length];
        allpasses = AllpassLengths.Select(n => new float[n]).ToArray();
        allpassPos = new int[allpasses.Length];
        // Stays within 0.72..0.97; at 1 or more the combs would never die away.
        feedback = (float)(0.72 + 0.25 * Math.Clamp(room, 0, 1));
        this.damp = (float)Math.Clamp(damp, 0, 0.95);
    }

    public void Process(ReadOnlySpan<float> input, Span<float> output, float wet)
    {
        int n = Math.Min(input.Length, output.Length);
        float gain = 0.04f * wet;
        for (int i = 0; i < n; i++)
        {
            float x = input[i];
            float sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                int p = combPos[c];
                float y = line[p];
                // Low-passes what goes round again, so high tones fade sooner. The 0.95 ceiling on
                // damp matters here: at 1 nothing would recirculate.
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                line[p] = x + combStore[c] * feedback;
                combPos[c] = p + 1 == line.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < allpasses.Length; a++)
            {
                var line = allpasses[a];
                int p = allpassPos[a];
                float b = line[p];
                line[p] = sum + b * 0.5f;
                sum = b - sum;
                allpassPos[a] = p + 1 == line.Length ? 0 : p + 1;
            }
            // Adds to what is there, so output may already hold the dry sound. An impulse first
            // emerges 1116 samples later, after the shortest comb.
            output[i] += sum * gain;
        }
    }
}
