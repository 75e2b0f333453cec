namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Persistence;

/// <summary>
/// Once a screen has settled, a frame of the game allocates nothing: no garbage builds up while a level runs or
/// the menu waits.
/// </summary>
public class SteadyStateAllocationTests
{
    private const int Frames = 300;

    private static long AllocatedOver(Harness h, int frames)
    {
        // A first pass grows lists and caches to their steady size.
        h.Frames(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Frames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_running_level_allocates_nothing_per_frame()
    {
        using var g = new GameFlow(startScene: "1x1");
        g.H.RunFor(10f);
        Assert.Same(g.Ui.stateDuringGame, g.Ui.currentState);
        Assert.True(g.Player.ActiveSelf);
        Assert.True(MusicController.Find()!.musicSource.IsPlaying);

        Assert.Equal(0, AllocatedOver(g.H, Frames));
    }

    [Fact]
    public void A_level_walked_into_from_the_menu_allocates_nothing_per_frame()
    {
        using var g = new GameFlow().AtMenu();
        g.Tap("Continue");
        g.Settle();
        g.H.RunFor(5f);
        Assert.Same(g.Ui.stateDuringGame, g.Ui.currentState);

        Assert.Equal(0, AllocatedOver(g.H, Frames));
    }

    [Fact]
    public void The_idle_main_menu_allocates_nothing_per_frame()
    {
        using var g = new GameFlow().AtMenu();
        g.H.RunFor(5f);
        Assert.True(g.Ui.mainMenuButtons.ActiveSelf);

        Assert.Equal(0, AllocatedOver(g.H, Frames));
    }

    [Fact]
    public void Music_rendered_in_the_background_starts_once_ready_and_the_level_then_allocates_nothing()
    {
        using var h = new Harness();
        h.World.Prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = true }));
        GameBoot.Create(h.World, CoreServicesKit.ContentRoot, "1x1", developer: false, backgroundMusic: true);
        var sounds = GameBoot.Sounds!;
        var music = MusicController.Find()!;
        // The render runs on worker threads in real time, while the harness steps game time as fast as it can:
        // give the workers wall-clock time between frames, or a cold run outpaces them.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!music.musicSource.IsPlaying && DateTime.UtcNow < deadline)
        {
            h.Step();
            if (!music.musicSource.IsPlaying) Thread.Sleep(2);
        }
        Assert.True(music.musicSource.IsPlaying, "the music never started");
        var clip = music.musicSource.Clip!;
        Assert.StartsWith("campaign_", clip.Name, StringComparison.Ordinal);
        Assert.Same(sounds.Get(clip.Name), clip);
        h.RunFor(5f);

        Assert.Equal(0, AllocatedOver(h, Frames));
    }
}
