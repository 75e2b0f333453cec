/*
 * Drives the level selection through a FlowRig: Open brings the rig to the menu, taps "Levels" and
 * returns the controller, and the tests then tap buttons and read the slots back from the
 * transform tree. Slot, Numbers and Badge reach the slots by child position, so a change to the
 * page's layout has to be followed there. Tests that need stars pass the rig a store filled by
 * StarsOwned when they construct it. A slot can be closed for lack of stars or for lack of a
 * scene, and the two cases are tested apart.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Scenes;

/// <summary>The level selection's pages, stars and locks, through its own buttons.</summary>
public class LevelSelectionTests
{
    private static LevelSelectionController Open(FlowRig rig)
    {
        rig.AtMenu();
        rig.Tap("Levels");
        return rig.Ui.levelSelectionController;
    }

    /// <summary>
    /// Child 1 of the selection holds the page's five slots. Inside a slot, child 0 is the number
    /// and children 1 to 3 are the stars.
    /// </summary>
    private static Transform Slot(LevelSelectionController c, int i) => c.Transform.GetChild(1).GetChild(i);

    private static string[] Numbers(LevelSelectionController c)
        => Enumerable.Range(0, 5).Select(i => Slot(c, i).GetChild(0).GameObject.GetComponent<Text>()!.Content).ToArray();

    private static GameObject Badge(LevelSelectionController c, int i) => Slot(c, i).GetChild(LevelSelectionController.BADGE_CHILD).GameObject;

    // One finished level holding every star: the total is what counts for the locks.
    // The first level finished; the stars, at most three a level as the secrets allow, on it and the last levels.
    private static PreferenceStore StarsOwned(int stars)
    {
        var table = StoreKit.StarTable();
        var list = Enumerable.Range(0, 30).Select(l => new Level { levelIndex = l, starRequiredNumber = table[l], finished = l == 0 }).ToList();
        // Fills level index 0 first, then walks down from 29, three stars at a time: 7 stars
        // become 3 on index 0, 3 on 29 and 1 on 28. Zero stars skip the loop. The 30 levels hold
        // 90 at most; a larger request would come round to index 0 again and overwrite what is
        // there.
        for (int l = 0; stars > 0; l = l == 0 ? 29 : l - 1)
        {
            list[l].starNumber = Math.Min(3, stars);
            stars -= list[l].starNumber;
        }
        var prefs = PreferenceStore.InMemory();
        // Stored under season 0's own key as a serialized ProgressState, so the stars reach the
        // game through its saved progress and not through a test hook.
        prefs.SetString(SaveManager.SeasonKey(0), Serializer.Serialize(new ProgressState { seasonLevelData = list }));
        return prefs;
    }

    [Fact]
    public void WithNoFinishedLevelTheFirstPageOpensWithLevelOneMarkedAndNoPreviousPage()
    {
        using var rig = new FlowRig();
        var c = Open(rig);

        Assert.True(rig.Ui.levelSelection.ActiveSelf);
        Assert.False(rig.Ui.titleObject.ActiveSelf);
        Assert.Equal(["1", "2", "3", "4", "5"], Numbers(c));
        // The current level is told apart by the font size of its number, so slot 0 is compared
        // with an ordinary neighbour.
        Assert.Equal(LevelSelectionController.CURRENT_NUMBER_FONT_SIZE, Slot(c, 0).GetChild(0).GameObject.GetComponent<Text>()!.FontSize);
        Assert.Equal(LevelSelectionController.NUMBER_FONT_SIZE, Slot(c, 1).GetChild(0).GameObject.GetComponent<Text>()!.FontSize);
        Assert.False(rig.HasActiveButton("Previous"));
        Assert.True(rig.HasActiveButton("Next"));

        rig.Tap("Back");
        Assert.False(rig.Ui.levelSelection.ActiveSelf);
        Assert.True(rig.Ui.titleObject.ActiveSelf);
    }

    [Fact]
    public void PagesRunAcrossTheSeasonBoundaryAndBack()
    {
        using var rig = new FlowRig(seasons: 2);
        var c = Open(rig);
        // Thirty levels a season at five a page make six pages, so five taps lead from 1-5 to
        // 26-30.
        for (int page = 0; page < 5; page++) rig.Tap("Next");
        Assert.Equal(["26", "27", "28", "29", "30"], Numbers(c));
        Assert.Equal(0, c.tmpLevel.seasonIndex);
        Assert.True(rig.HasActiveButton("Next"));

        rig.Tap("Next");
        // Numbers start again at 1 in each season, so the numbers alone can't tell this page from
        // the very first one; seasonIndex and the label do.
        Assert.Equal(["1", "2", "3", "4", "5"], Numbers(c));
        Assert.Equal(1, c.tmpLevel.seasonIndex);
        Assert.Contains("Season 2", c.pageLabel!.Content);
        Assert.True(rig.HasActiveButton("Previous"));
        // Not the current level's page: no number is marked.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(LevelSelectionController.NUMBER_FONT_SIZE, Slot(c, i).GetChild(0).GameObject.GetComponent<Text>()!.FontSize));

        rig.Tap("Previous");
        Assert.Equal(["26", "27", "28", "29", "30"], Numbers(c));
        Assert.Equal(0, c.tmpLevel.seasonIndex);
    }

    [Fact]
    public void TheLastPageOfTheLastSeasonHasNoNextPage()
    {
        using var rig = new FlowRig(seasons: 2);
        var c = Open(rig);
        // Two seasons of six pages make twelve, so eleven taps reach the last.
        for (int page = 0; page < 11; page++) rig.Tap("Next");
        Assert.Equal(1, c.tmpLevel.seasonIndex);
        Assert.Equal(["26", "27", "28", "29", "30"], Numbers(c));
        Assert.False(rig.HasActiveButton("Next"));
        Assert.True(rig.HasActiveButton("Previous"));
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(-1)]
    [InlineData(0)]
    public void ALevelShowsTheMissingStarsOnItsLockUntilThePlayerOwnsThem(int short_)
    {
        // Level 8 (index 7) of the star table.
        int required = StoreKit.StarTable()[7];
        // StarsOwned treats a negative count like zero, which would make the expected badge number
        // wrong; this stops the test if the star table ever asks for fewer than two stars here.
        Assert.True(required + short_ >= 0);
        var levels = FlowRig.DefaultLevels();
        // A slot without a scene can't be tapped either. Giving level 8 a scene leaves the stars
        // as the one thing that decides the outcome.
        levels["8x1"] = new RigLevel();
        using var rig = new FlowRig(levels, prefs: StarsOwned(required + short_));
        var c = Open(rig);
        rig.Tap("Next");
        Assert.Equal(["6", "7", "8", "9", "10"], Numbers(c));

        // The second page starts at level 6, so level 8 sits in slot 2.
        var slot = Slot(c, 2);
        var face = slot.GameObject.GetComponent<Image>()!;
        if (short_ < 0)
        {
            Assert.True(Badge(c, 2).ActiveSelf);
            // The badge shows what is missing, not what is required: with short_ at -2 it reads
            // "2".
            Assert.Equal((-short_).ToString(), Badge(c, 2).Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content);
            Assert.False(face.RaycastTarget);
            Assert.Equal(LevelSelectionController.LOCKED_ALPHA, face.Color.A);
        }
        else
        {
            Assert.False(Badge(c, 2).ActiveSelf);
            Assert.True(face.RaycastTarget);
            Assert.Equal(1f, face.Color.A);
        }
    }

    [Fact]
    public void ALockedLevelIgnoresTapsAndAnOpenOneIsPlayed()
    {
        using var rig = new FlowRig();
        var c = Open(rig);
        // Looks the locked slot up in the loaded progress, so the test doesn't depend on which of
        // the first five levels the star table locks.
        int locked = Enumerable.Range(0, 5).First(i => rig.Progress.levels[0][i].starRequiredNumber > 0);
        Assert.True(Badge(c, locked).ActiveSelf);

        // Taps the screen at the slot's centre, as a finger would, and then waits a second so that
        // a level change started by mistake would show in Playable.
        rig.H.Tap(Slot(c, locked).GameObject.GetComponent<Button>()!.GetScreenRect().Center);
        rig.H.RunFor(1f);
        Assert.True(rig.Ui.levelSelection.ActiveSelf);
        Assert.Equal(["1x1"], rig.Playable);

        // Slot names count from zero, so "Slot1" is level 2 and opens scene "2x1".
        rig.Tap("Slot1");
        rig.Settle();
        Assert.Equal(["2x1"], rig.Playable);
        Assert.Equal(1, rig.Settings.Starts);
        Assert.Same(rig.Ui.stateDuringGame, rig.Ui.currentState);
        Assert.False(rig.Ui.mainMenuButtons.ActiveSelf);
        // The selection closed with the menu: back in the menu it is not in the way.
        Assert.False(rig.Ui.levelSelection.ActiveSelf);
    }

    [Fact]
    public void ALevelWhoseSceneIsNotMadeCannotBeTapped()
    {
        // Level 5 needs stars the player has, but no scene "5x1" exists.
        using var rig = new FlowRig(prefs: StarsOwned(20));
        var c = Open(rig);
        var face = Slot(c, 4).GameObject.GetComponent<Image>()!;
        Assert.False(face.RaycastTarget);
        // No badge, since the stars suffice: the face stops taking taps without the slot looking
        // star-locked. Slot 3 below shows that its neighbour still takes them.
        Assert.False(Badge(c, 4).ActiveSelf);
        Assert.True(Slot(c, 3).GameObject.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void StarsOfAPageAreTheStarsStoredForItsLevels()
    {
        // Both stars land on the first level, because StarsOwned fills index 0 before any other;
        // its third star and the second level's first must stay empty.
        using var rig = new FlowRig(prefs: StarsOwned(2));
        var c = Open(rig);
        var stars = Enumerable.Range(1, 3).Select(k => Slot(c, 0).GetChild(k).GameObject.GetComponent<Image>()!).ToArray();
        Assert.True(UiKit.FilledStar.IsShownBy(stars[0]));
        Assert.True(UiKit.FilledStar.IsShownBy(stars[1]));
        Assert.True(UiKit.EmptyStar.IsShownBy(stars[2]));
        Assert.True(UiKit.EmptyStar.IsShownBy(Slot(c, 1).GetChild(1).GameObject.GetComponent<Image>()!));
    }
}
