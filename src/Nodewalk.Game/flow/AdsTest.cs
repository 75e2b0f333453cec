namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>Developer check of the advertising service: starts it in test mode and shows the banner on its own.</summary>
public class AdsTest : Behaviour
{
    public string gameId = "";
    public string surfacingId = "Banner_Android";
    public bool testMode = true;

    protected override void Start()
    {
        Advertisement.Banner.SetPosition(BannerPosition.TopCenter);
        Advertisement.Initialize(gameId, testMode);
        StartRoutine(ShowWhenInitialized());
    }

    private IEnumerator<Wait> ShowWhenInitialized()
    {
        while (!Advertisement.IsInitialized) yield return Wait.Seconds(0.5f);
        Advertisement.Banner.Show(surfacingId);
    }
}
