/*
 * Checks the arcade screens through the buttons and keys a player uses: the result screen,
 * restore, exit and pause. Most tests end a run with DieAndWaitForTheScreen, tap a button on the
 * rig's ArcadeUI and look at which panels show and whether the run is alive. Restore and exit go
 * to LevelEvents.Flow when a test has set one, here a CountingFlow, and are otherwise handled by
 * the screen itself. Pausing works through the global time scale, so those tests also check that
 * the clock is given back.
 */
namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Level;

public class ArcadeUITests
{
    private static Text TextOf(Transform t) => t.GameObject.GetComponent<Text>()!;

    /// <summary>
    /// Needs a living run, since a second death in the same run shows nothing. The screen opens one
    /// second after the death, and 1.05 s leaves a few frames to spare.
    /// </summary>
    private static void DieAndWaitForTheScreen(ArcadeRig rig)
    {
        rig.Settings.PlayerDied();
        rig.H.RunFor(1.05f);
        Assert.True(rig.Ui.resultDisplay.ActiveSelf);
    }

    [Fact]
    public void A_first_run_shows_its_score_as_a_new_record()
    {
        using var rig = new ArcadeRig();
        for (int i = 0; i < 3; i++) rig.Map.IncreaseStepCount();

        DieAndWaitForTheScreen(rig);

        // The children of the score part go by position: 0 is the score, 1 the standing best, 2
        // the new-record mark. One of the last two shows, depending on the outcome.
        var score = rig.Ui.scorePart;
        Assert.Equal("3", TextOf(score.GetChild(0)).Content);
        Assert.False(score.GetChild(1).GameObject.ActiveSelf);
        Assert.True(score.GetChild(2).GameObject.ActiveSelf);
        Assert.False(rig.Ui.inRunDisplay.ActiveSelf);
        Assert.False(rig.Ui.pauseOverlay.ActiveSelf);
    }

