using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// The window and its loop: one engine step per frame between reading the devices and drawing the result.
/// Frames are capped at 60 with vsync; automated runs (<c>--frames</c>, <c>--bench-frames</c>) step a fixed
/// 1/60 s as fast as they can and leave the remembered window alone.
/// </summary>
public static class DesktopApp
{
    public const float FixedStep = 1f / 60f;
    public const string Title = "Nodewalk";
    private static readonly Raylib_cs.Color BarColor = new(14, 16, 22, 255);

    public static int Run(DesktopOptions o, TextWriter output, TextWriter error)
    {
        IInputSource source;
        if (o.ScriptPath is not null || o.Clicks.Count > 0)
        {
            string text = "";
            if (o.ScriptPath is not null)
            {
                try { text = File.ReadAllText(o.ScriptPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"Input script '{o.ScriptPath}' could not be read: {e.Message}");
                    return 2;
                }
            }
            if (!InputScript.TryParse(text, o.Clicks, out var script, out var why))
            {
                error.WriteLine($"Input script {o.ScriptPath}: {why}");
                return 2;
            }
            source = script!;
        }
        else
        {
            source = new RaylibInputSource();
        }

        // A replay or the solver's route takes the devices' place; a recording listens to whichever plays.
        long designedFrames = 0;
        if (o.ReplayPath is not null || o.SolveLevel is not null)
        {
            if (!DesignerRuns.TryPrepare(o, TextResources.FindContentRoot(), out var designed, out designedFrames, out var why))
            {
                error.WriteLine(why);
                return 2;
            }
            source = designed!;
        }
        InputRecorder? recorder = null;
        if (o.RecordPath is not null)
        {
            recorder = new InputRecorder(source, new ReplayFile { Seed = o.Seed ?? Environment.TickCount, Scene = o.Scene });
            source = recorder;
        }

        var host = new GameHost(o, output) { BackgroundMusic = o.ReplayPath is null && o.RecordPath is null };
        if (recorder is not null && o.Seed is null) host.World.Random.SetSeed(recorder.File.Seed);
        var world = host.World;
        bool automated = o.IsAutomated;
        var faults = new FaultReport(world.Faults, error);
        // A run no person plays is a test of some kind: a fault in it must not end as success.
        bool unattended = automated || o.ScriptPath is not null || o.Clicks.Count > 0 || o.ReplayPath is not null || o.SolveLevel is not null;
        // The remembered size is used by every run; automated runs never change it, nor go fullscreen.
        var settings = WindowSettings.Load(host.DataDirectory, world.Log.Write);
        int width = o.Width ?? settings.Width;
        int height = o.Height ?? settings.Height;

        // Held open until the window is: the display cannot leave between the check and the window's own open.
        var heldDisplay = DisplayProbe.Open(out var noDisplay, out var screen);
        if (noDisplay is not null)
        {
            error.WriteLine(noDisplay);
            return 1;
        }
        // A remembered or asked-for size larger than the display would cost its whole frame buffer for nothing.
        (width, height) = WindowSettings.ClampToScreen(width, height, screen, world.Log.Write);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (!automated) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        using (heldDisplay)
        {
            // Should the window library still fail to start, raylib would go on and crash: the log says so first.
            WindowStartLog.Install(output, error);
            Raylib.InitWindow(width, height, Title);
            WindowStartLog.Remove();
        }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Could not open a window: no display or no OpenGL 3.3 driver (set DISPLAY, or run under Xvfb with Mesa)");
            return 1;
        }

