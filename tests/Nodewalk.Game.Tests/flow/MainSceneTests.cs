/*
 * Boots the whole game through GameFlow and checks what other code finds by tag, child position,
 * name or scene name. The first two tests walk the persistent scene's objects and the panels under
 * UIManagement, so moving or renaming a child there fails here before it fails in a running game.
 * The third compares the advertising setup with the settings file, and the two theories call the
 * static helpers of AdsSettings and GameBoot on plain values, with no game running.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Scenes;

/// <summary>The main scene's objects where the rest of the game looks for them.</summary>
public class MainSceneTests
{
    [Fact]
    public void ThePersistentObjectsCarryTheirTagsAndComponents()
    {
        using var g = new GameFlow();
        var main = g.H.World.Scenes.GetSceneByName(MainScene.Name)!;
        // Persistence matters because the menu, music, camera and character found below live in
        // this scene while levels come and go.
        Assert.True(main.Persistent);

        var menu = GameObject.FindWithTag(UIManagement.MainMenuTag)!;
        // A tag search covers more than one scene, so the owner is checked as well as the hit.
        Assert.Equal(main, menu.Scene);
        Assert.NotNull(menu.GetComponent<UIManagement>());
        Assert.NotNull(menu.GetComponent<AudioPlayer>());
        Assert.NotNull(menu.GetComponent<MovieAds>());
        Assert.NotNull(menu.GetComponent<BannerAds>());
        Assert.NotNull(GameObject.FindWithTag(TransitionMask.MaskTag)!.GetComponent<TransitionMask>());
        Assert.NotNull(GameObject.FindWithTag(MusicController.MusicTag)!.GetComponent<MusicController>());
        Assert.NotNull(GameObject.FindWithTag(SoundController.SfxTag)!.GetComponent<SoundController>());
        Assert.NotNull(GameObject.FindWithTag(Camera.MainCameraTag)!.GetComponent<CameraController>());
        Assert.NotNull(SaveManager.saveManager);
        Assert.Equal("Unit", g.Ui.character.Tag);
        Assert.Equal(main, g.Ui.character.Scene);
        Assert.NotNull(g.Ui.gameProgress);
        Assert.NotNull(g.Ui.sceneManagement);
    }

    [Fact]
    public void ThePanelsKeepTheChildPositionsAndNamesTheFlowAddresses()
    {
        using var g = new GameFlow();
        var ui = g.Ui;
        var root = ui.Transform;
        Assert.True(root.ChildCount >= 4);
        Assert.Equal("InLevelOverlay", ui.Overlay.Name);
        // The input canvas, restore button and menu button must sit below the overlay, so that
        // switching the overlay off takes them along.
        Assert.True(ui.inputCanvas.Transform.IsChildOf(ui.Overlay.Transform));
        Assert.True(ui.restoreBtn.Transform.IsChildOf(ui.Overlay.Transform));
        Assert.True(ui.inGameMenuBtn.Transform.IsChildOf(ui.Overlay.Transform));

        Assert.NotNull(ui.mainMenuButtons.Transform.Find(UIManagement.MainButtonsName));
        // Assert.Same ties the field to the object at that position: a second button of the same
        // kind elsewhere would not pass.
        Assert.Same(ui.nextLevelButton, ui.levelFinishCanvas.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<Button>());
        Assert.Same(ui.scoreSummary, ui.levelFinishCanvas.GetComponent<ScoreSummary>());
        Assert.Equal(3, ui.scoreSummary.stars.Length);

        var arcade = ui.arcadeUICanvas.Transform;
        Assert.True(arcade.ChildCount >= 3);
        // The score part is found by name inside the card, but its contents are addressed by
        // index: a text at 0, a text nested under 1, and a third child that carries the record
        // announcement.
        var score = arcade.GetChild(1).Find("Card/" + UIManagement.ScorePartName)!;
        Assert.NotNull(score.GetChild(0).GameObject.GetComponent<Text>());
        Assert.NotNull(score.GetChild(1).GetChild(0).GameObject.GetComponent<Text>());
        Assert.Equal(3, score.ChildCount);

        var selection = ui.levelSelection.Transform;
        Assert.Same(ui.levelSelectionController, selection.GameObject.GetComponent<LevelSelectionController>());
        Assert.Equal(5, selection.GetChild(1).ChildCount);
        var slot = selection.GetChild(1).GetChild(0);
        Assert.NotNull(slot.GetChild(0).GameObject.GetComponent<Text>());
        Assert.All(Enumerable.Range(1, 3), k => Assert.NotNull(slot.GetChild(k).GameObject.GetComponent<Image>()));
        // Child 4 comes after the number and the three stars; the text inside it is one level
        // deeper than the slot's number.
        Assert.NotNull(slot.GetChild(4).GetChild(0).GameObject.GetComponent<Text>());
    }

    [Fact]
    public void TheLevelsAndTheArcadeAreRegisteredAndTheAdvertisingIdentifierIsTheSetting()
    {
        using var g = new GameFlow();
        Assert.True(g.H.World.Scenes.Exists("1x1"));
        Assert.True(g.H.World.Scenes.Exists(UIManagement.ArcadeSceneName));
        var ads = (OfflineAdvertisingService)g.H.World.Ads;
        // The expected identifier is read from the settings file itself, so changing the file
        // needs no change here. The two surfacing names below are fixed text and do need one.
        Assert.Equal(AdsSettings.Value(File.ReadAllText(Path.Combine(CoreServicesKit.ContentRoot, "settings", "advertising.txt")), AdsSettings.GameIdKey), ads.GameId);
        Assert.Equal(ads.GameId, g.Ui.movieAds.gameId);
        Assert.Equal(ads.GameId, g.Ui.bannerAds.gameId);
        Assert.Equal("Interstitial_Android", g.Ui.movieAds.mySurfacingId);
        Assert.Equal("Banner_Android", g.Ui.bannerAds.surfacingId);
    }

    /// <summary>
    /// Spaces around key and value are dropped, a # starts a comment on its own line or after a
    /// value, and a missing key gives null. So "  gameId=  x-1  # trailing" yields "x-1".
    /// </summary>
    [Theory]
    [InlineData("gameId = abc", "abc")]
    [InlineData("# comment\n  gameId=  x-1  # trailing\n", "x-1")]
    [InlineData("other = 1", null)]
    public void TheSettingsReaderTakesKeyValueLines(string text, string? expected)
        => Assert.Equal(expected, AdsSettings.Value(text, AdsSettings.GameIdKey));

    /// <summary>
    /// Names read as level, x, season. Levels sort by season and then by number, not as text, so
    /// "2x1" comes before "12x1" and "1x2" after both. Other scenes follow, "Main" is left out, and
    /// a list with no level names still counts as one season.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1x1", "12x1", "2x1", "1x2", "ArcadeMode", "Main" }, new[] { "1x1", "2x1", "12x1", "1x2", "ArcadeMode" }, 2)]
    [InlineData(new[] { "Credits" }, new[] { "Credits" }, 1)]
    public void TheDeveloperListOrdersLevelsBySeasonAndTheSeasonsAreCounted(string[] names, string[] listed, int seasons)
    {
        Assert.Equal(listed, GameBoot.DeveloperScenes(names));
        Assert.Equal(seasons, GameBoot.SeasonCount(names));
    }
}
