namespace Nodewalk.Game.Tests.flow;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Xunit.Abstractions;

/// <summary>
/// The whole game driven by random input for a fixed number of seeded frames: taps on whatever can be tapped,
/// keys, swipes and stray touches. Fails on any fault the engine caught, on a stretch where nothing on screen can
/// be tapped for long (the game is stuck behind a mask, a pause or a change that never ends), and on memory that
/// keeps growing. NODEWALK_RANDOM_FRAMES and NODEWALK_RANDOM_SEED run it longer, or again, by hand.
/// </summary>
public class RandomPlayTests(ITestOutputHelper output)
{
    private const int DefaultFrames = 20_000;
    /// <summary>Longer than any fade, swap, restore or video of the game.</summary>
    private const float StuckSeconds = 40f;
    /// <summary>
    /// Memory is sampled at each quarter after the first: a clip rendered or a level built for the first time is
    /// one jump, a leak grows in every quarter.
    /// </summary>
    private const long QuarterGrowthBytes = 4L << 20;

    private static readonly KeyCode[] Keys =
    [
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D,
        KeyCode.E, KeyCode.Q, KeyCode.Return, KeyCode.Space, KeyCode.Escape, KeyCode.Tab,
    ];

    [Fact]
    public void Random_input_through_every_screen_never_faults_sticks_or_grows()
    {
        int frames = Env("NODEWALK_RANDOM_FRAMES") ?? DefaultFrames;
        int seed = Env("NODEWALK_RANDOM_SEED") ?? 1;
        output.WriteLine($"seed {seed}, {frames} frames");
        // Five levels done: the level to continue with is the thorns level, and the selection has six to choose from.
        using var game = new GameFlow(StoreKit.Finished(3, 3, 3, 3, 3), withNotice: true);
        var h = game.H;
        var ui = game.Ui;
        var random = new Random(seed);
        var buttons = new List<Button>();
        var reachable = new List<Button>();
        var seen = new HashSet<string>();
        int stuckFrames = 0, worstStuck = 0;
        var samples = new List<long>();
        var held = new List<KeyCode>();
        // Players mash: a key right after a tap, while what the tap started is only beginning.
        bool mash = false;

        string Where(int frame) => $"seed {seed}, frame {frame} (repeat with NODEWALK_RANDOM_SEED={seed})";

        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var k in held) h.World.Input.SetKey(k, false);
            held.Clear();

            reachable.Clear();
            buttons.Clear();
            ui.GameObject.GetComponentsInChildren(buttons);
            if (SceneSettings.currentSceneSettings is { } settings && !EngineObject.IsNull(settings) && settings.GameObject.Scene is { IsLoaded: true } scene)
                for (int r = 0; r < scene.RootCount; r++) scene.GetRoot(r).GetComponentsInChildren(buttons);
            foreach (var b in buttons)
                if (b.Name != "Quit" && b.IsActiveAndEnabled && b.IsInteractable() && h.World.Ui.SelectableAt(b.GetScreenRect().Center) == b)
                    reachable.Add(b);

            Note(seen, ui);
            bool stuck = reachable.Count == 0 && !h.World.Ads.IsShowingVideo;
            stuckFrames = stuck ? stuckFrames + 1 : 0;
            worstStuck = Math.Max(worstStuck, stuckFrames);
            Assert.True(stuckFrames < StuckSeconds * h.Fps,
                $"nothing could be tapped for {StuckSeconds} s: {Where(frame)}; state {ui.currentState?.GetType().Name}, time scale {Time.TimeScale}, " +
                $"mask {ui.transitionMask.Alpha:0.00}, changing {ui.IsChangingScene}, scenes {string.Join(" ", game.Playable)}");

