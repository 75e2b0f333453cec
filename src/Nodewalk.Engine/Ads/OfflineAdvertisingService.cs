namespace Nodewalk.Engine;

/// <summary>The world's stepping of a service that keeps time.</summary>
internal interface IAdvertisingTick
{
    void Tick();
}

/// <summary>
/// An advertising service that needs no network, timed by the world's unscaled clock: initialized
/// <see cref="InitializeDelay"/> after <see cref="Initialize"/>, a banner loaded <see cref="BannerLoadDelay"/>
/// after it is asked for, videos ready <see cref="VideoReadyDelay"/> after initialization and again that
/// long after each one closes. A shown video plays until <see cref="CloseVideo"/> (the player closing it).
/// Everything it was asked is kept in <see cref="Calls"/> for tests.
/// </summary>
public sealed class OfflineAdvertisingService : IAdvertisingService, IAdvertisingTick
{
    private const double Epsilon = 1e-7;
    private readonly World world;
    // Made at its usual cap: a banner that never fills is asked for again every few seconds for as long as a
    // level runs, and the list then never grows in play.
    private readonly List<string> calls = new(DefaultCallCapacity);
    private const int DefaultCallCapacity = 512;

    private double initAt = double.PositiveInfinity;
    private double bannerAt = double.PositiveInfinity;
    private double videoAt = double.PositiveInfinity;
    private bool initRequested;
    private bool bannerShowPending;
    private Action<ShowResult>? onVideoFinished;

    public OfflineAdvertisingService(World world) => this.world = world;

    public float InitializeDelay { get; set; } = 0.5f;
    public float BannerLoadDelay { get; set; } = 0.2f;
    public float VideoReadyDelay { get; set; } = 1f;
    /// <summary>Off: no video ever becomes ready (no fill).</summary>
    public bool VideosAvailable { get; set; } = true;
    /// <summary>Off: banner loads never complete.</summary>
    public bool BannersAvailable { get; set; } = true;
    public string DefaultBannerPlacement { get; set; } = "Banner_Android";
    public string DefaultVideoPlacement { get; set; } = "Interstitial_Android";
    public int CallCapacity { get; set; } = DefaultCallCapacity;
    /// <summary>Writes every call, and every slot left empty, to the world's log.</summary>
    public bool LogCalls { get; set; }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    /// <summary>Raised when a banner finishes loading.</summary>
    public event Action? BannerLoaded;
    /// <summary>Raised when a video closes, with its placement and result.</summary>
    public event Action<string, ShowResult>? VideoClosed;

    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerShowing { get; private set; }
    public string? BannerPlacement { get; private set; }
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    public bool IsShowingVideo { get; private set; }
    public string? ShowingPlacement { get; private set; }

    public int InitializeCount { get; private set; }
    public int LoadBannerCount { get; private set; }
    public int ShowBannerCount { get; private set; }
    public int HideBannerCount { get; private set; }
    public int ShowCount { get; private set; }

    public IReadOnlyList<string> Calls => calls;
    public bool WasCalled(string call) => calls.Contains(call);

    private double Now => world.Time.RealtimeAsDouble;

    public void Initialize(string gameId, bool testMode)
    {
        InitializeCount++;
        Note($"Initialize({gameId}, {testMode})");
        if (initRequested) return;
        initRequested = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        initAt = Now + InitializeDelay;
        Tick();
    }

    public void LoadBanner(string? placementId = null)
    {
        LoadBannerCount++;
        var placement = placementId ?? DefaultBannerPlacement;
        Note(Line(ref loadNote, "LoadBanner(", placement, ")"), Line(ref loadLog, "Ads: LoadBanner(", placement, ")"));
        if (!IsInitialized)
        {
            world.Log.Write("Banner load failed: the advertising service is not initialized");
            return;
        }
        BannerPlacement = placement;
        if (IsBannerLoaded || !double.IsPositiveInfinity(bannerAt)) return;
        bannerAt = Now + BannerLoadDelay;
        Tick();
    }

