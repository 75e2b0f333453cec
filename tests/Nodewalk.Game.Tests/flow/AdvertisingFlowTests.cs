/*
 * Plays levels through FlowRig and reads what the game asked of the offline ad service in rig.Ads.
 * The banner is requested at a level's start by a routine that looks again every 3 s. The video
 * offer needs MovieAds.OFFER_INTERVAL to pass in the level with a network and a ready video, and
 * it shows on the summary as child 1 of the next-level button. Tests therefore set availability
 * before the moment at which the game reads it.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;

/// <summary>The banner during levels and the video offer on the summary, on the offline service.</summary>
public class AdvertisingFlowTests
{
    [Fact]
    public void TheServiceStartsWithTheGamesIdentifierAndTheBannerShowsAtTheTopDuringALevel()
    {
        using var rig = new FlowRig();
        Assert.Equal("rig-game", rig.Ads.GameId);
        rig.Playing();
        // Asked for at the level start: loaded, then shown at the routine's next look 3 s later.
        Assert.False(rig.Ads.IsBannerShowing);
        rig.H.RunFor(3.5f);
        Assert.True(rig.Ads.IsBannerShowing);
        Assert.Equal(BannerPosition.TopCenter, rig.Ads.BannerPosition);
        Assert.Equal("Banner_Android", rig.Ads.BannerPlacement);

        rig.Tap("MenuButton");
        rig.Tap("ExitToMenu");
        rig.Settle();
        Assert.False(rig.Ads.IsBannerShowing);
    }

    [Fact]
    public void WithoutNetworkNoBannerIsAskedForAndNoVideoOffered()
    {
        using var rig = new FlowRig();
        // Set before the level starts, because that is when the banner would be asked for.
        rig.H.World.Application.InternetReachability = NetworkReachability.NotReachable;
        rig.Playing();
        // One second past the interval, so a missing offer cannot be put down to looking too
        // early.
        rig.H.RunFor(MovieAds.OFFER_INTERVAL + 1f);
        Assert.Equal(0, rig.Ads.LoadBannerCount + rig.Ads.ShowBannerCount);
        Assert.False(rig.Ui.nextLevelButton.Transform.GetChild(1).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Lets the offer interval pass while the level is still being played, and only then walks to
    /// the exit. The summary therefore opens with the offer already due.
    /// </summary>
    private static FlowRig AtSummaryWithOffer()
    {
        var rig = new FlowRig().Playing();
        rig.H.RunFor(MovieAds.OFFER_INTERVAL);
        rig.WalkToExit();
        return rig;
    }

    [Fact]
    public void TheOfferTurnsNextIntoTheVideoButtonWhichPlaysTheVideoAndStaysOnTheSummary()
    {
        using var rig = AtSummaryWithOffer();
        var mark = rig.Ui.nextLevelButton.Transform.GetChild(1).GameObject;
        Assert.True(mark.ActiveSelf);

        rig.Tap("NextLevel");
        Assert.True(rig.Ads.IsShowingVideo);
        Assert.Equal("Interstitial_Android", rig.Ads.ShowingPlacement);
        Assert.False(rig.Ads.IsBannerShowing);
        Assert.False(mark.ActiveSelf);
        Assert.True(rig.Ui.levelFinishCanvas.ActiveSelf);
        // The video lies over the summary: the state object stays the same, so closing the video
        // needs no state change.
        Assert.Same(rig.Ui.stateLevelSummary, rig.Ui.currentState);

        // The player closes the placeholder with a tap anywhere; the summary is still there.
        rig.H.Tap(new System.Numerics.Vector2(100, 100));
        Assert.False(rig.Ads.IsShowingVideo);
        Assert.True(rig.Ui.levelFinishCanvas.ActiveSelf);

        // The button leads to the next level again.
        rig.Tap("NextLevel");
        rig.Settle();
        Assert.Equal(["2x1"], rig.Playable);
    }

    [Fact]
    public void AVideoThatBecameUnavailableShowsNothingAndGivesTheButtonBack()
    {
        using var rig = AtSummaryWithOffer();
        // Switched off after the offer was made and before the tap, so the video disappears
        // between the two.
        rig.Ads.VideosAvailable = false;
        rig.Tap("NextLevel");

        Assert.False(rig.Ads.IsShowingVideo);
        Assert.False(rig.Ui.nextLevelButton.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(rig.Ui.levelFinishCanvas.ActiveSelf);
        // Exactly one listener must remain. A leftover video listener beside the restored one
        // would make a single tap do both.
        Assert.Equal(1, rig.Ui.nextLevelButton.OnClick.ListenerCount);
    }

    [Fact]
    public void NoOfferIsMadeWhileNoVideoIsReady()
    {
        using var rig = new FlowRig();
        // Off before the level starts, so no video is ready at any time during the interval.
        rig.Ads.VideosAvailable = false;
        rig.Playing();
        rig.H.RunFor(MovieAds.OFFER_INTERVAL + 1f);
        rig.WalkToExit();
        Assert.False(rig.Ui.nextLevelButton.Transform.GetChild(1).GameObject.ActiveSelf);
        rig.Tap("NextLevel");
        rig.Settle();
        Assert.Equal(["2x1"], rig.Playable);
    }

    [Fact]
    public void TwoLevelStartsWhileTheBannerLoadsRunOneBannerWait()
    {
        using var rig = new FlowRig().AtMenu();
        var banner = rig.Ui.bannerAds;
        // Keeps every load from succeeding, so the routine goes on retrying and its rate can be
        // counted.
        rig.Ads.BannersAvailable = false;
        banner.Active();
        banner.Active();
        // Counted after both calls, so only the retries of the routine matter below. Two routines
        // would add two loads per 3 s.
        int asked = rig.Ads.LoadBannerCount;
        // One routine left: one more load every 3 s, not two.
        rig.H.RunFor(3.1f);
        Assert.Equal(asked + 1, rig.Ads.LoadBannerCount);
        rig.H.RunFor(3f);
        Assert.Equal(asked + 2, rig.Ads.LoadBannerCount);
    }
}
