namespace Nodewalk.Engine;

public enum BannerPosition { TopCenter, TopLeft, TopRight, BottomCenter, BottomLeft, BottomRight, Center }

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>
/// The platform's advertising: one initialization with the game's identifier, a banner (load, show, hide,
/// where on the screen) and full-screen videos by placement (ready or not, show, a result when closed).
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Starts the service; it becomes initialized a moment later. Later calls are ignored.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    string? GameId { get; }
    bool TestMode { get; }
    /// <summary>Raised once, when initialization completes.</summary>
    event Action? Initialized;

    /// <summary>Starts loading a banner (null: the default placement). Needs initialization.</summary>
    void LoadBanner(string? placementId = null);
    bool IsBannerLoaded { get; }
    /// <summary>Shows the banner of a placement, loading it first if it is not loaded yet.</summary>
    void ShowBanner(string placementId);
    /// <summary>Hides the banner; it stays loaded.</summary>
    void HideBanner();
    void SetBannerPosition(BannerPosition position);
    BannerPosition BannerPosition { get; }
    bool IsBannerShowing { get; }
    string? BannerPlacement { get; }

    /// <summary>A video of the placement (null: the default placement) can be shown now.</summary>
    bool IsReady(string? placementId = null);
    /// <summary>Shows a video; <paramref name="onFinished"/> hears how it ended (Failed at once if it was not ready).</summary>
    void Show(string placementId, Action<ShowResult>? onFinished = null);
    bool IsShowingVideo { get; }
    string? ShowingPlacement { get; }
    /// <summary>
    /// The player closes the showing video: its <see cref="Show"/> callback hears Finished when it was watched
    /// to the end, else Skipped. Nothing happens when no video is showing.
    /// </summary>
    void CloseVideo(bool watchedToEnd = true);
}
