/*
 * Starts the game as a separate process and judges it from outside: by exit code, output lines,
 * files left in the data folder and pixels of its screenshot. Shoot wraps the common case, while
 * tests that need another environment, an existing data folder or no screenshot call the display
 * fixture directly. RedBoxFaces instead boots the scene inside the test process, to learn where
 * the camera projects a box. Input is scripted by frame number, so each frame count has to leave
 * room for the effect under test. Fixed pixel positions assume a 1280x720 window.
 */
using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Window;

/// <summary>
/// The real program in a real window under Xvfb: what it draws (read back from its PNG), what a scripted
/// mouse does through the window's own input path, and how it starts without a sound device.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    // The demo's layout at 1280x720 (DemoScene: a 280x76 button 40 units above the bottom centre, scale 1).
    private const int ButtonLeft = 500, ButtonTop = 604, ButtonBottom = 680, Lift = 4;
    /// <summary>
    /// The bars beside a portrait scene, compared with a tolerance of 0.
    /// </summary>
    private static readonly (byte, byte, byte) BarColour = (14, 16, 22);

    private readonly DisplayFixture display;

    public WindowTests(DisplayFixture display) => this.display = display;

    /// <summary>
    /// A new folder for each call, so that no run picks up the saves or the window size of another.
    /// </summary>
    private static string TempDir() => Directory.CreateTempSubdirectory("nodewalk-test-").FullName;

    /// <summary>
    /// Runs the program with a screenshot and returns its output together with the decoded picture.
    /// The exit code and the file are checked before decoding, so a failed run reports its own
    /// output rather than a missing file.
    /// </summary>
    private (DesktopRun Run, Png Shot) Shoot(int frames, params string[] extra)
    {
        display.Require();
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data") };
        // Added only when the caller names no scene, so the option is not passed twice.
        if (!extra.Contains("--scene")) args.AddRange(["--scene", DemoScene.LandscapeName]);
        args.AddRange(extra);
        var run = display.Run(args.ToArray());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot\n{run}");
        return (run, Png.Load(shot));
    }

    /// <summary>
    /// Judges each channel on its own and ignores alpha; a tolerance of 0 asks for the exact
    /// colour.
    /// </summary>
    private static void AssertNear((byte R, byte G, byte B, byte A) actual, (byte R, byte G, byte B) expected, int tolerance, string what)
    {
        bool ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }

    private static (byte, byte, byte) Bytes(Nodewalk.Engine.Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>
    /// Weighted brightness from 0 to 255 in which green counts most: (200, 40, 40) gives about 88.
    /// </summary>
    private static float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>Where the engine's camera puts points of the red box in a 1280x720 window (top-left origin).</summary>
    private static (Vector2 Top, Vector2 Left, Vector2 Front) RedBoxFaces()
    {
        DesktopOptions.TryParse(["--data-dir", TempDir(), "--scene", DemoScene.LandscapeName], out var options, out _);
        try
        {
            var host = new GameHost(options, TextWriter.Null);
            // The view has the same size as the real window; otherwise the projected points would
            // not match the screenshot's pixels.
            host.ApplyView(GameView.Compute(1280, 720, portrait: false), 1f);
            Assert.True(host.TryBoot(out var error), error);
            var cam = host.World.Render.MainCamera!;
            var box = FindRoot(host.World, "Red Box");
            var p = box.Transform.Position;
            // Half the edge, taken from X alone, so the box is treated as a cube centred on its
            // position. Moving by h along one axis reaches the centre of that face as long as the
            // box is not rotated.
            float h = box.Transform.LocalScale.X * 0.5f;
            Vector2 Project(Vector3 w)
            {
                // The camera counts y from the bottom and the picture from the top, so y is
                // flipped: 500 becomes 220.
                var s = cam.WorldToScreenPoint(w);
                return new Vector2(s.X, 720 - s.Y);
            }
            return (Project(p + new Vector3(0, h, 0)), Project(p + new Vector3(-h, 0, 0)), Project(p + new Vector3(0, 0, -h)));
        }
        finally
        {
            // Runs even when the boot or an assertion fails, so that static state set up by this
            // world does not reach later tests in the same process.
            World.ResetStatics();
        }
    }

    /// <summary>
    /// Gathers the root objects of the loaded scenes. Single throws when the name is missing or
    /// occurs twice, so a test cannot measure the wrong object.
    /// </summary>
    private static GameObject FindRoot(World world, string name)
    {
        var roots = new List<GameObject>();
        foreach (var s in world.Scenes.LoadedScenes) s.GetRootObjects(roots);
        return roots.Single(r => r.Name == name);
    }

    /// <summary>
    /// Rounds to the nearest pixel instead of truncating: 10.6 reads column 11.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(Png png, Vector2 p) => png[(int)MathF.Round(p.X), (int)MathF.Round(p.Y)];

    [SkippableFact]
    public void Screenshot_is_the_window_size_and_full_of_colour()
    {
        var (_, png) = Shoot(30);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        // Sky, ground, three lit faces per box, a faceted sphere, text edges, sparks: far more than a blank frame.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
    }

    [SkippableFact]
    public void Screenshot_shows_the_sky_the_ground_and_the_button()
    {
        var (_, png) = Shoot(30);
        AssertNear(png[1240, 80], Bytes(DemoScene.Sky), 2, "sky in the top right corner");
        AssertNear(png[40, 700], Bytes(DemoScene.Sky), 2, "sky in the bottom left corner");
        var ground = png[640, 560];
        // Checks the balance of the channels rather than a fixed colour, so the result does not
        // hang on the exact shade the lighting gives.
        Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 60, $"ground under the boxes should be green, got {ground}");
        AssertNear(png[ButtonLeft + 20, (ButtonTop + ButtonBottom) / 2], Bytes(DemoScene.ButtonColor), 2, "button face");
        // Searches the middle half of the button, x 570 to 709 out of 500 to 779. The high limit
        // counts near-white pixels only and leaves out the blended edges of the letters.
        int white = png.Count(570, ButtonTop, 140, ButtonBottom - ButtonTop, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(white > 150, $"the label should be drawn on the button ({white} white pixels)");
    }

    [SkippableFact]
    public void Boxes_are_lit_where_the_engine_camera_projects_them_with_faces_that_read_apart()
    {
        // The points come from the engine's camera in this process and the picture from the real
        // window, so the test also fails when the two disagree about the projection.
        var (top, left, front) = RedBoxFaces();
        var (_, png) = Shoot(30);
        var faces = new[] { At(png, top), At(png, left), At(png, front) };
        foreach (var f in faces)
            Assert.True(f.R > f.G + 50 && f.R > f.B + 50, $"a face of the red box should be red: {f} (top {top}, left {left}, front {front})");
        // The three gaps are checked in pairs: a box painted in one flat red would pass the colour
        // check above but not this one.
        float a = Luma(faces[0]), b = Luma(faces[1]), c = Luma(faces[2]);
        Assert.True(Math.Abs(a - b) >= 10 && Math.Abs(b - c) >= 10 && Math.Abs(a - c) >= 10,
            $"the three faces should differ in brightness: {a:0}, {b:0}, {c:0}");
        // The sun shines from above: the top is the brightest face.
        Assert.True(a > b && a > c, $"top {a:0} should outshine the sides {b:0}, {c:0}");
    }

    [SkippableFact]
    public void Images_show_their_horizontal_fill_and_alpha_and_the_asked_for_banner_placeholder_is_marked()
    {
        var (_, png) = Shoot(90, "--scene", DemoScene.GalleryName, "--ad-placeholders");
        // The bar: 400x28 at (24, 80) from the top left, half filled from the left.
        int y = (int)(DemoScene.BarPosition.Y + DemoScene.BarSize.Y / 2);
        // The column where the fill ends: 24 + 400 * 0.5 = 224. The samples lie two pixels to
        // either side, so a blended pixel on the edge does not decide the result.
        int left = (int)DemoScene.BarPosition.X, split = left + (int)(DemoScene.BarSize.X * DemoScene.BarFillAmount);
        AssertNear(png[left + 2, y], Bytes(DemoScene.BarFill), 2, "filled part");
        AssertNear(png[split - 2, y], Bytes(DemoScene.BarFill), 2, "end of the filled part");
        AssertNear(png[split + 2, y], Bytes(DemoScene.BarTrack), 2, "empty part");
        // The panel: white at half alpha over the sky.
        var sky = Bytes(DemoScene.Sky);
        // White at half alpha is the mean of 255 and the sky, with halves rounded up: a sky
        // channel of 100 gives (255 + 100 + 1) / 2 = 178.
        AssertNear(png[1245, 100], ((byte)((255 + sky.Item1 + 1) / 2), (byte)((255 + sky.Item2 + 1) / 2), (byte)((255 + sky.Item3 + 1) / 2)), 3, "see-through panel");
        // The banner placeholder: an orange frame at the bottom centre with its label.
        AssertNear(png[407, 690], (230, 160, 0), 2, "banner frame");
        // The dark pixels inside the frame are the label's. The limit of 200 is under 1 % of the
        // 440 x 56 area, which thin lettering can reach.
        int ink = png.Count(420, 662, 440, 56, p => p.R < 80 && p.G < 80 && p.B < 80);
        Assert.True(ink > 200, $"the banner should say what it is ({ink} dark pixels)");
    }

    /// <summary>
    /// The button covers x 500 to 779 and y 604 to 679, so 540 hits it and 470 misses it by 30
    /// pixels.
    /// </summary>
    [SkippableTheory]
    [InlineData(ButtonLeft + 40, 640, 1)] // on the button
    [InlineData(1200, 80, 0)]             // on the sky
    [InlineData(ButtonLeft - 30, 640, 0)] // just beside the button
    public void A_scripted_click_reaches_the_button_through_the_window_input(int x, int y, int expected)
    {
        display.Require();
        var dir = TempDir();
        // A click at frame 5 of 12 leaves frames for the release and the handler before the run
        // ends.
        var run = display.Run(["--frames", "12", "--data-dir", dir, "--scene", DemoScene.LandscapeName, "--click", $"{x},{y}@5"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // An exact count, so a click that fires the handler twice fails as well.
        Assert.Equal(expected, run.CountLine(DemoScene.PressedLine));
    }

    [SkippableFact]
    public void The_button_handler_repaints_the_box_the_screenshot_shows()
    {
        // The point is computed from a world in which nothing was pressed, which works because the
        // test expects a change of colour and not of place.
        var (top, _, _) = RedBoxFaces();
        var (run, png) = Shoot(12, "--click", $"{ButtonLeft + 40},640@5");
        Assert.Equal(1, run.CountLine(DemoScene.PressedLine));
        var p = At(png, top);
        // Blue has to exceed red by more than 40, which the unpressed red box cannot meet.
        Assert.True(p.B > p.R + 40, $"after one press the box turns violet, got {p}");
    }

    [SkippableFact]
    public void A_held_button_sinks_onto_its_lip()
    {
        // This column is 20 pixels in from the left edge and clear of the label, which another
        // test looks for from x 570 on.
        int x = ButtonLeft + 20;
        var (_, up) = Shoot(11);
        // Pressing at frame 10 of 11 puts the screenshot before the release; a longer run would
        // show the button at rest again.
        var (_, held) = Shoot(11, "--click", $"{x + 20},640@10");
        var face = Bytes(DemoScene.ButtonColor);
        // Resting: face from the top edge, a darker lip below the bottom edge.
        AssertNear(up[x, ButtonTop + 1], face, 2, "resting face top");
        // At rest the lip shows in the four rows below the face, 680 to 683; this is the last of
        // them.
        var lip = up[x, ButtonBottom + Lift - 1];
        Assert.True(lip.R < face.Item1 - 60, $"resting lip should be dark, got {lip}");
        // Held: the face, in the control's pressed tint, moved down onto the lip.
        var pressedFace = Bytes(DemoScene.ButtonColor * ColorBlock.Default.PressedColor);
        // The held face moves down by Lift, from rows 604-679 to rows 608-683, so it now covers
        // the row that showed the lip.
        AssertNear(held[x, ButtonBottom + Lift - 1], pressedFace, 2, "held face bottom");
        var above = held[x, ButtonTop + 1];
        // Row 605 lies above the sunken face, so it must no longer match the pressed tint.
        Assert.False(Math.Abs(above.R - pressedFace.Item1) <= 12 && Math.Abs(above.G - pressedFace.Item2) <= 12, $"the held face should have left its top edge, got {above}");
    }

    [SkippableFact]
    public void Portrait_scenes_are_pillar_boxed_and_the_pointer_maps_into_the_column()
    {
        var (_, png) = Shoot(5, "--scene", DemoScene.PortraitName);
        // The column is 405 pixels wide and centred, from about x 438 to 842, so 100 and 1180 lie
        // in the bars and 450 lies just inside.
        AssertNear(png[100, 360], BarColour, 0, "left bar");
        AssertNear(png[1180, 360], BarColour, 0, "right bar");
        AssertNear(png[450, 60], Bytes(DemoScene.Sky), 2, "sky inside the column");

        // The portrait button: 280x76 units at 405/720 of a unit per pixel, centred, 22.5 px up from the bottom.
        display.Require();
        // At a scale of 0.5625 the button covers about x 561 to 719 and y 655 to 697, so this
        // click is on it.
        var onButton = display.Run(["--frames", "12", "--data-dir", TempDir(), "--scene", DemoScene.PortraitName, "--click", "600,676@5"]);
        Assert.True(onButton.ExitCode == 0, onButton.ToString());
        Assert.Equal(1, onButton.CountLine(DemoScene.PressedLine));
        // The same height as the click before, but in the left bar: a pointer there must not be
        // mapped onto the button.
        var onBar = display.Run(["--frames", "12", "--data-dir", TempDir(), "--scene", DemoScene.PortraitName, "--click", "200,676@5"]);
        Assert.True(onBar.ExitCode == 0, onBar.ToString());
        Assert.Equal(0, onBar.CountLine(DemoScene.PressedLine));
    }

    [SkippableFact]
    public void Without_a_sound_device_it_says_so_once_and_runs()
    {
        var (run, _) = Shoot(10);
        Assert.Equal(1, run.CountLine(AudioBridge.SilentLine));
        // The count above covers the one known line; this check also catches a further message
        // about sound in other words.
        Assert.Single(run.StdoutLines, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
    }

    [SkippableFact]
    public void Probing_the_real_sound_device_never_hangs_or_crashes()
    {
        display.Require();
        // With NODEWALK_NO_AUDIO left without a value, the program looks for a device itself. The
        // outcome depends on the machine, so only the exit code and the upper limit on the message
        // are fixed.
        var run = display.Run(["--frames", "10", "--data-dir", TempDir(), "--scene", DemoScene.LandscapeName], new Dictionary<string, string?> { ["NODEWALK_NO_AUDIO"] = null }, timeoutSeconds: 90);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Silent (no device here) or playing (a device): never more than the one line.
        Assert.InRange(run.CountLine(AudioBridge.SilentLine), 0, 1);
    }

    [SkippableFact]
    public void With_a_sound_device_the_device_pulls_the_mix()
    {
        display.Require();
        // ALSA's null device: a sound card that accepts everything, enough to exercise the streaming path.
        var home = TempDir();
        // ALSA reads .asoundrc from the home folder, so the changed HOME below replaces the
        // default device for this one run and leaves the user's own settings alone.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
        var run = display.Run(["--bench-frames", "10", "--data-dir", TempDir(), "--scene", DemoScene.LandscapeName],
            new Dictionary<string, string?> { ["NODEWALK_NO_AUDIO"] = null, ["HOME"] = home }, timeoutSeconds: 90);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The silent line means that not even the null device could be opened. There is then no
        // stream to measure, so the test is skipped rather than failed.
        Skip.If(run.CountLine(AudioBridge.SilentLine) == 1, "no ALSA here to open even its null device");
        var bench = Assert.Single(run.StdoutLines, l => l.StartsWith("bench:", StringComparison.Ordinal));
        // The number in brackets is the count of audio frames the device asked for. A value above
        // 0 shows that the stream really ran, not just that it was opened.
        var m = System.Text.RegularExpressions.Regex.Match(bench, @"streaming \((\d+) frames pulled\)");
        Assert.True(m.Success, bench);
        Assert.True(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > 0, bench);
    }

    [SkippableFact]
    public void Escape_goes_to_the_game_and_does_not_close_the_window()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "escape.txt");
        // Each script line starts with its frame number. Escape is pressed for one frame and then
        // held from frame 5 to 8, well before the run ends at frame 20. Had it closed the window,
        // Shoot would miss the screenshot.
        File.WriteAllText(script, "3 key Escape down\n4 key Escape up\n5 key Escape down\n8 key Escape up\n");
        var (run, png) = Shoot(20, "--script", script);
        Assert.Equal(1280, png.Width);
        Assert.DoesNotContain("quit", run.Stdout, StringComparison.OrdinalIgnoreCase);
    }

    [SkippableFact]
    public void A_display_that_quits_with_its_last_client_does_not_leave_between_the_check_and_the_window()
    {
        display.Require();
        var path = DisplayFixture.FindOnPath("Xvfb");
        Skip.If(path is null, "no Xvfb for a display of its own");
        // This display ends as soon as no client is connected: the game's own display check is its first client.
        using var server = DisplayFixture.StartXvfb(path!, quitWithLastClient: true, out var own, out var why);
        Skip.If(server is null, why);
        try
        {
            var shot = Path.Combine(TempDir(), "own.png");
            // DISPLAY points the game at this server instead of the fixture's. If the game dropped
            // the connection of its display check before opening the window, the server would be
            // without clients and end in between.
            var run = display.Run(["--screenshot", shot, "--frames", "3", "--data-dir", Path.Combine(TempDir(), "data"), "--scene", DemoScene.LandscapeName],
                env: new Dictionary<string, string?> { ["DISPLAY"] = own });
            // Before: the window library found no display, raylib went on and the process died of a segmentation fault.
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(File.Exists(shot), run.ToString());
        }
        finally
        {
            // The server may already have ended by itself when the game disconnected, so only a
            // running one is killed. The wait gives it up to five seconds to go before it is
            // disposed.
            if (!server!.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
    }

    [SkippableFact]
    public void A_remembered_window_larger_than_the_display_opens_at_the_display_size()
    {
        display.Require();
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        // The folder has to exist before the settings file can be put into it; the game then finds
        // a remembered size on its very first start.
        Directory.CreateDirectory(data);
        File.WriteAllText(WindowSettings.PathIn(data), "width=16384\nheight=16384\n");
        var shot = Path.Combine(dir, "huge.png");
        var run = display.Run(["--screenshot", shot, "--frames", "3", "--data-dir", data, "--scene", DemoScene.LandscapeName]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        // The test display is 1920 x 1080.
        Assert.True(png.Width <= 1920 && png.Height <= 1080, $"the window is {png.Width}x{png.Height}");
        // Both streams are searched, so the test does not depend on which one carries the message.
        Assert.Contains("does not fit the 1920x1080 display", run.Stdout + run.Stderr);
    }

    [SkippableFact]
    public void The_window_size_and_fullscreen_are_remembered_in_the_data_folder()
    {
        display.Require();
        var dir = TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "close.txt");
        File.WriteAllText(script, "5 quit\n");
        // The script ends this run at frame 5, and the settings are read only after the process
        // has exited.
        var first = display.Run(["--width", "900", "--height", "600", "--data-dir", data, "--scene", DemoScene.LandscapeName, "--script", script]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var saved = WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(data)));
        Assert.Equal((900, 600, false), (saved.Width, saved.Height, saved.Fullscreen));
        // No temporary file may stay beside the settings once they are written.
        Assert.False(File.Exists(WindowSettings.PathIn(data) + ".tmp"));

        // The next run opens at the remembered size.
        var shot = Path.Combine(dir, "again.png");
        // No size is given on this command line, so a picture of 900x600 can only come from the
        // remembered settings.
        var second = display.Run(["--screenshot", shot, "--frames", "3", "--data-dir", data, "--scene", DemoScene.LandscapeName]);
        Assert.True(second.ExitCode == 0, second.ToString());
        var png = Png.Load(shot);
        Assert.Equal((900, 600), (png.Width, png.Height));

        // F11 goes borderless fullscreen; the windowed size is what is kept.
        File.WriteAllText(script, "3 key F11 down\n4 key F11 up\n8 quit\n");
        // The key goes down at frame 3 and the run quits at frame 8, which gives the switch to
        // fullscreen a few frames to take effect before the settings are saved.
        var third = display.Run(["--data-dir", data, "--scene", DemoScene.LandscapeName, "--script", script]);
        Assert.True(third.ExitCode == 0, third.ToString());
        saved = WindowSettings.Parse(File.ReadAllText(WindowSettings.PathIn(data)));
        // Had the fullscreen size been stored, leaving fullscreen in a later run could not bring
        // back the 900x600 window.
        Assert.Equal((900, 600, true), (saved.Width, saved.Height, saved.Fullscreen));
    }

    [SkippableFact]
    public void Without_a_scene_the_game_itself_boots_and_runs()
    {
        display.Require();
        var dir = TempDir();
        var shot = Path.Combine(dir, "game.png");
        // Called directly rather than through Shoot, which would add a demo scene when none is
        // named.
        var run = display.Run(["--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.DoesNotContain("Exception", run.Stdout);
    }

    [SkippableFact]
    public void An_unknown_scene_is_reported_and_the_game_starts_in_its_menu()
    {
        display.Require();
        var run = display.Run(["--frames", "3", "--data-dir", TempDir(), "--scene", "Nowhere"]);
        // An unknown scene name is not treated as a bad command line, which would exit with 2.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("'Nowhere'", run.Stdout);
    }

    [SkippableFact]
    public void The_benchmark_prints_its_frame_rate()
    {
        display.Require();
        var run = display.Run(["--bench-frames", "5", "--data-dir", TempDir(), "--scene", DemoScene.LandscapeName]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one such line is expected. The slice below skips the five characters of its
        // prefix, and the invariant culture reads the decimal point the same way on each machine.
        var line = Assert.Single(run.StdoutLines, l => l.StartsWith("fps: ", StringComparison.Ordinal));
        Assert.True(double.Parse(line[5..], CultureInfo.InvariantCulture) > 0);
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--click", "12@3")]
    public void The_command_line_is_checked_before_any_window_opens(int exitCode, params string[] args)
    {
        // No display is given: these must not need one.
        var run = display.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null }, 60, needsDisplay: false);
        // Asking for help succeeds and prints to standard output. A frame count of 0, an unknown
        // option and a click with one coordinate exit with 2 and point to --help on the error
        // stream.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        if (exitCode == 0) Assert.Contains("--screenshot PATH", run.Stdout);
        else Assert.Contains("--help", run.Stderr);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":9999")] // nobody listens there
    public void Without_a_reachable_display_it_says_so_and_exits_instead_of_crashing(string? displayValue)
    {
        // Covers a DISPLAY that is missing and one that names a server nobody runs. Exit code 1
        // keeps both apart from a bad command line, which gives 2, and from a crash.
        var run = display.Run(["--frames", "3", "--data-dir", TempDir()], new Dictionary<string, string?> { ["DISPLAY"] = displayValue }, 60, needsDisplay: false);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("No display", run.Stderr);
    }
}
