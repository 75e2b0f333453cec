namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// The rewarded video offered in place of the summary's next-level button: while offered, the button plays the
/// video once and shows its video mark (the button's child 1); then it leads to the next level again.
/// </summary>
public class NextLevelVideoOffer : Behaviour
{
    public Button nextLevelButton = null!;
    public MovieAds movieAds = null!;
    public BannerAds bannerAds = null!;

    /// <summary>What the button does when no video is offered.</summary>
    public Action nextLevel = null!;

    /// <summary>Turns the next-level button into the video button, if a video is ready.</summary>
    public void Offer()
    {
        if (!movieAds.IsMovieReady) return;
        nextLevelButton.OnClick.RemoveAllListeners();
        nextLevelButton.OnClick.AddListener(Play);
        VideoMark.SetActive(true);
    }

    /// <summary>Plays the video and gives the button back its next-level handler; the level does not change.</summary>
    public void Play()
    {
        bannerAds.Deactive();
        movieAds.ShowRewardedVideo();
        nextLevelButton.OnClick.RemoveAllListeners();
        nextLevelButton.OnClick.AddListener(nextLevel);
        VideoMark.SetActive(false);
    }

    private GameObject VideoMark => nextLevelButton.Transform.GetChild(1).GameObject;
}
