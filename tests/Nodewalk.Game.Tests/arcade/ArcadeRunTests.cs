/*
 * Plays arcade runs in a loaded scene and checks how a run scores, shrinks its map, ends and
 * starts over. Each test builds its own ArcadeRig, then drives the run with key presses or by
 * calling the map and settings directly, and reads back the state they leave. Tests about scoring
 * or collisions stop the timed shrinking first, because it would move the far end of the map or
 * drop the lane under the character while they work. Tests about the end of a run either swap the
 * result screen for ResultLog or look at the real screen, and let about a second of game time pass
 * for the delayed part of the death.
 */
namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

public class ArcadeRunTests
{
    /// <summary>Records what the end of a run shows, in place of the scene's screen.</summary>
    private sealed class ResultLog : IArcadeResults
    {
        /// <summary>
        /// One list for the three callbacks, so a test can check their order as well as their
        /// arguments.
        /// </summary>
        public readonly List<string> Calls = new();
        public void PlayerArcadeRecord(int stepCount) => Calls.Add($"record {stepCount}");
        public void PlayerArcadeWithNoRecord(int stepCount, int currentRecord) => Calls.Add($"no record {stepCount} {currentRecord}");
        public void PlayerDiedArcade() => Calls.Add("died");
    }

    /// <summary>
    /// A point in the character's starting column, x = -3. Lanes are 3 units apart, so step n
    /// stands at z = 3n.
    /// </summary>
    private static Vector3 Ahead(float z) => new(-3, 0, z);

    /// <summary>
    /// Reads the save text itself instead of asking the save manager. Null means the key is
    /// missing, which keeps "nothing stored" apart from a stored best of 0.
    /// </summary>
    private static int? StoredRecord(ArcadeRig rig)
    {
        var prefs = rig.H.World.Prefs;
        if (!prefs.HasKey(SaveManager.ArcadeScoreKey)) return null;
        return Serializer.Deserialize<ArcadeState>(prefs.GetString(SaveManager.ArcadeScoreKey)).stepCount;
    }

