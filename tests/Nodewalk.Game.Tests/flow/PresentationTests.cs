/*
 * Checks the words, numbers and colours the player sees. Tests that need the real level titles and
 * star table boot GameFlow; the others use the lighter FlowRig, and the arcade ones go through
 * InArcade, which registers the arcade scene and enters it from the menu. Texts are compared with
 * the constants of the classes that show them where such constants exist. Since labels and HUD
 * refresh as frames run, a test steps the harness between a change and the check that depends on
 * it.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;

/// <summary>What the menus, a level's HUD and the arcade say to the player, with the real content.</summary>
public class PresentationTests
{
    private static Text Label(Button b) => b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Holds the key for one frame and releases it for another. The second step matters when the
    /// same key follows at once, as with Escape below: without a frame in between, the game would
    /// not see the key go up.
    /// </summary>
    private static void Key(Harness h, KeyCode key)
    {
        h.World.Input.SetKey(key, true);
        h.Step();
        h.World.Input.SetKey(key, false);
        h.Step();
    }

    [Fact]
    public void The_menu_says_play_until_a_level_was_finished_then_continue()
    {
        using var rig = new FlowRig().AtMenu();
        // The button keeps the name "Continue" in both states; what changes is its label.
        Assert.Equal(MenuInfo.PlayText, Label(rig.Button("Continue")).Content);
        rig.Playing();
        rig.WalkToExit();
        rig.Tap("ExitToMenu");
        rig.AtMenu();
        Assert.Equal(MenuInfo.ContinueText, Label(rig.Button("Continue")).Content);
    }

    [Fact]
    public void The_notice_says_lets_go_on_its_last_picture_only()
    {
        using var rig = new FlowRig(withNotice: true);
        Assert.True(rig.H.RunUntil(() => rig.HasActiveButton("NextPicture"), 5f));
        var seen = new List<string>();
        // The label is read before each tap, and the loop ends when the last tap closes the
        // notice. Three pictures therefore give three entries, with LastText at the end.
        while (rig.HasActiveButton("NextPicture"))
        {
            seen.Add(Label(rig.Button("NextPicture")).Content);
            rig.Tap("NextPicture");
        }
        Assert.Equal([Notifier.NextText, Notifier.NextText, Notifier.LastText], seen);
    }

    [Fact]
    public void A_level_shows_its_title_on_arrival_for_a_moment_and_counts_its_secrets()
    {
        using var g = new GameFlow(startScene: "2x1");
        // Waits for both conditions, because the overlay alone would not prove that the settings
        // in force are those of "2x1".
        Assert.True(g.H.RunUntil(() => g.Ui.Overlay.ActiveInHierarchy && g.Settings.sceneName == "2x1", 10f), "the level never started");
        var hud = g.Ui.Overlay.GetComponent<LevelHud>()!;
        g.H.Step();
        Assert.Equal("Level 2  ·  Crates", hud.title.Content);
        Assert.True(hud.titleGroup.Alpha > 0.9f);
        Assert.Equal("★ 0 / 3", hud.secrets.Content);

        // The extra 0.2 seconds leave room for the title's fade to end, so that its alpha is
        // exactly 0.
        g.H.RunFor(LevelHud.TITLE_SECONDS + 0.2f);
        Assert.Equal(0f, hud.titleGroup.Alpha);
        // Raises the count directly instead of walking to a secret; the HUD picks it up in the
        // next step.
        g.Settings.IncreaseSecretCount();
        g.H.Step();
        Assert.Equal("★ 1 / 3", hud.secrets.Content);
    }

    [Fact]
    public void Level_cards_carry_their_title_and_a_locked_card_a_padlock_and_a_dark_face()
    {
        using var g = new GameFlow().AtMenu();
        g.Tap("Levels");
        g.H.Step();
        var page = g.Ui.levelSelection.Transform.GetChild(1);
        var first = page.GetChild(0);
        var third = page.GetChild(2);
        Assert.Equal("First steps", first.GetChild(LevelSelectionController.TITLE_CHILD).GameObject.GetComponent<Text>()!.Content);
        Assert.False(first.GetChild(LevelSelectionController.PADLOCK_CHILD).GameObject.ActiveSelf);
        // Level 3 needs stars a first start does not have: shape (a padlock) and contrast (a dark face), not hue alone.
        Assert.True(third.GetChild(LevelSelectionController.PADLOCK_CHILD).GameObject.ActiveSelf);
        var open = first.GameObject.GetComponent<Image>()!.Color;
        var locked = third.GameObject.GetComponent<Image>()!.Color;
        // Grayscale drops the hue, so the gap of more than 0.4 has to come from brightness.
        Assert.True(open.Grayscale - locked.Grayscale > 0.4f, $"open {open}, locked {locked}");
    }

    /// <summary>
    /// Returns a rig already in the arcade, together with the settings of the running arcade scene.
    /// The caller owns the rig and has to dispose it.
    /// </summary>
    private static (FlowRig Rig, ArcadeSettings Settings) InArcade(int? storedRecord = null)
    {
        var rig = new FlowRig();
        ArcadeScene.Register(rig.H.World, null);
        rig.AtMenu();
        // Stored before the arcade is entered, so the run starts with this record in place.
        if (storedRecord is { } r) SaveManager.saveManager.SaveArcadeRecord(r);
        rig.Tap("Arcade");
        rig.Settle();
        // The cast holds only after Settle, once the arcade's settings have replaced the previous
        // ones.
        return (rig, (ArcadeSettings)SceneSettings.currentSceneSettings);
    }

    /// <summary>
    /// Inactive children are searched too, so the text is found even while the announcement is
    /// hidden.
    /// </summary>
    private static Text Announcement(FlowRig rig)
        => rig.Ui.arcadeUICanvas.Transform.GetChild(1).Find("Card/" + UIManagement.ScorePartName)!.GetChild(2).GameObject.GetComponentInChildren<Text>(includeInactive: true)!;

    [Fact]
    public void A_first_arcade_run_is_the_first_record_and_a_later_best_a_new_one()
    {
        var (rig, settings) = InArcade();
        // Here _ is a real variable and not a discard, so the rig is disposed when the test ends.
        using var _ = rig;
        settings.PlayerDied();
        rig.H.RunFor(1.2f);
        Assert.Equal(ArcadeResultsPanel.FirstRecordText, Announcement(rig).Content);

        // Reports a score of 9 straight to the UI. The first run ended before the character took a
        // step, so 9 beats its record and the wording changes.
        rig.Ui.PlayerArcadeRecord(9);
        Assert.Contains("New record!", Announcement(rig).Content);
    }

    [Fact]
    public void The_record_shows_during_the_run()
    {
        var (rig, _) = InArcade(storedRecord: 12);
        using var __ = rig;
        var best = GameObject.FindWithTag(ArcadeSettings.StepUITag)!.Transform.Find("CounterPanel/Best")!.GameObject.GetComponent<Text>()!;
        // Read with the player still alive: the stored 12 shows in the run's own counter panel,
        // not just in the results.
        Assert.Equal("Best 12", best.Content);
    }

    [Fact]
    public void Escape_pauses_the_arcade_and_escape_again_plays_on()
    {
        var (rig, settings) = InArcade();
        using var _ = rig;
        var pause = rig.Ui.arcadeUICanvas.Transform.GetChild(2).GameObject;
        Key(rig.H, KeyCode.Escape);
        Assert.True(pause.ActiveSelf, "Escape did not pause the run");
        Assert.Equal(0f, Time.TimeScale);
        Key(rig.H, KeyCode.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.True(Time.TimeScale > 0f);
        // Escape resumes the same run: the player is still alive and has not been sent to the
        // results.
        Assert.True(settings.playerAlive);
    }
}
