namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>The banner at the top centre while a campaign level is played.</summary>
public class BannerAds : Behaviour
{
    public const float INIT_POLL = 0.5f;
    public const float LOAD_RETRY = 3f;

    public string gameId = "";
    public string surfacingId = "Banner_Android";
    public bool testMode;

    protected override void Start() => Advertisement.Banner.SetPosition(BannerPosition.TopCenter);

    /// <summary>Asks for the banner (each level start); a second call restarts the wait instead of running two.</summary>
    public void Active()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable) return;
        StopAllRoutines();
        StartRoutine(ShowBannerWhenInitialized());
    }

    public IEnumerator<Wait> ShowBannerWhenInitialized()
    {
        while (true)
        {
            while (!Advertisement.IsInitialized) yield return Wait.Seconds(INIT_POLL);
            if (Advertisement.Banner.IsLoaded)
            {
                Advertisement.Banner.Show(surfacingId);
                yield break;
            }
            Advertisement.Banner.Load();
            yield return Wait.Seconds(LOAD_RETRY);
        }
    }

    /// <summary>Hides a loaded banner (back in the menu, before a video).</summary>
    public void Deactive()
    {
        if (Advertisement.Banner.IsLoaded) Advertisement.Banner.Hide();
    }

    /// <summary>Hides the banner and shows it again after <paramref name="timeToActive"/> seconds.</summary>
    public void Deactive(float timeToActive)
    {
        Advertisement.Banner.Hide();
        Invoke(() => Advertisement.Banner.Show(surfacingId), timeToActive);
    }
}
