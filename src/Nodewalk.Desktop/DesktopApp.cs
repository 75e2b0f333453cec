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

        // The music rendered ahead of use leaves most of the processor to the window and the boot.
        Nodewalk.Game.Audio.RenderWorkers.UseOwnThreads(Math.Clamp(Environment.ProcessorCount / 4, 2, 4));
        var host = new GameHost(o, output) { BackgroundMusic = o.ReplayPath is null && o.RecordPath is null && !o.SolveSeason };
        if (o.SolveSeason)
        {
            if (host.ContentRoot is null) { error.WriteLine("The content folder was not found"); return 2; }
            source = new SeasonDriver(host.ContentRoot, () => host.ViewFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), output);
        }
        if (recorder is not null && o.Seed is null) host.World.Random.SetSeed(recorder.File.Seed);
        var world = host.World;
        bool automated = o.IsAutomated;
        var faults = new FaultReport(world.Faults, error);
        // A run no person plays is a test of some kind: a fault in it must not end as success.
        bool unattended = automated || o.ScriptPath is not null || o.Clicks.Count > 0 || o.ReplayPath is not null || o.SolveLevel is not null || o.SolveSeason;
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
        // The game boots on a worker while the window opens: booting touches only the world, the window only
        // the screen. The loop takes the world once both are done; until then the window shows the black mask.
        host.ApplyView(GameView.Compute(width, height, portrait: false), 1f);
        // A played run's clock starts with the boot, not when the window is up: the menu's first wait (behind
        // the opaque mask, so nothing is missed) passes while the game boots and the window opens. The game
        // steps on this worker until the window is up and the level behind the menu is built (the mask is still
        // opaque; its first drawing then falls in the mask's hold before the fade). Runs stepped a fixed 1/60 s
        // keep every step in the loop, so they repeat exactly.
        using var windowUp = new ManualResetEventSlim(false);
        bool earlyClock = !o.FixedStep;
        if (earlyClock) host.StartPlayedClock();
        var boot = Task.Run(() =>
        {
            bool ok = host.TryBoot(out var why);
            if (ok && earlyClock) host.StepUntil(windowUp.WaitHandle, () => BehindOpaqueMask(world));
            return (ok, why);
        });

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!automated) flags |= ConfigFlags.VSyncHint;
        int? askedMsaa = o.MsaaGiven ? o.Msaa : settings.Msaa;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(askedMsaa == 4 ? flags | ConfigFlags.Msaa4xHint : flags);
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
        // Multisampling is chosen with the window; on a graphics card that was not asked about, open it again with it.
        string glName = GlRenderer.Name();
        int msaa = GlRenderer.ChooseMsaa(askedMsaa, glName);
        if (msaa == 4 && askedMsaa != 4)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, Title);
            if (!Raylib.IsWindowReady())
            {
                error.WriteLine("Could not open the window again with multisampling");
                return 1;
            }
        }
        if (o.MsaaGiven && !automated) settings.Msaa = o.Msaa;
        var startup = new StartupReport();
        startup.WindowOpen();
        // Something on screen at once: the black of the mask the game opens behind, while it boots.
        Raylib.BeginDrawing();
        GlRenderer.Clear(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.EndDrawing();
        startup.FrameShown();

        FontBank? fonts = null;
        Renderer3D? renderer = null;
        var veiled = new VeiledPicture { Fresh = o.VeilPictureFresh, Blit = msaa == 0 };
        RunTrace? trace = null;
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
            renderer = new Renderer3D { Batching = o.Batching };
            var ui = new UiRenderer(fonts);
            // The shaders compile and the menu's picture under its veil is made while the game still boots; the
            // frame shown stays black.
            if (o.VeilPicture) veiled.Prepare(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            renderer.WarmUp();
            GlRenderer.Clear(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.EndDrawing();
            windowUp.Set();
            var (booted, bootError) = boot.GetAwaiter().GetResult();
            if (!booted)
            {
                error.WriteLine(bootError);
                return 2;
            }
            world.MakeCurrent();
            audio = AudioBridge.Start(world, o.NoSound);

            if (recorder is not null)
            {
                recorder.File.Width = width;
                recorder.File.Height = height;
            }
            if (o.TracePath is not null) trace = new RunTrace(o.TracePath);
            var loop = new Loop(host, source, renderer, ui, veiled, settings, o, audio)
            {
                ReplayEnd = o.ReplayPath is not null ? designedFrames : 0,
                Watcher = o.Watch && host.ContentRoot is not null ? new LevelWatcher(world, host.ContentRoot) : null,
                Trace = trace,
                Msaa = msaa,
                GlName = glName,
                Startup = startup,
            };
            host.ApplyView(loop.CurrentView(), Raylib.GetWindowScaleDPI().X);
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
            trace?.Dispose();
            audio?.Dispose();
            veiled.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Only the main scene is loaded and the black mask covers it: there is nothing to show yet.</summary>
    private static bool BehindOpaqueMask(World world)
    {
        if (world.Scenes.SceneCount > 1) return false;
        var mask = world.Scenes.SceneCount == 0 ? null
            : GameObject.FindWithTag(Nodewalk.Game.Flow.TransitionMask.MaskTag)?.GetComponent<Nodewalk.Game.Flow.TransitionMask>();
        return mask is not null && mask.Alpha >= 1f;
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
        private readonly VeiledPicture veiled;
        private Nodewalk.Engine.Color veilColor;
        // Time per stage of the frame, summed over the counted frames.
        private long stepTicks, drawTicks, uiTicks, presentTicks, stageFrames;

        public int Msaa { get; init; }
        public StartupReport Startup { get; init; } = new();
        public string GlName { get; init; } = "";

        public Loop(GameHost host, IInputSource source, Renderer3D renderer, UiRenderer ui, VeiledPicture veiled, WindowSettings settings, DesktopOptions options, AudioBridge audio)
        {
            this.veiled = veiled;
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

        public RunTrace? Trace { get; init; }

        public GameView CurrentView() => host.ViewFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        public int Run(TextWriter output, TextWriter error)
        {
            bool automated = options.IsAutomated;
            int? limit = options.FrameLimit;
            int? shotFrame = options.ScreenshotPath is null ? null : options.Frames ?? limit;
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
                    host.StepPlayed();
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
                if (bridge.FullscreenRequested && !automated)
                {
                    ToggleFullscreen();
                    if (GameKeepsDisplaySetting)
                    {
                        fullscreenSetting = IsFullscreen;
                        Nodewalk.Game.Contracts.DisplaySettings.Fullscreen = IsFullscreen;
                    }
                }
                else if (!automated && GameKeepsDisplaySetting) FollowFullscreenSetting();

                bool counted = bench is not null && (frame >= countFrom || limit is { } lf && lf < countFrom);
                long t0 = Stopwatch.GetTimestamp();
                if (options.FixedStep) host.Step(FixedStep);
                else host.StepPlayed();
                long t1 = Stopwatch.GetTimestamp();
                Watcher?.Poll(frame);

                // The step may have turned the screen; draw with the view the game now asks for.
                view = CurrentView();
                host.ApplyView(view, Raylib.GetWindowScaleDPI().X);
                Trace?.Note(world, frame, view);
                var pixelScale = new Vector2(
                    Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
                    Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));

                Raylib.BeginDrawing();
                bool fills = Renderer3D.FillsWindow(view);
                var clear = fills ? Renderer3D.Background(world) : BarColor;
                // Under an opaque veil the window is a held picture (see VeiledPicture). Only where window units
                // are pixels and the game fills the window, so the copy is exact.
                int under = 0;
                ui.Collect(world);
                if (options.VeilPicture && fills && pixelScale == Vector2.One) under = ui.CountUnderVeil(world, view, out veilColor);
                long t2;
                if (under > 0)
                {
                    t2 = veiled.Draw(world, view, frame, under, veilColor, renderer, ui, clear);
                }
                else
                {
                    GlRenderer.Clear(clear);
                    renderer.Draw(world, view, pixelScale);
                    t2 = Stopwatch.GetTimestamp();
                    ui.DrawRest(world, view, 0, pixelScale.Y);
                }
                if (Watcher?.Error is { } broken) DrawError(broken, view);
                long t3 = Stopwatch.GetTimestamp();
                foreach (var (shotPath, at) in options.Shots)
                {
                    if (at != frame) continue;
                    if (!Capture(shotPath, error))
                    {
                        Raylib.EndDrawing();
                        return 1;
                    }
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shot at frame {frame}: {shotPath}"));
                }
                if (shotFrame == frame)
                {
                    if (!Capture(options.ScreenshotPath!, error))
                    {
                        Raylib.EndDrawing();
                        return 1;
                    }
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"screenshot: {world.Render.Batches.BatchedCount} renderers merged, {renderer.LastDrawCount} meshes in {renderer.LastDrawCalls} draw calls, {veiled.Reused} frames from the picture under a veil"));
                }
                Raylib.EndDrawing();
                if (counted)
                {
                    stepTicks += t1 - t0;
                    drawTicks += t2 - t1;
                    uiTicks += t3 - t2;
                    presentTicks += Stopwatch.GetTimestamp() - t3;
                    stageFrames++;
                }

                if (options.ReportStartup)
                {
                    Startup.AfterFrame(world);
                    if (Startup.Done) break;
                }
                if (limit is { } l && frame >= l) break;
            }
            if (options.ReportStartup) Startup.Write(output);
            veiled.Dispose();

            if (bench is not null)
            {
                long steadyFrames = frame - countFrom + 1;
                string perFrame = steadyFrames > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{(GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (double)steadyFrames:0} bytes allocated per frame (last {steadyFrames} frames)")
                    : "too short to count allocations";
                double seconds = bench.Elapsed.TotalSeconds;
                double fps = frame / Math.Max(seconds, 1e-9);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps: {fps:0.0}"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw calls: {renderer.LastDrawCalls}"));
                double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, stageFrames);
                // The renderer queues work the driver may finish later: a software renderer shows it under present.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"stages: game step {ms(stepTicks):0.00} ms, 3D pass {ms(drawTicks):0.00} ms, UI pass {ms(uiTicks):0.00} ms, present {ms(presentTicks):0.00} ms (mean of {stageFrames} frames)"));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench: {frame} frames in {seconds:0.000} s at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {renderer.LastDrawCount} meshes, {renderer.LastDrawCalls} draw calls, {world.Render.Batches.BatchedCount} renderers merged, {renderer.BatchRebuilds} batch builds, {renderer.LastSeeThrough} see-through, {renderer.LastParticles} particles, {ui.LastItemCount} UI items, {veiled.Reused} frames from the picture under a veil ({veiled.Redrawn} drew it), {perFrame}, msaa {Msaa} ({(GlName.Length > 0 ? GlName : "unknown renderer")}), sound {(audio.IsSilent ? "silent" : $"streaming ({AudioBridge.FramesStreamed} frames pulled)")}"));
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

        private bool? fullscreenSetting;

        // Only the game has a settings screen; the window's own test scenes leave the key alone.
        private bool GameKeepsDisplaySetting => world.Scenes.Exists(Nodewalk.Game.Scenes.MainScene.Name);

        // The settings screen asks for fullscreen or a window through the stored setting; F11 writes it too.
        private void FollowFullscreenSetting()
        {
            bool wanted = Nodewalk.Game.Contracts.DisplaySettings.Fullscreen;
            if (fullscreenSetting is null)
            {
                fullscreenSetting = wanted;
                if (!world.Prefs.HasKey(Nodewalk.Game.Contracts.DisplaySettings.FullscreenKey)) return;
            }
            else if (fullscreenSetting == wanted) return;
            fullscreenSetting = wanted;
            if (wanted != IsFullscreen) ToggleFullscreen();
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
