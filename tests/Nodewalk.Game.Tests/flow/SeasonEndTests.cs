namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Scenes;

/// <summary>The season's last exit: the result kept, the season's card, and the way back to the menu.</summary>
public class SeasonEndTests
{
    private static FlowRig AtTheLastLevel()
    {
        // Every level before the last finished with all three stars: "continue" leads to the last one.
        var rig = new FlowRig(new Dictionary<string, RigLevel> { ["29x1"] = new(), ["30x1"] = new() },
            prefs: StoreKit.Finished(Enumerable.Repeat(3, 29).ToArray()));
        SeasonEndScene.Register(rig.H.World);
        rig.Playing();
        Assert.Equal("30x1", rig.Settings.sceneName);
        rig.Settings.nextSceneName = SeasonEndScene.Name;
        rig.Settings.currentSecrets = 3;
        return rig;
    }

    private static Button CardButton(FlowRig rig)
    {
        var roots = new List<GameObject>();
        rig.H.World.Scenes.LoadedScenes.First(s => s.Name == SeasonEndScene.Name).GetRootObjects(roots);
        return roots.First(r => r.HasActiveButton(SeasonEndScene.BackButtonName)).ActiveButton(SeasonEndScene.BackButtonName);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    [InlineData("wait")]
    public void The_season_end_shows_the_card_and_leads_back_to_the_menu(string how)
    {
        using var rig = AtTheLastLevel();
        LevelEvents.SeasonEnd();
        rig.Settle();

        // The level is kept first; the card takes its place, with the controls and the overlay put away.
        Assert.True(StoreKit.StoredSeason(rig.H).seasonLevelData![29] is { finished: true, starNumber: 3 });
        Assert.Equal([SeasonEndScene.Name], rig.Playable);
        Assert.Equal(SeasonEndScene.Name, SceneManager.GetActiveScene()!.Name);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.False(rig.Ui.inputCanvas.ActiveSelf);
        Assert.False(rig.Ui.Overlay.ActiveSelf);
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
        var button = CardButton(rig);
        var card = button.Transform.Parent!.GameObject.GetComponent<SeasonEndCard>()!;
        Assert.Equal("90 of 90 stars", card.stars!.Content);

        switch (how)
        {
            case "button": rig.H.TapButton(button); break;
            case "key": rig.H.PressKey(KeyCode.Escape); break;
            default: rig.H.RunFor(SeasonEndScene.BACK_AFTER_SECONDS + 0.1f); break;
        }
        rig.Settle();

        // The menu, in front of the farthest level: the season's last, there being no season after it.
        Assert.True(rig.Ui.mainMenuButtons.ActiveSelf);
        Assert.Same(rig.Ui.stateInMainMenu, rig.Ui.currentState);
        Assert.Equal(["30x1"], rig.Playable);
        Assert.False(rig.Player.ActiveSelf);
    }
}
