using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// What a route saw in the headless run at its last frame: where the things a test checks are on screen
/// (window pixels), and any facts about the screen worth asserting against the picture.
/// </summary>
internal sealed class ShotPlan
{
    public required string Name { get; init; }
    public required string[] Args { get; init; }
    /// <summary>The input the route gave, as a window input script.</summary>
    public string Script { get; set; } = "";
    /// <summary>Frames the route played; the picture is taken after the last one.</summary>
    public int Frames { get; set; }
    public Dictionary<string, WindowRect> Rects { get; } = new();
    public Dictionary<string, Vector2> Points { get; } = new();
    public Dictionary<string, string> Facts { get; } = new();
    public string HeadlessLog { get; set; } = "";

    public WindowRect Rect(string name) => Rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"{Name}: no rect '{name}' (have {string.Join(", ", Rects.Keys)})");
    public Vector2 Point(string name) => Points.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"{Name}: no point '{name}' (have {string.Join(", ", Points.Keys)})");
}

/// <summary>A screenshot taken by the real window, with the plan that led to it.</summary>
internal sealed record Shot(ShotPlan Plan, DesktopRun Run, Png Png, string Path);

/// <summary>
/// Plans the screenshots (headless, one at a time: the engine's statics are process-wide) and takes them in the
/// real window, several windows at once: a window run costs seconds, most of it software rendering. A class
/// asks for its whole group on first use, so its tests then wait on windows already running.
/// </summary>
internal static class ShotBook
{
    /// <summary>Where the last pictures are kept for people to look at.</summary>
    public static readonly string Gallery = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "game_shots");

    private const int ParallelWindows = 4;
    private static readonly object planGate = new();
    private static readonly SemaphoreSlim windows = new(ParallelWindows);
    private static readonly ConcurrentDictionary<string, Lazy<Task<Shot>>> shots = new();

    /// <summary>Plans every route of <paramref name="routes"/> not yet planned and starts their windows.</summary>
    public static void Prefetch(DisplayFixture display, IEnumerable<(string Name, Func<ShotPlan> Route)> routes)
    {
        if (display.Unavailable is not null) return;
        foreach (var (name, route) in routes) Start(display, name, route);
    }

    /// <summary>The screenshot of one route (planned and taken now if no one has yet).</summary>
    public static Shot Take(DisplayFixture display, string name, Func<ShotPlan> route)
    {
        display.Require();
        return Start(display, name, route).GetAwaiter().GetResult();
    }

    private static Task<Shot> Start(DisplayFixture display, string name, Func<ShotPlan> route)
        => shots.GetOrAdd(name, _ => new Lazy<Task<Shot>>(() =>
        {
            // Planned on the caller's thread, so no world is built while another test class runs.
            ShotPlan plan;
            try
            {
                lock (planGate) plan = route();
            }
            catch (Exception e)
            {
                return Task.FromException<Shot>(e);
            }
            return Task.Run(() => Shoot(display, plan));
        })).Value;

    private static Shot Shoot(DisplayFixture display, ShotPlan plan)
    {
        windows.Wait();
        try
        {
            var dir = Directory.CreateTempSubdirectory("nodewalk-shot-").FullName;
            var script = System.IO.Path.Combine(dir, plan.Name + ".script");
            File.WriteAllText(script, plan.Script);
            var png = System.IO.Path.Combine(dir, plan.Name + ".png");
            // The same command line as the plan, on a data folder as empty as the plan's was.
            var args = new List<string>();
            for (int i = 0; i < plan.Args.Length; i++)
            {
                if (plan.Args[i] == "--data-dir") { i++; continue; }
                args.Add(plan.Args[i]);
            }
            args.AddRange(["--data-dir", System.IO.Path.Combine(dir, "data"), "--script", script, "--no-sound",
                "--frames", plan.Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png]);
            var run = display.Run(args.ToArray(), timeoutSeconds: 300);
            Assert.True(run.ExitCode == 0, $"{plan.Name}: {run}");
            Assert.True(File.Exists(png), $"{plan.Name}: no screenshot\n{run}");
            Directory.CreateDirectory(Gallery);
            var kept = System.IO.Path.Combine(Gallery, plan.Name + ".png");
            File.Copy(png, kept, overwrite: true);
            File.WriteAllText(System.IO.Path.Combine(Gallery, plan.Name + ".script"), plan.Script);
            return new Shot(plan, run, Png.Load(png), kept);
        }
        finally
        {
            windows.Release();
        }
    }

    /// <summary>Runs a route on a fresh headless game and turns what it left into a plan.</summary>
    public static ShotPlan Plan(string name, string? scene, Action<GameDriver, ShotPlan> route)
        => Plan(name, scene, GameDriver.Width, GameDriver.Height, [], route);

    /// <summary>As <see cref="Plan(string, string?, Action{GameDriver, ShotPlan})"/> in a window of another size, with more options.</summary>
    public static ShotPlan Plan(string name, string? scene, int width, int height, string[] extra, Action<GameDriver, ShotPlan> route)
    {
        var data = Directory.CreateTempSubdirectory("nodewalk-plan-").FullName;
        using var d = new GameDriver(scene, data, width, height, extra);
        var plan = new ShotPlan { Name = name, Args = d.Args };
        route(d, plan);
        plan.Script = d.Script;
        plan.Frames = d.Frame;
        plan.HeadlessLog = d.Log.ToString();
        return plan;
    }
}
