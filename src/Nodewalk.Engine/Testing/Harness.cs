namespace Nodewalk.Engine;

/// <summary>
/// Drives a fresh world headless: fixed frame steps, scene loads, time runs. Disposing clears every
/// static the game registered, so the next test starts clean, and fails the test when the world caught a
/// fault the test did not declare with <see cref="ExpectFaults"/> or <see cref="ExpectFault{T}"/>.
/// </summary>
public sealed class Harness : IDisposable
{
    public Harness(float fps = 60f, int seed = 12345)
    {
        World.ResetStatics();
        World = new World();
        World.Random.SetSeed(seed);
        Fps = fps;
    }

    public World World { get; }
    public float Fps { get; set; }
    public float FrameSeconds => 1f / Fps;
    public LogSink Log => World.Log;
    public FaultList Faults => World.Faults;

    /// <summary>Declares that this test provokes faults of any kind on purpose.</summary>
    public void ExpectFaults() => World.Faults.ExpectAny();

    /// <summary>Declares that this test provokes a fault of this exception type: one must be caught, and may.</summary>
    public void ExpectFault<T>() where T : Exception => World.Faults.Expect<T>();

    /// <summary>Throws if a fault was caught that the test did not expect, or an expected one was not.</summary>
    public void CheckFaults() => World.Faults.Check();

    public void Step() => World.Step(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds * Fps - 1e-4);
        Frames(frames);
    }

    /// <summary>Steps until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int frames = (int)Math.Ceiling(maxSeconds * Fps);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Register(string sceneName, Action<Scene> build) => World.Scenes.Register(sceneName, build);

    /// <summary>Loads a scene at once (the main scene), with every start step run.</summary>
    public Scene Load(string sceneName) => World.Scenes.LoadImmediate(sceneName);

    public void Dispose()
    {
        try { CheckFaults(); }
        finally
        {
            if (World.HasCurrent && World.Current == World) World.ResetStatics();
        }
    }
}
