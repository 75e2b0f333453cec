/*
 * Gives game code static access to advertising by forwarding each call to the current world's
 * service; it holds no state itself.
 */
namespace Nodewalk.Engine;

/// <summary>The current world's advertising service.</summary>
public static class Advertisement
{
    /// <summary>
    /// Looked up on each use, not cached, so a replaced world or service takes effect at the next
    /// call.
    /// </summary>
    private static IAdvertisingService Service => World.Current.Ads;

    public static void Initialize(string gameId, bool testMode = false) => Service.Initialize(gameId, testMode);
    public static bool IsInitialized => Service.IsInitialized;
    public static bool IsReady(string? placementId = null) => Service.IsReady(placementId);
    /// <summary>
    /// With the offline service, a video that is not ready calls onFinished with Failed before this
    /// returns.
    /// </summary>
    public static void Show(string placementId, Action<ShowResult>? onFinished = null) => Service.Show(placementId, onFinished);
    public static bool IsShowing => Service.IsShowingVideo;

    public static class Banner
    {
        public static void SetPosition(BannerPosition position) => Service.SetBannerPosition(position);
        public static void Load(string? placementId = null) => Service.LoadBanner(placementId);
        public static bool IsLoaded => Service.IsBannerLoaded;
        public static void Show(string placementId) => Service.ShowBanner(placementId);
        public static void Hide() => Service.HideBanner();
        public static bool IsShowing => Service.IsBannerShowing;
    }
}