    /// <summary>
    /// Reaching 12 against a stored 12 does not count as a record, so the old best is shown beside
    /// the score.
    /// </summary>
    [Fact]
    public void A_run_that_only_ties_shows_the_record_that_still_stands()
    {
        using var rig = new ArcadeRig(storedRecord: 12);
        for (int i = 0; i < 12; i++) rig.Map.IncreaseStepCount();

        DieAndWaitForTheScreen(rig);

        var score = rig.Ui.scorePart;
        Assert.Equal("12", TextOf(score.GetChild(0)).Content);
        Assert.True(score.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal("Best 12", TextOf(score.GetChild(1).GetChild(0)).Content);
        Assert.False(score.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_restore_button_starts_a_fresh_run_and_brings_the_in_run_display_back()
    {
        using var rig = new ArcadeRig();
        // A step is counted so that the counter has something to reset.
        rig.Map.IncreaseStepCount();
        DieAndWaitForTheScreen(rig);

        rig.H.TapButton(rig.Ui.restoreButton);

        Assert.True(rig.Settings.playerAlive);
        Assert.Equal(0, rig.CounterValue);
        Assert.False(rig.Ui.resultDisplay.ActiveSelf);
        Assert.True(rig.Ui.inRunDisplay.ActiveSelf);
        // Checks the parents as well, because the death hides the panel around the counter and not
        // the text itself.
        Assert.True(rig.Map.stepText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_menu_flow_can_take_over_restore_and_exit()
    {
        using var rig = new ArcadeRig();
        var flow = new CountingFlow(rig.Settings);
        LevelEvents.Flow = flow;
        DieAndWaitForTheScreen(rig);

        rig.H.TapButton(rig.Ui.restoreButton);
        Assert.Equal(1, flow.Restores);
        Assert.True(rig.Settings.playerAlive);

        // Dying again works because the flow's restore brought the run back to life.
        DieAndWaitForTheScreen(rig);
        rig.H.TapButton(rig.Ui.exitButton);
        Assert.Equal(1, flow.Exits);
        // The missing log line shows that the exit went to the flow and not to the fallback.
        Assert.False(rig.H.Log.Contains(ArcadeUI.NoMenuLog));
    }

    [Fact]
    public void Without_a_menu_flow_exit_only_logs()
    {
        using var rig = new ArcadeRig();
        DieAndWaitForTheScreen(rig);
        rig.H.TapButton(rig.Ui.exitButton);
        Assert.True(rig.H.Log.Contains(ArcadeUI.NoMenuLog));
    }

    [Fact]
    public void The_keyboard_restores_from_the_end_screen()
    {
        using var rig = new ArcadeRig();
        DieAndWaitForTheScreen(rig);
        rig.Press(KeyCode.Return);
        Assert.True(rig.Settings.playerAlive);
        Assert.False(rig.Ui.resultDisplay.ActiveSelf);
    }

    [Fact]
    public void A_pause_stops_the_game_until_resumed_and_its_taps_never_move_the_character()
    {
        using var rig = new ArcadeRig();
        // Two seconds is still before the first shrink, so mapZ is 33 when the pause begins.
        rig.H.RunFor(2f);

        rig.H.TapButton(rig.Ui.pauseButton);
        Assert.True(rig.Ui.pauseOverlay.ActiveSelf);
        Assert.False(rig.Movement.Enabled);
        Assert.Equal(0f, Time.TimeScale);

        // Long enough for the map to have shrunk away under a player who only stopped moving.
        rig.H.RunFor(20f);
        Assert.True(rig.Settings.playerAlive);
        Assert.Equal(33, rig.Map.mapZ);

        rig.H.TapButton(rig.Ui.resumeButton);
        Assert.False(rig.Ui.pauseOverlay.ActiveSelf);
        Assert.True(rig.Movement.Enabled);
        Assert.Equal(1f, Time.TimeScale);
        // A few frames give a wrongly read tap the chance to start a step. An unmoved character
        // and a null moveTo rule out a step finished or in progress.
        rig.H.Frames(3);
        Assert.Equal(new Vector3(-3, 0, 0), rig.Character.Transform.Position);
        Assert.Null(rig.Movement.moveTo);

        // And the run goes on: standing still still ends it.
        Assert.True(rig.H.RunUntil(() => !rig.Settings.playerAlive, 12f));
    }

    [Fact]
    public void Escape_pauses_and_resumes()
    {
        using var rig = new ArcadeRig();
        rig.Press(KeyCode.Escape);
        Assert.True(rig.Ui.pauseOverlay.ActiveSelf);
        Assert.False(rig.Movement.Enabled);
        rig.Press(KeyCode.Escape);
        Assert.False(rig.Ui.pauseOverlay.ActiveSelf);
        Assert.True(rig.Movement.Enabled);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void No_pause_while_the_flow_changes_scenes()
    {
        using var rig = new ArcadeRig();
        var flow = new CountingFlow(rig.Settings) { Changing = true };
        LevelEvents.Flow = flow;
        // A change waits on the game clock; a pause now would hold it for good.
        rig.Ui.BtnPause();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Ui.pauseOverlay.ActiveSelf);

        // The same call works once the flag is off, so the flag is what held the first one back.
        flow.Changing = false;
        rig.Ui.BtnPause();
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Leaving_the_scene_while_paused_gives_the_clock_back()
    {
        using var rig = new ArcadeRig();
        rig.Ui.BtnPause();
        Assert.Equal(0f, Time.TimeScale);

        SceneManager.UnloadSceneAsync(ArcadeScene.SceneName);
        // The unload is given two frames to finish before the scene is looked up.
        rig.H.Frames(2);

        Assert.Null(SceneManager.GetSceneByName(ArcadeScene.SceneName));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The tags are written out as text here, so a changed tag constant cannot change both sides of
    /// the check at once.
    /// </summary>
    [Fact]
    public void The_scene_carries_the_tagged_objects_the_run_looks_for()
    {
        using var rig = new ArcadeRig();
        Assert.Single(GameObject.FindGameObjectsWithTag("Unit"));
        Assert.Single(GameObject.FindGameObjectsWithTag("MapGenerator"));
        Assert.Single(GameObject.FindGameObjectsWithTag("StepCounter"));
        Assert.Single(GameObject.FindGameObjectsWithTag("StepUI"));
        var counter = GameObject.FindWithTag("StepCounter")!;
        Assert.NotNull(counter.GetComponent<SimpleAnimation>());
        Assert.Equal("CounterPanel", counter.Transform.Parent!.GameObject.Name);
        // The counter's panel is reached in two ways, as the parent of the counter and as the
        // first child of the step display. Both have to lead to the same object.
        Assert.Same(counter.Transform.Parent, GameObject.FindWithTag("StepUI")!.Transform.GetChild(0));
        Assert.Equal("Body", rig.Character.Transform.GetChild(0).GameObject.Name);
        var music = SceneManager.GetSceneByName(ArcadeScene.SceneName)!;
        var roots = new List<GameObject>();
        music.GetRootObjects(roots);
        Assert.Contains(roots, r => r.Name == ArcadeScene.MusicObjectName);
        Assert.True(Screen.Orientation == ScreenOrientation.Portrait);
    }

    /// <summary>
    /// Stands in for the menu and counts its calls. BtnRestore also restores the map, since the
    /// test using it expects a living run after the tap.
    /// </summary>
    private sealed class CountingFlow(ArcadeSettings settings) : ILevelEvents
    {
        public int Restores, Exits;
        public bool Changing;
        public bool IsChangingScene => Changing;
        public void StageEnd() { }
        public void SeasonEnd() { }
        public void PlayerDied() { }
        public void BtnRestore() { Restores++; settings.RestoreMapSector(); }
        public void BtnExitToMenu() => Exits++;
    }
}