    [Fact]
    public void Only_steps_beyond_the_farthest_point_score_and_each_adds_a_lane_at_the_far_end()
    {
        using var rig = new ArcadeRig();
        rig.Map.StopShrinking();
        // An obstacle in column x = -3 would block the walk, so both lanes the character enters
        // are emptied first.
        rig.ClearFloors(3, 6);
        var nearest = rig.Map.mapSet[0];

        rig.Press(KeyCode.W);
        rig.FinishStep();
        Assert.Equal(1, rig.Map.stepCount);
        Assert.Equal(1, rig.CounterValue);
        // mapZ is where the next lane goes. It starts at 33 with the last lane at z = 30; this
        // step puts a lane at 33 and moves mapZ on to 36.
        Assert.Equal(36, rig.Map.mapZ);
        // The map set works as a ring: the new far lane took slot 0 from the nearest lane, and the
        // index moved on to the lane that is nearest now.
        Assert.Equal(1, rig.Map.mapSet.CurrentIndex);
        Assert.False(((FloorPoolElement)nearest).GameObject.ActiveSelf);
        Assert.Equal(33f, ((Component)rig.Map.mapSet[0]).Transform.Position.Z);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => -12f + 3 * i), rig.Lanes().Select(l => l.Transform.Position.Z));

        // Back to z = 0 and forward to z = 3 again: 3 is not beyond the farthest point reached, so
        // neither the count nor the map moves.
        rig.Press(KeyCode.S);
        rig.FinishStep();
        rig.Press(KeyCode.W);
        rig.FinishStep();
        Assert.Equal(1, rig.Map.stepCount);
        Assert.Equal(36, rig.Map.mapZ);

        rig.Press(KeyCode.W);
        rig.FinishStep();
        Assert.Equal(2, rig.Map.stepCount);
        Assert.Equal(39, rig.Map.mapZ);
        Assert.Equal(2, rig.Map.stepTextAnim.PlayCount("Pop"));
    }

    [Fact]
    public void Every_25th_scoring_step_shortens_the_shrink_interval_from_1_25_to_1_then_0_75()
    {
        using var rig = new ArcadeRig();
        rig.Map.StopShrinking();
        var intervals = new Dictionary<int, float>();
        for (int step = 1; step <= 80; step++)
        {
            // Both values are read before the report because UpdateData changes them.
            int mapZ = rig.Map.mapZ;
            float before = rig.Map.CURRENT_TIME_TO_SHRINK;
            rig.Map.UpdateData(Ahead(3 * step));
            Assert.Equal(mapZ + 3, rig.Map.mapZ);
            intervals[step] = rig.Map.CURRENT_TIME_TO_SHRINK;
            // The countdown restarts from the interval as it was before this step shortened it.
            Assert.Equal(before, rig.Map.timerToShrink);
        }
        Assert.Equal(1.25f, intervals[24]);
        Assert.Equal(1f, intervals[25]);
        Assert.Equal(1f, intervals[49]);
        // The interval drops by 0.25 at steps 25 and 50. Step 75 is a 25th step too, but 0.75 is
        // the floor, so nothing changes there.
        Assert.Equal(0.75f, intervals[50]);
        Assert.Equal(0.75f, intervals[75]);
        Assert.Equal(0.75f, intervals[80]);
        // Eighty added lanes leave 16 in the scene, so each one must have pushed an old lane out.
        Assert.Equal(16, rig.AllPooledLanes().Count(l => l.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_report_that_does_not_bring_the_far_end_within_30_scores_without_adding_a_lane()
    {
        using var rig = new ArcadeRig();
        rig.Map.StopShrinking();
        // Each shrink also adds a lane at the far end, so two of them take mapZ from 33 to 39. A
        // report at z = 3 then leaves 36 units ahead, more than 30, and no lane is due. Without
        // the shrinks it would be 33 - 3 = 30, which does add one.
        rig.Map.Shrink();
        rig.Map.Shrink();
        Assert.Equal(39, rig.Map.mapZ);

        rig.Map.UpdateData(Ahead(3));

        Assert.Equal(1, rig.Map.stepCount);
        Assert.Equal(39, rig.Map.mapZ);
        Assert.Equal(0, rig.Map.stepTextAnim.PlayCount("Pop"));
    }

    [Fact]
    public void Standing_still_the_sixth_shrink_drops_the_characters_lane_about_10_5_seconds_in()
    {
        using var rig = new ArcadeRig();
        // Loading the scene already started the run, so the time is measured from here and not
        // from zero.
        float start = Time.TimeSinceStart;

        Assert.True(rig.H.RunUntil(() => !rig.Settings.playerAlive, 15f));

        // 3 s before the first shrink, then six intervals of 1.25 s (a frame more each at 60 fps).
        Assert.Equal(10.5f, Time.TimeSinceStart - start, 0.15f);
        // Losing the lane has its own trigger; the ordinary fall trigger must stay unused.
        Assert.Equal(1, rig.Body.TriggerCount(ArcadeMovement.NoFloorTrigger));
        Assert.Equal(0, rig.Body.TriggerCount(ArcadeMovement.FallTrigger));
        // The shrink that found the character still dropped its lane, and then stopped.
        Assert.Equal(51, rig.Map.mapZ);
        Assert.Equal(0, rig.CounterValue);
        Assert.False(rig.Map.waitAndShrink!.IsRunning);
        // The lanes start at z = -15, so six shrinks remove -15 to 0 and leave z = 3 as the
        // nearest.
        Assert.Equal(3f, rig.Lanes()[0].Transform.Position.Z);
        // Three seconds would hold two more intervals of 1.25 s, so an unchanged mapZ shows that
        // the loop has really ended.
        rig.H.RunFor(3f);
        Assert.Equal(51, rig.Map.mapZ);
    }

    [Fact]
    public void A_character_between_two_cells_is_not_caught_by_the_shrink()
    {
        using var rig = new ArcadeRig();
        rig.Map.StopShrinking();
        // Five shrinks remove the lanes from z = -15 to -3. The next one takes the lane at z = 0,
        // which would end the run for a character standing exactly there; at z = 0.5 it does not
        // match.
        for (int i = 0; i < 5; i++) rig.Map.Shrink();
        rig.Character.Transform.Position = new Vector3(-3, 0, 0.5f);

        rig.Map.Shrink();

        Assert.True(rig.Settings.playerAlive);
        Assert.Equal(0, rig.Body.TriggerCount(ArcadeMovement.NoFloorTrigger));
    }

    /// <summary>
    /// A missing record counts as beaten even by 0 steps, while a tie with a stored best is no
    /// record: 12 against 12 keeps 12, and 13 replaces it.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "record 0", 0)]
    [InlineData(null, 7, "record 7", 7)]
    [InlineData(12, 12, "no record 12 12", 12)]
    [InlineData(12, 13, "record 13", 13)]
    [InlineData(12, 3, "no record 3 12", 12)]
    public void The_end_of_a_run_stores_only_a_new_best_and_a_first_run_always_counts(int? stored, int steps, string shown, int after)
    {
        using var rig = new ArcadeRig(storedRecord: stored);
        var log = new ResultLog();
        // The swap has to follow the rig's constructor, which casts the scene's own screen to
        // reach its ArcadeUI.
        rig.Settings.arcadeScreen = log;
        for (int i = 0; i < steps; i++) rig.Map.IncreaseStepCount();

        rig.Settings.PlayerDied();

        // The score is reported and stored inside PlayerDied itself; "died" follows a second
        // later, so 1.05 s is enough to see it.
        Assert.Equal([shown], log.Calls);
        Assert.Equal(after, StoredRecord(rig));
        rig.H.RunFor(1.05f);
        Assert.Equal([shown, "died"], log.Calls);
    }

    [Fact]
    public void A_second_death_in_the_same_run_neither_saves_nor_shows_anything()
    {
        using var rig = new ArcadeRig();
        var log = new ResultLog();
        rig.Settings.arcadeScreen = log;
        for (int i = 0; i < 4; i++) rig.Map.IncreaseStepCount();
        rig.Settings.PlayerDied();
        // With the key gone, and one more step counted below, a second save could not go
        // unnoticed: it would bring the key back with a score of 5.
        rig.H.World.Prefs.DeleteKey(SaveManager.ArcadeScoreKey);

        rig.Map.IncreaseStepCount();
        rig.Settings.PlayerDied();
        rig.Movement.PlayerFall();
        rig.H.RunFor(2f);

        Assert.Null(StoredRecord(rig));
        Assert.Equal(["record 4", "died"], log.Calls);
    }

    [Fact]
    public void The_death_zooms_in_on_the_character_hides_the_counter_and_a_second_later_its_body()
    {
        using var rig = new ArcadeRig();
        rig.H.RunFor(0.5f);
        var counterPanel = GameObject.FindWithTag(ArcadeSettings.StepCounterTag)!.Transform.Parent!.GameObject;

        rig.Settings.PlayerDied();

        var cam = CameraController.camera;
        Assert.False(cam.followPlayerScript.Enabled);
        Assert.Equal(15f, cam.MainCamera.OrthographicSize);
        // The camera sits at the character plus the follow offset in the same call, so it jumps
        // there with no easing.
        Assert.Equal(rig.Character.Transform.Position + cam.followPlayerScript.offset, cam.Transform.Position);
        Assert.False(counterPanel.ActiveSelf);
        Assert.False(rig.Movement.Enabled);
        // The checks at 0.9 s and 1.05 s bracket the one-second delay: the body is still showing
        // at the first and gone at the second.
        rig.H.RunFor(0.9f);
        Assert.True(rig.Character.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.False(rig.Ui.resultDisplay.ActiveSelf);
        rig.H.RunFor(0.15f);
        Assert.False(rig.Character.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(new Vector3(-3, 0, 0), rig.Character.Transform.Position);
        Assert.True(rig.Ui.resultDisplay.ActiveSelf);
        Assert.False(rig.Ui.inRunDisplay.ActiveSelf);
    }

    [Fact]
    public void Restore_lays_out_a_fresh_map_and_gives_input_back_after_a_second()
    {
        using var rig = new ArcadeRig(31);
        rig.ClearFloors(3);
        // One scored step and a death by shrinking move the count, the far end and the lanes off
        // their starting values, so the checks below cannot pass on untouched state.
        rig.Press(KeyCode.W);
        rig.FinishStep();
        Assert.True(rig.H.RunUntil(() => !rig.Settings.playerAlive, 20f));
        rig.H.RunFor(1.1f);
        // Counted before the restore and compared after it: the fresh map has to be made from
        // pooled objects, without creating or destroying one.
        int objects = rig.H.World.CountObjects();

        rig.Settings.RestoreMapSector();

        Assert.True(rig.Settings.playerAlive);
        Assert.Equal(0, rig.CounterValue);
        Assert.Equal(0, rig.Map.stepCount);
        Assert.Equal(33, rig.Map.mapZ);
        Assert.Equal(Vector3.Zero, rig.Map.farestSessionPlayerPos);
        Assert.Equal(1.25f, rig.Map.CURRENT_TIME_TO_SHRINK);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => -15f + 3 * i), rig.Lanes().Select(l => l.Transform.Position.Z));
        Assert.Equal(16, rig.AllPooledLanes().Count(l => l.GameObject.ActiveSelf));
        Assert.Equal(0, rig.Map.mapSet.CurrentIndex);
        Assert.Equal(new Vector3(-3, 0, 0), rig.Character.Transform.Position);
        Assert.True(rig.Character.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(GameObject.FindWithTag(ArcadeSettings.StepUITag)!.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(25f, CameraController.camera.MainCamera.OrthographicSize);
        Assert.True(CameraController.camera.followPlayerScript.Enabled);
        Assert.Equal(rig.H.World.CountObjects(), objects);
        // The body's state machine starts over.
        rig.H.Step();
        Assert.Equal("Idle", rig.Body.CurrentStateName);

        // The new layout may have put an obstacle at z = 3 again.
        rig.ClearFloors(3);
        // The key falls roughly half a second after the restore, inside the second without input,
        // so it must be lost and not kept for later. The 0.4 s wait further down passes the end of
        // that second.
        rig.H.RunFor(0.5f);
        rig.Press(KeyCode.W);
        rig.H.RunFor(0.2f);
        Assert.Equal(new Vector3(-3, 0, 0), rig.Character.Transform.Position);
        Assert.False(rig.Movement.Enabled);
        rig.H.RunFor(0.4f);
        Assert.True(rig.Movement.Enabled);
        Assert.Equal(15f, rig.Movement.speed);
        rig.Press(KeyCode.W);
        rig.FinishStep();
        Assert.Equal(new Vector3(-3, 0, 3), rig.Character.Transform.Position);
        Assert.Equal(1, rig.Map.stepCount);
    }

    [Fact]
    public void A_vehicle_that_touches_the_character_ends_the_run()
    {
        using var rig = new ArcadeRig();
        rig.Map.StopShrinking();
        var lane = rig.ReplaceLane(3, rig.Factory.roadPool);
        var road = lane.GetComponent<VehicleContainer>()!;
        // With the stream stopped, the vehicle placed below is the one this lane sends. The
        // carrier is switched on by hand because the stream is what normally does that.
        road.StopRoutine(road.vehicleLoop);
        road.vehicleContainer.GameObject.SetActive(true);
        road.vehicleContainer.speed = 0;
        var vehicle = (VehicleBlock)road.pooler.GetNextPool();
        vehicle.AddToScene(new Vector3(-12, 0, 3));

        // Walking onto the road beside it is safe; then it drives into the character.
        rig.Press(KeyCode.W);
        rig.FinishStep();
        rig.H.RunFor(0.2f);
        Assert.True(rig.Settings.playerAlive);
        // Vehicles ride on the carrier, so its speed moves this one. It covers the 9 units from x
        // = -12 to the character at x = -3 in at most 0.75 s, well inside the 2 s limit.
        road.vehicleContainer.speed = 12;
        Assert.True(rig.H.RunUntil(() => !rig.Settings.playerAlive, 2f));

        Assert.Equal(1, rig.Body.TriggerCount(ArcadeArt.HitTrigger));
        Assert.Equal(1, rig.Map.stepCount);
    }

    [Fact]
    public void ArcadeHealth_ends_the_character_on_any_value_and_keeps_no_observers()
    {
        using var rig = new ArcadeRig();
        var health = rig.Character.GetComponent<ArcadeHealth>()!;
        health.AddObserver(new ProbeObserver());
        Assert.Empty(health.observers);
        // Both components can be asked for as IObservable; the lookup has to give the movement,
        // not the health.
        Assert.Same(rig.Movement, rig.Character.GetComponent<IObservable>());

        health.SetInputValue(-5);

        Assert.True(rig.H.Log.Contains("END"));
        Assert.False(rig.Character.ActiveSelf);
    }

    private sealed class ProbeObserver : IObserver
    {
        public void UpdateData(object o) { }
    }
}
