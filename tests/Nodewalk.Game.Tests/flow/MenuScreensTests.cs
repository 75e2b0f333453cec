namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
using Nodewalk.Game.Scenes;

/// <summary>The first-launch notice, the settings screens, the star summary's thresholds and the keyboard.</summary>
public class MenuScreensTests
{
    [Fact]
    public void TheFirstLaunchStoresItsRecordBeforeThePicturesAndShowsThemOneByOne()
    {
        using var rig = new FlowRig(withNotice: true);
        Assert.False(rig.H.World.Prefs.GetString(SaveManager.FirstLaunchKey).Length > 0);
        Assert.True(rig.H.RunUntil(() => rig.Ui.mainMenuButtons.ActiveSelf, 5f));
        rig.H.Step();
        var notifier = rig.H.World.FindObjectOfType<Notifier>()!;
        Assert.True(rig.H.World.Prefs.HasKey(SaveManager.FirstLaunchKey));
        // At -1 no picture has been shown yet, though the record is already stored. This order
        // means that leaving the game during the pictures still leaves the record behind.
        Assert.Equal(-1, notifier.notifyIterator);

        rig.H.RunFor(0.6f);
        var pictures = notifier.textImages;
        Assert.Equal(3, pictures.Length);
        Assert.True(pictures[0].IsShownBy(notifier.image));
        // The menu's main buttons stay hidden under the notice; they come back with the last tap.
        Assert.False(rig.Ui.mainMenuButtons.Transform.Find(UIManagement.MainButtonsName)!.GameObject.ActiveSelf);

        rig.Tap("NextPicture");
        Assert.True(pictures[1].IsShownBy(notifier.image));
        rig.Tap("NextPicture");
        Assert.True(pictures[2].IsShownBy(notifier.image));
        rig.Tap("NextPicture");
        // Three pictures take three taps: the first two move on, the third closes the notice's
        // parent, not just the image.
        Assert.False(notifier.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(rig.HasActiveButton("Continue"));
    }

    [Fact]
    public void WithTheFirstLaunchRecordStoredTheNoticeClosesAtOnce()
    {
        // Whatever the stored value says.
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(SaveManager.FirstLaunchKey, Serializer.Serialize(new FirstLaunch { launched = false }));
        using var rig = new FlowRig(prefs: prefs, withNotice: true).AtMenu();
        // The stored record says launched = false and the notice closes all the same, so it is the
        // record's presence that decides.
        Assert.False(rig.Ui.mainMenuButtons.Transform.Find("Notice")!.GameObject.ActiveSelf);
        Assert.True(rig.HasActiveButton("Continue"));
    }

    [Fact]
    public void TheVolumeButtonsStepByATenthShowTheValueAndStoreIt()
    {
        using var rig = new FlowRig().AtMenu();
        rig.Tap("SettingsButton");
        var value = rig.Ui.mainMenuButtons.Transform.Find("Settings/Card/MusicRow/Value")!.GameObject.GetComponent<Text>()!;
        // The label shows tenths: a stored volume of 0.5 reads "5", and one step up gives 0.6 and
        // "6".
        Assert.Equal("5", value.Content);

        var up = rig.Ui.mainMenuButtons.Transform.Find("Settings/Card/MusicRow/Up")!.GameObject.GetComponent<Button>()!;
        rig.H.TapButton(up);
        Assert.Equal("6", value.Content);
        Assert.Equal(0.6f, SaveManager.saveManager.settings.musicVolume, 3);

        var down = rig.Ui.mainMenuButtons.Transform.Find("Settings/Card/SoundRow/Down")!.GameObject.GetComponent<Button>()!;
        // Seven steps down add up to 0.7. The volume has to stop at exactly 0, which is why the
        // check below allows no tolerance.
        for (int i = 0; i < 7; i++) rig.H.TapButton(down);
        Assert.Equal("0", rig.Ui.mainMenuButtons.Transform.Find("Settings/Card/SoundRow/Value")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(0f, SaveManager.saveManager.settings.soundVolume);

        // Reads the store directly, because the live settings object would look right even if
        // nothing had been saved.
        var stored = Serializer.Deserialize<SettingsState>(rig.H.World.Prefs.GetString(SaveManager.GameSettingsKey));
        Assert.Equal(0.6f, stored.musicVolume, 3);
        rig.Tap("Back");
        Assert.True(rig.HasActiveButton("Continue"));
    }

    /// <summary>
    /// The limits are inclusive at 0.33, 0.66 and 0.99, just below the thirds. One secret of three
    /// is 0.333 and gives one star, two are 0.667 and give two, and rounding can't cost a full
    /// share its third star.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 3)]
    [InlineData(0.98f, 2)]
    [InlineData(0.66f, 2)]
    [InlineData(0.65f, 1)]
    [InlineData(0.33f, 1)]
    [InlineData(0.32f, 0)]
    [InlineData(0f, 0)]
    public void TheSummaryFillsStarsFromTheShareOfSecretsFound(float share, int stars)
        => Assert.Equal(stars, ScoreSummary.StarsFor(share));

    [Fact]
    public void ALevelWithoutSecretsEndsWithThreeStarsAndTheFanfare()
    {
        var levels = new Dictionary<string, RigLevel> { ["1x1"] = new(), ["2x1"] = new() };
        using var rig = new FlowRig(levels).Playing();
        rig.WalkToExit();
        // The summary needs a moment to fill its stars, so they are read after 2.3 seconds.
        rig.H.RunFor(2.3f);
        Assert.All(rig.Ui.scoreSummary.stars, s => Assert.True(UiKit.FilledStar.IsShownBy(s)));
        // With no secrets there is nothing to collect: the three stars are shown, but the total
        // that opens locked levels stays at 0.
        Assert.Equal(0, rig.Progress.totalStarsCollected);
    }

    [Fact]
    public void TheMenusCanBePlayedWithTheKeyboardAlone()
    {
        using var rig = new FlowRig().AtMenu();
        // Down to "Levels", open it; Escape closes it again.
        rig.H.PressKey(KeyCode.DownArrow);
        var keys = rig.Ui.GetComponent<MenuKeyboard>()!;
        // The first press only brings the focus in, on "Continue"; the second one moves it.
        Assert.Equal("Continue", keys.focused!.Name);
        rig.H.PressKey(KeyCode.DownArrow);
        Assert.Equal("Levels", keys.focused!.Name);
        Assert.True(keys.ring.GameObject.ActiveSelf);
        rig.H.PressKey(KeyCode.Return);
        Assert.True(rig.Ui.levelSelection.ActiveSelf);
        rig.H.PressKey(KeyCode.Escape);
        Assert.False(rig.Ui.levelSelection.ActiveSelf);

        // Up to "Continue" and start; Escape in the level opens the in-game menu, Escape closes it.
        rig.H.PressKey(KeyCode.UpArrow);
        // Closing the selection left the focus on "Levels", so a single Up is enough.
        Assert.Equal("Continue", keys.focused!.Name);
        rig.H.PressKey(KeyCode.Return);
        rig.Settle();
        Assert.Equal(1, rig.Settings.Starts);
        rig.H.PressKey(KeyCode.Escape);
        Assert.True(rig.Button("Continue").IsActiveAndEnabled);
        Assert.Equal(0f, Time.TimeScale);
        rig.H.PressKey(KeyCode.Escape);
        // Time scale is the pause itself: 0 while the in-game menu is open, 1 once Escape has
        // closed it.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Ui.inputCanvas.ActiveSelf);

        // The arrows walk in the level and move no focus.
        var before = rig.Player.Transform.Position;
        rig.H.PressKey(KeyCode.UpArrow);
        rig.H.RunFor(0.4f);
        // One press walks one step, 3 units along z, and 0.4 seconds are enough to finish it.
        Assert.Equal(before + new System.Numerics.Vector3(0, 0, 3), rig.Player.Transform.Position);
        Assert.False(keys.ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCharactersKeysAreOffWhileTheControlsAreAway()
    {
        using var rig = new FlowRig().Playing();
        rig.Tap("MenuButton");
        var before = rig.Player.Transform.Position;
        rig.H.PressKey(KeyCode.W);
        Assert.Equal(before, rig.Player.Transform.Position);
        // Checks the cause along with the effect: the component that reads the keys is disabled
        // while the menu is open, and "Continue" enables it again.
        Assert.False(rig.Player.GetComponent<KeyboardControls>()!.Enabled);
        rig.Tap("Continue");
        Assert.True(rig.Player.GetComponent<KeyboardControls>()!.Enabled);
    }
}