            // In a level a player mostly walks; elsewhere mostly taps.
            bool walking = ui.Overlay.ActiveInHierarchy && ui.Overlay.GetComponent<InGameMenu>() is { IsOpen: false };
            int roll = random.Next(100);
            if (mash)
            {
                mash = false;
                roll = 10;
            }
            else if (walking && roll < 6) roll = random.Next(15) == 0 ? roll : 10;
            if (roll < 6 && reachable.Count > 0)
            {
                var b = reachable[random.Next(reachable.Count)];
                var p = b.GetScreenRect().Center;
                h.World.Input.BeginTouch(0, p);
                h.Step();
                h.World.Input.EndTouch(0, p);
                frame++;
                mash = random.Next(3) == 0;
            }
            else if (roll < 16)
            {
                // Escape, the way out of every screen, comes up more than its share.
                var k = walking && random.Next(8) != 0 ? Keys[random.Next(8)]
                    : random.Next(3) == 0 ? KeyCode.Escape : Keys[random.Next(Keys.Length)];
                h.World.Input.SetKey(k, true);
                held.Add(k);
            }
            else if (roll < 18)
            {
                var size = new Vector2(h.World.Screen.Width, h.World.Screen.Height);
                var from = new Vector2(random.NextSingle(), random.NextSingle()) * size;
                var to = from + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * size * 0.5f;
                h.Swipe(from, to, random.Next(1, 6));
                frame += 7;
            }
            else if (roll < 19)
            {
                var at = new Vector2(random.NextSingle() * h.World.Screen.Width, random.NextSingle() * h.World.Screen.Height);
                h.Tap(at);
                frame++;
            }
            // A video ends as a player would end it, a little later.
            if (h.World.Ads is OfflineAdvertisingService { IsShowingVideo: true } ads && random.Next(120) == 0) ads.CloseVideo(random.Next(2) == 0);
            h.Step();

            if (h.World.Faults.Count > 0)
                Assert.Fail($"a fault at {Where(frame)}:\n{string.Join("\n", h.World.Faults.All.Select(f => $"  frame {f.Frame}: {f}"))}");
            if (samples.Count < 3 && frame >= frames * (samples.Count + 1) / 4) samples.Add(Memory());
        }

        samples.Add(Memory());
        var growth = samples.Zip(samples.Skip(1), (a, b) => b - a).ToList();
        output.WriteLine($"screens seen: {string.Join(", ", seen.Order())}; longest stretch with nothing to tap {worstStuck / h.Fps:0.0} s; " +
            $"memory per quarter {string.Join(" ", growth.Select(g => $"{g / 1024:+0;-0} KiB"))}");
        Assert.False(growth.All(g => g > QuarterGrowthBytes),
            $"memory grew in every quarter of the run ({string.Join(", ", growth.Select(g => $"{g >> 20} MiB"))}): seed {seed}");
        foreach (var screen in new[] { "notice", "menu", "selection", "settings", "level", "pause", "arcade" })
            Assert.True(seen.Contains(screen), $"the run never reached the {screen} screen (seed {seed}); seen: {string.Join(", ", seen)}");
    }

    private static void Note(HashSet<string> seen, UIManagement ui)
    {
        if (ui.mainMenuButtons.ActiveInHierarchy) seen.Add("menu");
        if (ui.levelSelection.ActiveInHierarchy) seen.Add("selection");
        if (ui.mainMenuButtons.Transform.Find("Settings")?.GameObject.ActiveInHierarchy == true) seen.Add("settings");
        if (ui.Overlay.ActiveInHierarchy) seen.Add("level");
        if (ui.Overlay.GetComponent<InGameMenu>() is { IsOpen: true }) seen.Add("pause");
        if (ui.arcadeUICanvas.ActiveInHierarchy) seen.Add("arcade");
        if (ui.deathCanvas.ActiveInHierarchy) seen.Add("death");
        if (ui.levelFinishCanvas.ActiveInHierarchy) seen.Add("summary");
        if (ui.mainMenuButtons.Transform.Find("Notice")?.GameObject.ActiveInHierarchy == true) seen.Add("notice");
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static int? Env(string name) => int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : null;
}
