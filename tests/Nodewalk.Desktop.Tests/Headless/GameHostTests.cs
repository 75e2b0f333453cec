using System.Numerics;
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>The window's loop without the window: host, input script and bridge driving a real world.</summary>
public sealed class GameHostTests : IDisposable
{
    private readonly StringWriter output = new();
    private readonly string dataDir = Directory.CreateTempSubdirectory("nodewalk-host-").FullName;

    public void Dispose() => World.ResetStatics();

    private GameHost Boot(params string[] args)
    {
        if (!args.Contains("--scene")) args = [.. args, "--scene", DemoScene.LandscapeName];
        Assert.True(DesktopOptions.TryParse([.. args, "--data-dir", dataDir], out var o, out var error), error);
        var host = new GameHost(o, output);
        Assert.True(host.TryBoot(out error), error);
        return host;
    }

    /// <summary>Frames as the window runs them: view, script, bridge, step.</summary>
    private static void Run(GameHost host, IInputSource source, int frames, int windowWidth = 1280, int windowHeight = 720)
    {
        var bridge = new InputBridge();
        var raw = new RawInput();
        for (int f = 1; f <= frames; f++)
        {
            var view = host.ViewFor(windowWidth, windowHeight);
            host.ApplyView(view, 1f);
            source.Sample(f, raw);
            bridge.Apply(raw, view, host.World.Input, p => host.World.Ui.IsPointerOverUi(p));
            host.Step(DesktopApp.FixedStep);
        }
    }

    private int Pressed() => output.ToString().Split('\n').Count(l => l.Trim() == DemoScene.PressedLine);

    [Theory]
    [InlineData(DemoScene.LandscapeName, 540f, 640f, 1)]
    [InlineData(DemoScene.LandscapeName, 900f, 640f, 0)]
    [InlineData(DemoScene.PortraitName, 600f, 676f, 1)]
    [InlineData(DemoScene.PortraitName, 200f, 676f, 0)] // on the bar beside the column
    public void A_click_through_the_bridge_presses_the_demo_button_only_on_it(string scene, float x, float y, int expected)
    {
        var host = Boot("--scene", scene);
        Run(host, InputScript.FromClicks([new ClickSpec(new Vector2(x, y), 3)]), 8);
        Assert.Equal(expected, Pressed());
    }

    [Fact]
    public void A_drag_off_the_button_before_letting_go_is_no_click()
    {
        var host = Boot();
        Assert.True(InputScript.TryParse("3 move 540 640\n3 down\n5 move 540 300\n6 up", [], out var script, out var e), e);
        Run(host, script!, 8);
        Assert.Equal(0, Pressed());
    }

    [Fact]
    public void The_button_handler_repaints_the_red_box_each_press()
    {
        var host = Boot();
        var roots = new List<GameObject>();
        host.World.Scenes.ActiveScene!.GetRootObjects(roots);
        var box = roots.Single(r => r.Name == "Red Box").GetComponent<MeshRenderer>()!;
        Assert.Equal(DemoScene.BoxPalette[0], box.GetDrawColor());
        Run(host, InputScript.FromClicks([new(new Vector2(540, 640), 2), new(new Vector2(540, 640), 6)]), 10);
        Assert.Equal(2, Pressed());
        Assert.Equal(DemoScene.BoxPalette[2], box.GetDrawColor());
    }

    [Fact]
    public void The_view_becomes_the_engine_screen_and_the_seed_the_shared_generator()
    {
        var host = Boot("--seed", "42");
        float first = host.World.Random.Value;
        host.ApplyView(GameView.Compute(1280, 720, portrait: true), 2f);
        Assert.Equal((405, 720, 192f), (host.World.Screen.Width, host.World.Screen.Height, host.World.Screen.Dpi));
        World.ResetStatics();
        var again = new World();
        again.Random.SetSeed(42);
        Assert.Equal(first, again.Random.Value);
    }

    [Fact]
    public void The_store_lives_in_the_data_folder()
    {
        var host = Boot();
        host.World.Prefs.SetString("probe", "1");
        Assert.True(File.Exists(Path.Combine(dataDir, PreferenceStore.FileName)));
        Assert.Equal(dataDir, host.DataDirectory);
    }

