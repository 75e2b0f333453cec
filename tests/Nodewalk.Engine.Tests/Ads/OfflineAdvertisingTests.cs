/*
 * Drives the offline advertising service through simulated time: a test issues calls, advances the
 * harness clock by frames or seconds, then reads back state, callbacks and logs. The delays build
 * on each other. Initialization takes 0.5 s, a video is ready 1 s after that, and a banner takes
 * 0.2 s from a request made once initialized. VideosAvailable and BannersAvailable simulate
 * whether the network has anything to serve. The static Advertisement class reaches the same
 * service as the world's Ads property, so tests may use either one.
 */
namespace Nodewalk.Engine.Tests.Ads;

public class OfflineAdvertisingTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second one frame is 0.02 s, so the frame counts below turn into exact delays:
    /// 25 frames make 0.5 s and 10 make 0.2 s.
    /// </summary>
    private readonly Harness h = new(fps: 50);
    private OfflineAdvertisingService Ads => (OfflineAdvertisingService)h.World.Ads;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no
    /// test sees another's world or clock.
    /// </summary>
    public void Dispose() => h.Dispose();

    [Fact]
    public void The_world_starts_with_the_offline_service()
    {
        Assert.IsType<OfflineAdvertisingService>(h.World.Ads);
        Assert.False(Advertisement.IsInitialized);
        Assert.Throws<ArgumentNullException>(() => h.World.Ads = null!);
    }

    [Fact]
    public void Initialization_completes_half_a_second_later_and_announces_itself_once()
    {
        // Counts the event rather than noting that it fired, so that a second announcement would
        // show up.
        int heard = 0;
        Ads.Initialized += () => heard++;
        Ads.Initialize("1234567", testMode: true);
        Assert.False(Ads.IsInitialized);
        h.Frames(24);                       // 0.48 s
        Assert.False(Ads.IsInitialized);
        h.Frames(1);                        // 0.5 s
        Assert.True(Ads.IsInitialized);
        Assert.Equal("1234567", Ads.GameId);
        Assert.True(Ads.TestMode);

        // A repeated Initialize is counted but otherwise ignored: the game id stays and, even
        // after another full second, the event has still been heard once.
        Ads.Initialize("other", false);
        h.Frames(50);
        Assert.Equal(1, heard);
        Assert.Equal("1234567", Ads.GameId);
        Assert.Equal(2, Ads.InitializeCount);
    }

    [Fact]
    public void The_clock_is_unscaled_so_a_paused_game_still_initializes()
    {
        // With a time scale of 0 scaled time stands still, so the 0.5 s delay can only run out on
        // unscaled time.
        h.World.Time.TimeScale = 0;
        Ads.Initialize("id", false);
        h.RunFor(0.6f);
        Assert.True(Ads.IsInitialized);
    }

    [Fact]
    public void Videos_are_ready_a_second_after_initialization_and_closing_reports_the_result()
    {
        Ads.Initialize("id", false);
        // 0.5 s of initialization plus 1 s of loading puts readiness at 1.5 s. At 1.4 s it is
        // still pending, and the next 0.1 s reaches it.
        h.RunFor(1.4f);
        Assert.False(Ads.IsReady("Interstitial_Android"));
        h.RunFor(0.1f);
        Assert.True(Ads.IsReady("Interstitial_Android"));
        Assert.True(Ads.IsReady());

        var results = new List<ShowResult>();
        Ads.Show("Interstitial_Android", results.Add);
        Assert.True(Ads.IsShowingVideo);
        Assert.Equal("Interstitial_Android", Ads.ShowingPlacement);
        // A video on screen uses up the readiness, so IsReady is false from Show until another has
        // loaded.
        Assert.False(Ads.IsReady());
        // Time alone does not end a video. It stays up and the callback stays silent until
        // CloseVideo is called.
        h.RunFor(30f);
        Assert.True(Ads.IsShowingVideo);
        Assert.Empty(results);

        Ads.CloseVideo();
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.False(Ads.IsShowingVideo);
        Assert.Null(Ads.ShowingPlacement);
        Assert.False(Ads.IsReady());

        // Closing starts a new 1 s load, so the second Show has to wait it out or it would report
        // Failed.
        h.RunFor(1f);
        Ads.Show("Interstitial_Android", results.Add);
        Ads.CloseVideo(watchedToEnd: false);
        Assert.Equal(new[] { ShowResult.Finished, ShowResult.Skipped }, results);
    }

    [Fact]
    public void Showing_a_video_that_is_not_ready_fails_at_once()
    {
        var results = new List<ShowResult>();
        // Nothing was initialized, yet the callback runs inside Show itself, with no frame needed
        // in between.
        Ads.Show("Interstitial_Android", results.Add);
        Assert.Equal(new[] { ShowResult.Failed }, results);

        Ads.VideosAvailable = false;
        Ads.Initialize("id", false);
        // 3 s is well past the 1.5 s a video needs, so it is the missing fill and not the delay
        // that keeps it unready.
        h.RunFor(3f);
        Assert.False(Ads.IsReady());
        Ads.Show("Interstitial_Android", results.Add);
        Assert.Equal(new[] { ShowResult.Failed, ShowResult.Failed }, results);
        Assert.False(Ads.IsShowingVideo);
    }

    [Fact]
    public void A_banner_loads_after_initialization_and_hiding_keeps_it_loaded()
    {
        // A request made before initialization leads to no banner, however long the wait, so
        // LoadBanner has to be called again after it.
        Ads.LoadBanner();
        h.RunFor(1f);
        Assert.False(Ads.IsBannerLoaded);

        Ads.Initialize("id", false);
        h.RunFor(0.5f);
        Ads.SetBannerPosition(BannerPosition.TopCenter);
        Ads.LoadBanner();
        // The 0.2 s load takes 10 frames: 9 are too few and the tenth completes it. Loading alone
        // does not put the banner on screen.
        h.Frames(9);                        // 0.18 s
        Assert.False(Ads.IsBannerLoaded);
        h.Frames(1);
        Assert.True(Ads.IsBannerLoaded);
        Assert.False(Ads.IsBannerShowing);

        Ads.ShowBanner("Banner_Android");
        Assert.True(Ads.IsBannerShowing);
        Assert.Equal(BannerPosition.TopCenter, Ads.BannerPosition);
        Ads.HideBanner();
        Assert.False(Ads.IsBannerShowing);
        Assert.True(Ads.IsBannerLoaded);
    }

    [Fact]
    public void Showing_a_banner_that_is_not_loaded_loads_it_first()
    {
        Ads.Initialize("id", false);
        h.RunFor(0.5f);
        // Show remembers that it was asked: the load it starts takes 0.2 s, and the banner then
        // appears without a second call.
        Advertisement.Banner.Show("Banner_Android");
        Assert.False(Advertisement.Banner.IsShowing);
        h.RunFor(0.2f);
        Assert.True(Advertisement.Banner.IsShowing);
        Assert.Equal("Banner_Android", Ads.BannerPlacement);
        Assert.Contains("ShowBanner(Banner_Android)", Ads.Calls);
    }

    [Fact]
    public void With_no_fill_every_call_is_logged_nothing_shows_and_a_later_fill_is_asked_for_again()
    {
        Ads.LogCalls = true;
        Ads.BannersAvailable = false;
        Ads.VideosAvailable = false;
        Ads.Initialize("g", testMode: false);
        // 30 frames are 0.6 s, enough to finish the 0.5 s initialization before the banner is
        // asked for.
        h.Frames(30);
        Ads.ShowBanner("Banner_Android");
        h.Frames(50);
        Assert.False(Ads.IsBannerShowing);
        Assert.False(Ads.IsBannerLoaded);
        Assert.False(Ads.IsReady());
        ShowResult? result = null;
        Ads.Show("Interstitial_Android", r => result = r);
        Assert.Equal(ShowResult.Failed, result);
        Assert.False(Ads.IsShowingVideo);
        foreach (var line in new[] { "Ads: Initialize(g, False)", "Ads: ShowBanner(Banner_Android)", "Ads: no banner to show for 'Banner_Android' (no fill)",
                     "Ads: Show(Interstitial_Android)", "Video 'Interstitial_Android' is not ready (no fill)" })
            Assert.True(h.Log.Contains(line), $"the log lacks '{line}':\n{string.Join("\n", h.Log.Lines)}");

        // The network finds something: the next show is served, not a stale one.
        Ads.BannersAvailable = true;
        // The earlier ShowBanner ended with no fill and is not kept pending, so a whole second
        // with banners available still shows nothing. It takes a new call.
        h.Frames(50);
        Assert.False(Ads.IsBannerShowing);
        Ads.ShowBanner("Banner_Android");
        h.Frames(15);
        Assert.True(Ads.IsBannerShowing);
    }

    [Fact]
    public void Asking_again_and_again_for_a_banner_with_no_fill_allocates_nothing_once_warm()
    {
        // A game with no network retries its banner every few seconds for as long as it runs.
        Ads.LogCalls = true;
        Ads.BannersAvailable = false;
        // Short histories, so that warming up fills them and they stop growing.
        Ads.CallCapacity = 16;
        h.World.Log.Capacity = 16;
        Ads.Initialize("g", testMode: false);
        h.Frames(30);
        // One retry spans 15 frames, or 0.3 s, so the 0.2 s load has ended in no fill before the
        // next request begins.
        void Retry()
        {
            Ads.LoadBanner("Banner_Android");
            h.Frames(15);
        }
        // 20 rounds overrun the 16 entries of both histories, so they are already full when
        // measuring starts.
        for (int i = 0; i < 20; i++) Retry();
        Assert.True(h.Log.Contains("Ads: LoadBanner(Banner_Android)"));
        Assert.True(h.Log.Contains("Ads: no banner to show for 'Banner_Android' (no fill)"));

        // The frames inside Retry are measured too, so stepping the world must be free of
        // allocation as well as the request and its log lines.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Retry();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20 warm-up rounds plus 20 measured ones. The count keeps rising although the call
        // history is capped at 16.
        Assert.Equal(40, Ads.LoadBannerCount);
        Assert.Contains("LoadBanner(Banner_Android)", Ads.Calls);

        // Another placement gets its own lines.
        Ads.LoadBanner("Banner_Other");
        Assert.Contains("LoadBanner(Banner_Other)", Ads.Calls);
    }
}