        FontBank? fonts = null;
        Renderer3D? renderer = null;
        AudioBridge? audio = null;
        try
        {
            // Escape is the game's menu key; only the window's close button quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(DesktopOptions.MinWindowSize, DesktopOptions.MinWindowSize);
            Raylib.SetTargetFPS(automated ? 0 : 60);
            world.Application.TargetFrameRate = automated ? 0 : 60;
            if (!automated)
            {
                if (settings.Maximized) Raylib.MaximizeWindow();
                if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
            }

            fonts = new FontBank();
            renderer = new Renderer3D();
            var ui = new UiRenderer(fonts);
            audio = AudioBridge.Start(world, o.NoSound);

            if (recorder is not null)
            {
                recorder.File.Width = width;
                recorder.File.Height = height;
            }
            var loop = new Loop(host, source, renderer, ui, settings, o, audio)
            {
                ReplayEnd = o.ReplayPath is not null ? designedFrames : 0,
                Watcher = o.Watch && host.ContentRoot is not null ? new LevelWatcher(world, host.ContentRoot) : null,
            };
            host.ApplyView(loop.CurrentView(), Raylib.GetWindowScaleDPI().X);
            if (!host.TryBoot(out var bootError))
            {
                error.WriteLine(bootError);
                return 2;
            }
            int code = faults.Finish(loop.Run(output, error), unattended);
            if (recorder is not null)
            {
                try
                {
                    recorder.Save(o.RecordPath!);
                    output.WriteLine($"Recorded {recorder.File.Frames} frames to {o.RecordPath}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"The recording could not be written to '{o.RecordPath}': {e.Message}");
                    return 1;
                }
            }
            return code;
        }
        catch (Exception e)
        {
            error.WriteLine($"The window stopped on an error: {e}");
            return 1;
        }
        finally
        {
            audio?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private sealed class Loop
    {
        private readonly GameHost host;
        private readonly World world;
        private IInputSource source;
        private readonly Renderer3D renderer;
        private readonly UiRenderer ui;
        private readonly WindowSettings settings;
        private readonly DesktopOptions options;
        private readonly AudioBridge audio;
        private readonly InputBridge bridge = new();
        private readonly RawInput raw = new();
        private readonly RawInput blank = new();
        private readonly Func<Vector2, bool> overUi;
        private readonly VideoAdGate videoAd = new();
        private int frameCap = 60;

        public Loop(GameHost host, IInputSource source, Renderer3D renderer, UiRenderer ui, WindowSettings settings, DesktopOptions options, AudioBridge audio)
        {
            this.audio = audio;
            this.host = host;
            world = host.World;
            this.source = source;
            this.renderer = renderer;
            this.ui = ui;
            this.settings = settings;
            this.options = options;
            overUi = p => world.Ui.IsPointerOverUi(p);
        }

        /// <summary>The replay's last frame; after it the devices take over. 0 when no replay plays.</summary>
        public long ReplayEnd { get; init; }

        public LevelWatcher? Watcher { get; init; }

        public GameView CurrentView() => GameView.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.Screen.IsPortrait);

        public int Run(TextWriter output, TextWriter error)
        {
            bool automated = options.IsAutomated;
            int? limit = options.FrameLimit;
            int? shotFrame = options.ScreenshotPath is null ? null : options.Frames ?? limit;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            var bench = options.BenchFrames is not null ? Stopwatch.StartNew() : null;
            long frame = 0;
            // Allocations of the steady state: counted from a while after the last scene load or unload, once the
            // level has settled (its start-up routines, the banner, the music starting) and lists have grown.
            const int warmFrames = 300;
            long countFrom = warmFrames + 1, allocatedAtWarm = 0;
            int sceneCount = world.Scenes.SceneCount;

            while (!Raylib.WindowShouldClose() && !world.QuitRequested && !(source is InputScript { CloseRequested: true }))
            {
                if (!automated && Raylib.IsWindowMinimized())
                {
                    // Hidden: keep the game's clock going at a trickle and draw nothing.
                    Thread.Sleep(100);
                    Raylib.PollInputEvents();
                    double t = clock.Elapsed.TotalSeconds;
                    host.Step((float)Math.Min(t - last, 0.25));
                    last = t;
                    continue;
                }
                frame++;
                if (world.Scenes.SceneCount != sceneCount)
                {
                    sceneCount = world.Scenes.SceneCount;
                    countFrom = frame + warmFrames;
                }
                if (frame == countFrom) allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
                RememberWindowedSize();
                if (!automated) FollowFrameCap();

                var view = CurrentView();
                host.ApplyView(view, Raylib.GetWindowScaleDPI().X);
                if (ReplayEnd > 0 && frame == ReplayEnd + 1)
                {
                    source = new RaylibInputSource();
                    output.WriteLine($"Replay ended at frame {ReplayEnd}: {DesignerRuns.Summary(world, ReplayEnd)}");
                }
                source.Sample(frame, raw);
                world.Application.IsFocused = raw.Focused;
                if (videoAd.Blocks(world.Ads, raw))
                {
                    blank.Pointer = raw.Pointer;
                    bridge.Apply(blank, view, world.Input);
                }
                else
                {
                    bridge.Apply(raw, view, world.Input, overUi);
                }
                if (bridge.FullscreenRequested && !automated) ToggleFullscreen();

                double now = clock.Elapsed.TotalSeconds;
                float dt = options.FixedStep ? FixedStep : (float)Math.Clamp(now - last, 0.0, 0.25);
                last = now;
                host.Step(dt);
                Watcher?.Poll(frame);

                // The step may have turned the screen; draw with the view the game now asks for.
                view = CurrentView();
                host.ApplyView(view, Raylib.GetWindowScaleDPI().X);
                var pixelScale = new Vector2(
                    Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
                    Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));

                Raylib.BeginDrawing();
                Raylib.ClearBackground(BarColor);
                renderer.Draw(world, view, pixelScale);
                ui.Draw(world, view, pixelScale.Y);
                if (Watcher?.Error is { } broken) DrawError(broken, view);
                if (shotFrame == frame && !Capture(options.ScreenshotPath!, error))
                {
                    Raylib.EndDrawing();
                    return 1;
                }
                Raylib.EndDrawing();

                if (limit is { } l && frame >= l) break;
            }

            if (bench is not null)
            {
                long steadyFrames = frame - countFrom + 1;
                string perFrame = steadyFrames > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{(GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (double)steadyFrames:0} bytes allocated per frame (last {steadyFrames} frames)")
                    : "too short to count allocations";
                double seconds = bench.Elapsed.TotalSeconds;
                double fps = frame / Math.Max(seconds, 1e-9);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps: {fps:0.0}"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: {frame} frames in {seconds:0.000} s at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {renderer.LastDrawCount} meshes, {ui.LastItemCount} UI items, {perFrame}, sound {(audio.IsSilent ? "silent" : $"streaming ({AudioBridge.FramesStreamed} frames pulled)")}"));
            }
            if (!automated) SaveSettings();
            return 0;
        }

