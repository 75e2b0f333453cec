namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>Starts the advertising service and, every 150 s, offers a video in place of the next-level button.</summary>
public class MovieAds : Behaviour
{
    public const float OFFER_INTERVAL = 150f;

    /// <summary>The game's identifier at the advertising service (a deployment setting).</summary>
    public string gameId = "";
    public string mySurfacingId = "Interstitial_Android";
    public bool testMode;
    public UIManagement uIManagement = null!;

    protected override void Awake()
    {
        Advertisement.Initialize(gameId, testMode);
        StartRoutine(AdWaiter());
        uIManagement = GetComponent<UIManagement>()!;
    }

    /// <summary>A video of the default placement can be shown now.</summary>
    public bool IsMovieReady => Advertisement.IsReady();

    /// <summary>Shows the video if it is ready; the game does not wait for its end.</summary>
    public void ShowRewardedVideo()
    {
        if (Advertisement.IsReady(mySurfacingId)) Advertisement.Show(mySurfacingId);
    }

    public IEnumerator<Wait> AdWaiter()
    {
        while (true)
        {
            yield return Wait.Seconds(OFFER_INTERVAL);
            if (Application.InternetReachability != NetworkReachability.NotReachable) uIManagement.ChangeBtnNextToAd();
        }
    }
}