    [Fact]
    public void Without_a_demo_scene_the_game_boots_its_main_scene_and_an_unknown_start_scene_is_reported()
    {
        Assert.True(DesktopOptions.TryParse(["--scene", "Atlantis", "--data-dir", dataDir], out var o, out _));
        var host = new GameHost(o, output);
        Assert.True(host.TryBoot(out var error), error);
        Assert.True(host.World.Scenes.IsLoaded(Nodewalk.Game.Scenes.MainScene.Name));
        Assert.False(host.World.Scenes.IsLoaded(DemoScene.LandscapeName));
        Assert.Contains("'Atlantis'", output.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_desktop_has_no_ads_to_show_unless_placeholders_are_asked_for(bool placeholders)
    {
        var host = Boot(placeholders ? ["--ad-placeholders"] : []);
        var ads = (OfflineAdvertisingService)host.World.Ads;
        ads.Initialize("g", testMode: false);
        Run(host, new InputScript([]), 40);
        ads.ShowBanner("Banner_Android");
        Run(host, new InputScript([]), 80);
        Assert.Equal(placeholders, ads.IsBannerShowing);
        Assert.Equal(placeholders, ads.IsReady());
        // Either way the calls were made and written down.
        Assert.Contains("Ads: ShowBanner(Banner_Android)", output.ToString());
    }

    [Theory]
    [InlineData(true, 0.4, 1, 4)]   // the boot's time counts: the first step has the wait behind it
    [InlineData(true, 2.0, 1, 4)]   // however long the boot, one step makes up at most a quarter second
    [InlineData(false, 0.4, 15, 20)] // a clock started after the boot waits the quarter second out in frames
    public void A_played_run_counts_the_boot_toward_the_menus_first_wait(bool fromBoot, double bootSeconds, int minFrames, int maxFrames)
    {
        Assert.True(DesktopOptions.TryParse(["--data-dir", dataDir], out var o, out var error), error);
        double now = 0;
        var host = new GameHost(o, output) { Clock = () => now, BackgroundMusic = false };
        if (fromBoot) host.StartPlayedClock();
        Assert.True(host.TryBoot(out error), error);
        now += bootSeconds;
        if (!fromBoot) host.StartPlayedClock();

        // The window's frames, 1/60 s apart, until the level behind the menu is there.
        int frames = 0;
        float first = -1f;
        while (host.World.Scenes.SceneCount < 2 && frames < 120)
        {
            float dt = host.StepPlayed();
            if (first < 0f) first = dt;
            now += 1.0 / 60.0;
            frames++;
        }
        Assert.Equal(2, host.World.Scenes.SceneCount);
        Assert.InRange(frames, minFrames, maxFrames);
        Assert.True(first <= GameHost.LongestStep + 1e-6, $"first step {first} s");
    }

    [Theory]
    [InlineData(3, 3)]      // held while the picture is still black, then handed over
    [InlineData(1000, 5)]   // never let go by the game (a level that cannot be built): handed over after a while
    public void The_boot_worker_hands_the_world_to_the_window_once_it_is_up_and_never_holds_it_long(int heldFor, int expectedSteps)
    {
        double now = 0;
        var host = new GameHost(Parsed(), output) { Clock = () => now };
        Assert.True(host.TryBoot(out var error), error);
        using var windowUp = new ManualResetEvent(true);
        int asked = 0;
        long before = host.World.Time.FrameCount;
        // Each frame held takes an eighth of a second on the host's clock.
        host.StepUntil(windowUp, () =>
        {
            now += GameHost.LongestHold / 4;
            return ++asked <= heldFor;
        });
        Assert.Equal(expectedSteps, host.World.Time.FrameCount - before);
    }

    private DesktopOptions Parsed()
    {
        Assert.True(DesktopOptions.TryParse(["--scene", DemoScene.LandscapeName, "--data-dir", dataDir], out var o, out var error), error);
        return o;
    }

    [Theory]
    // Asked for: that folder, whatever else is set.
    [InlineData("/c", true, "/c")]
    [InlineData("/c", false, "/c")]
    // A data folder chosen for this copy or test keeps the cache beside the progress.
    [InlineData(null, true, "/data/cache")]
    // Otherwise the user's cache folder (its platform rules are the preference store's).
    [InlineData(null, false, "/home/p/.cache/Nodewalk")]
    public void Rendered_sounds_are_kept_in_the_users_cache_folder_unless_a_folder_is_chosen(
        string? cacheDir, bool dataChosen, string expected)
    {
        string folder = GameHost.SoundCacheFolder(cacheDir, dataChosen, "/data", app => "/home/p/.cache/" + app);
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void A_game_started_with_a_data_folder_keeps_its_rendered_sounds_there()
    {
        Assert.True(DesktopOptions.TryParse(["--data-dir", dataDir], out var o, out var error), error);
        var host = new GameHost(o, output);
        Assert.Equal(Path.Combine(dataDir, "cache"), host.SoundCacheDirectory);
        Assert.Equal(host.SoundCacheDirectory, Nodewalk.Game.GameBoot.SoundCache?.Folder);
    }
}