        /// <summary>The game may ask for another frame rate; 0 or less means as fast as vsync allows.</summary>
        private void FollowFrameCap()
        {
            int wanted = Math.Max(0, world.Application.TargetFrameRate);
            if (wanted == frameCap) return;
            frameCap = wanted;
            Raylib.SetTargetFPS(wanted);
        }

        /// <summary>A broken level file's message across the top of the window, until the file is mended.</summary>
        private static void DrawError(string message, in GameView view)
        {
            const int size = 20;
            int width = Raylib.GetScreenWidth();
            Raylib.DrawRectangle(0, 0, width, size * 3 + 8, new Raylib_cs.Color(120, 20, 24, 235));
            Raylib.DrawText("Level file not loaded (the level keeps running; save the file again once mended):", 10, 6, size, Raylib_cs.Color.White);
            Raylib.DrawText(message, 10, 10 + size + 6, size, new Raylib_cs.Color(255, 230, 150, 255));
        }

        private static bool Capture(string path, TextWriter error)
        {
            Rlgl.DrawRenderBatchActive();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok;
            unsafe
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) ok = Raylib.ExportImage(image, (sbyte*)p);
            }
            Raylib.UnloadImage(image);
            if (!ok) error.WriteLine($"The screenshot could not be written to '{path}'");
            return ok;
        }

        private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        private void RememberWindowedSize()
        {
            if (options.IsAutomated || IsFullscreen || Raylib.IsWindowMaximized()) return;
            settings.Width = Raylib.GetScreenWidth();
            settings.Height = Raylib.GetScreenHeight();
        }

        private void ToggleFullscreen()
        {
            RememberWindowedSize();
            Raylib.ToggleBorderlessWindowed();
        }

        private void SaveSettings()
        {
            settings.Fullscreen = IsFullscreen;
            settings.Maximized = !settings.Fullscreen && Raylib.IsWindowMaximized();
            settings.Save(host.DataDirectory, world.Log.Write);
        }
    }
}