    public void ShowBanner(string placementId)
    {
        ShowBannerCount++;
        Note($"ShowBanner({placementId})");
        if (!IsInitialized)
        {
            world.Log.Write("Banner show failed: the advertising service is not initialized");
            return;
        }
        BannerPlacement = placementId;
        if (IsBannerLoaded) { IsBannerShowing = true; return; }
        bannerShowPending = true;
        if (double.IsPositiveInfinity(bannerAt)) bannerAt = Now + BannerLoadDelay;
        Tick();
    }

    public void HideBanner()
    {
        HideBannerCount++;
        Note("HideBanner()");
        IsBannerShowing = false;
        bannerShowPending = false;
    }

    public void SetBannerPosition(BannerPosition position)
    {
        Note($"SetBannerPosition({position})");
        BannerPosition = position;
    }

    public bool IsReady(string? placementId = null)
        => IsInitialized && VideosAvailable && !IsShowingVideo && Now + Epsilon >= videoAt;

    public void Show(string placementId, Action<ShowResult>? onFinished = null)
    {
        ShowCount++;
        Note($"Show({placementId})");
        if (!IsReady(placementId))
        {
            world.Log.Write(VideosAvailable ? $"Video '{placementId}' is not ready" : $"Video '{placementId}' is not ready (no fill)");
            onFinished?.Invoke(ShowResult.Failed);
            return;
        }
        IsShowingVideo = true;
        ShowingPlacement = placementId;
        onVideoFinished = onFinished;
    }

    /// <summary>The player closes the video: it reports Finished if watched to the end, else Skipped.</summary>
    public void CloseVideo(bool watchedToEnd = true)
    {
        if (!IsShowingVideo) return;
        var placement = ShowingPlacement ?? "";
        var result = watchedToEnd ? ShowResult.Finished : ShowResult.Skipped;
        Note($"CloseVideo({placement}, {result})");
        IsShowingVideo = false;
        ShowingPlacement = null;
        videoAt = Now + VideoReadyDelay;
        var cb = onVideoFinished;
        onVideoFinished = null;
        cb?.Invoke(result);
        VideoClosed?.Invoke(placement, result);
    }

    /// <summary>Completes whatever is due; the world calls it every frame before Update.</summary>
    public void Tick()
    {
        double now = Now + Epsilon;
        if (initRequested && !IsInitialized && now >= initAt)
        {
            IsInitialized = true;
            videoAt = initAt + VideoReadyDelay;
            Initialized?.Invoke();
        }
        if (!IsBannerLoaded && now >= bannerAt && !BannersAvailable)
        {
            // No fill: the load is over, nothing came. A later show or load asks again.
            bannerAt = double.PositiveInfinity;
            bannerShowPending = false;
            if (LogCalls) world.Log.Write(Line(ref noFillLine, "Ads: no banner to show for '", BannerPlacement ?? DefaultBannerPlacement, "' (no fill)"));
        }
        if (!IsBannerLoaded && now >= bannerAt && BannersAvailable)
        {
            bannerAt = double.PositiveInfinity;
            IsBannerLoaded = true;
            BannerLoaded?.Invoke();
            if (bannerShowPending) { bannerShowPending = false; IsBannerShowing = true; }
        }
    }

    // A game with no fill asks for a banner every few seconds for as long as it runs: those lines are made once
    // per placement, not on every try.
    private (string Placement, string Text)? loadNote, loadLog, noFillLine;

    private static string Line(ref (string Placement, string Text)? cached, string before, string placement, string after)
    {
        if (cached is not { } c || c.Placement != placement) cached = c = (placement, before + placement + after);
        return c.Text;
    }

    private void Note(string call, string? logged = null)
    {
        if (LogCalls) world.Log.Write(logged ?? "Ads: " + call);
        if (calls.Count >= CallCapacity) calls.RemoveRange(0, Math.Max(1, calls.Count / 2));
        calls.Add(call);
    }
}
