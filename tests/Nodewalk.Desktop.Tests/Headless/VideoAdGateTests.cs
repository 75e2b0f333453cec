using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class VideoAdGateTests : IDisposable
{
    private readonly Harness harness = new();
    private readonly VideoAdGate gate = new();
    private readonly RawInput raw = new();

    public void Dispose() => harness.Dispose();

    private OfflineAdvertisingService ShowingVideo()
    {
        var ads = (OfflineAdvertisingService)harness.World.Ads;
        ads.Initialize("test", testMode: true);
        // Nothing can be shown before the service is ready, and readiness comes only as the world
        // is stepped.
        Assert.True(harness.RunUntil(() => ads.IsReady(), 5f));
        ads.Show("Interstitial_Android");
        Assert.True(ads.IsShowingVideo);
        return ads;
    }

    [Fact]
    public void Without_a_video_the_game_gets_its_input()
    {
        // A button is down on purpose: without a video even a press must pass through.
        raw.Left = true;
        Assert.False(gate.Blocks(harness.World.Ads, raw));
    }

    [Theory]
    [InlineData(KeyboardKey.Null)] // the mouse button
    [InlineData(KeyboardKey.Escape)]
    [InlineData(KeyboardKey.Enter)]
    public void The_video_takes_the_input_and_a_fresh_press_closes_it(KeyboardKey key)
    {
        // The press that was held when the video appeared does not close it.
        Press(key, true);
        var ads = ShowingVideo();
        Assert.True(gate.Blocks(ads, raw));
        Assert.True(ads.IsShowingVideo);
        Press(key, false);
        // This frame lets the gate see the release; without it the next press would still count as
        // the held one.
        Assert.True(gate.Blocks(ads, raw));
        Press(key, true);
        // The closing frame is blocked too, so the press that ends the video does not also act in
        // the game.
        Assert.True(gate.Blocks(ads, raw));
        Assert.False(ads.IsShowingVideo);
        Assert.Contains("CloseVideo(Interstitial_Android, Finished)", ads.Calls);
        // The key is still down, but with no video left the gate opens.
        Assert.False(gate.Blocks(ads, raw));
    }

    [Fact]
    public void Any_advertising_service_is_closed_through_its_interface()
    {
        var ads = new PlayingService();
        raw.Left = false;
        Assert.True(gate.Blocks(ads, raw));
        raw.Left = true;
        Assert.True(gate.Blocks(ads, raw));
        // Exactly one close, reported as watched to the end.
        Assert.Equal([true], ads.Closes);
        Assert.False(gate.Blocks(ads, raw));
    }

    /// <summary>A service other than the offline one, showing a video until it is closed.</summary>
    private sealed class PlayingService : IAdvertisingService
    {
        public List<bool> Closes { get; } = new();
        public bool IsShowingVideo { get; private set; } = true;
        public string? ShowingPlacement => IsShowingVideo ? "Interstitial_Android" : null;
        public void CloseVideo(bool watchedToEnd = true)
        {
            Closes.Add(watchedToEnd);
            IsShowingVideo = false;
        }

        /// <summary>
        /// The members from here on are inert, there only to satisfy the interface.
        /// </summary>
        public void Initialize(string gameId, bool testMode) { }
        public bool IsInitialized => true;
        public string? GameId => "test";
        public bool TestMode => true;
        public event Action? Initialized { add { } remove { } }
        public void LoadBanner(string? placementId = null) { }
        public bool IsBannerLoaded => false;
        public void ShowBanner(string placementId) { }
        public void HideBanner() { }
        public void SetBannerPosition(BannerPosition position) { }
        public BannerPosition BannerPosition => BannerPosition.BottomCenter;
        public bool IsBannerShowing => false;
        public string? BannerPlacement => null;
        public bool IsReady(string? placementId = null) => false;
        public void Show(string placementId, Action<ShowResult>? onFinished = null) { }
    }

    private void Press(KeyboardKey key, bool down)
    {
        // Null stands for the left mouse button, so one theory covers mouse and keys.
        if (key == KeyboardKey.Null) raw.Left = down;
        else raw.Keys[(int)key] = down;
    }
}
