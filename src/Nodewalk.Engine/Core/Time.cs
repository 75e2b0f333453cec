namespace Nodewalk.Engine;

/// <summary>The world's clock: stepped by hand, never read from the wall.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double TimeAsDouble;
    internal double RealtimeAsDouble;
    internal double FixedTimeAsDouble;
    internal bool InFixedStep;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Longest frame the clock accepts; a longer stall is cut so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Scaled seconds of this step: the frame's in a frame, the fixed step's in a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float Time => (float)TimeAsDouble;
    public float FixedTime => (float)FixedTimeAsDouble;
    public float RealtimeSinceStartup => (float)RealtimeAsDouble;
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float FixedDeltaTime => World.Current.Time.FixedDeltaTime;
    public static float TimeSinceStart => World.Current.Time.Time;
    public static float RealtimeSinceStartup => World.Current.Time.RealtimeSinceStartup;
    public static long FrameCount => World.Current.Time.FrameCount;
    public static float TimeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
}

/// <summary>The debug log: plain lines, kept for tests and forwarded to a sink (the console in the window).</summary>
public sealed class LogSink
{
    private readonly List<string> lines = new();
    public Action<string>? Output { get; set; }
    /// <summary>Lines kept for inspection; the oldest are dropped past the limit.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => lines;

    public void Write(string line)
    {
        if (lines.Count >= Capacity) lines.RemoveRange(0, lines.Count / 2);
        lines.Add(line);
        Output?.Invoke(line);
    }

    public void Exception(Exception e, string where) => Write($"{e.GetType().Name} in {where}: {e.Message}");

    public bool Contains(string text)
    {
        foreach (var l in lines) if (l.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string exact)
    {
        int n = 0;
        foreach (var l in lines) if (l == exact) n++;
        return n;
    }

    public void Clear() => lines.Clear();
}

public static class Debug
{
    public static void Log(string line) => World.Current.Log.Write(line);
    public static void Log(object? o) => World.Current.Log.Write(o?.ToString() ?? "Null");
    public static void LogWarning(string line) => World.Current.Log.Write(line);
    public static void LogError(string line) => World.Current.Log.Write(line);
}

/// <summary>The one shared uniform generator (xorshift-style, seedable, deterministic across platforms).</summary>
public sealed class GameRandom
{
    private ulong s0, s1;

    public GameRandom(int seed = 12345) => SetSeed(seed);

    public void SetSeed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private ulong Next()
    {
        ulong a = s0, b = s1;
        ulong result = a + b;
        b ^= a;
        s0 = ((a << 24) | (a >> 40)) ^ b ^ (b << 16);
        s1 = (b << 37) | (b >> 27);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform float in [min, max]: the upper bound can be drawn.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max): the upper bound is never drawn. Returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }
}

public static class Rand
{
    public static float Value => World.Current.Random.Value;
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    public static void Seed(int seed) => World.Current.Random.SetSeed(seed);
}
