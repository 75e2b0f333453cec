/*
 * Checks how the arcade character turns swipes, taps and keys into steps of 3 units on a grid, and
 * what walls, platforms, water and missing lanes do to a step. Tests give input or call the
 * movement directly, then compare potentialPosition, the target set as soon as a step is accepted,
 * with the character's transform, which gets there over several frames. FinishStep runs the hop to
 * its end, so landing effects such as the step count are checked after it. Each test owns its rig
 * and disposes it.
 */
namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;

public class ArcadeMovementTests
{
    /// <summary>
    /// Where the character stands when a run begins; expected positions are this plus 3 units per
    /// step.
    /// </summary>
    private static readonly Vector3 Start = new(-3, 0, 0);

    /// <summary>The run with the shrink timer off and the cells around the start free of obstacles.</summary>
    private static ArcadeRig Open(int seed = 12345)
    {
        var rig = new ArcadeRig(seed);
        rig.Map.StopShrinking();
        rig.ClearFloors(-3, 3, 6);
        return rig;
    }

    private static void AssertFacing(Vector3 dir, GameObject character)
    {
        var f = character.Transform.Forward;
        // The direction comes out of a rotation, so a small rounding error is allowed.
        Assert.True(Vector3.Distance(dir, f) < 1e-4f, $"facing {f}, expected {dir}");
    }

    [Theory]
    [InlineData(20f, 0f, 0, 1)]     // exactly 20 pixels: a tap, forward
    [InlineData(0f, 0f, 0, 1)]      // a plain tap
    [InlineData(-21f, 0f, -1, 0)]   // just over the threshold: left
    [InlineData(21f, 0f, 1, 0)]
    [InlineData(30f, -30f, 0, -1)]  // equal components count as vertical: back
    [InlineData(-30f, 30f, 0, 1)]   // and forward
    [InlineData(0f, -21f, 0, -1)]
    [InlineData(-30f, 29f, -1, 0)]
    [InlineData(14.2f, 14.2f, 0, 1)] // 20.08 pixels along the diagonal: a swipe, vertical
    public void A_touch_becomes_a_swipe_beyond_20_pixels_and_a_tap_steps_forward(float dx, float dy, int sx, int sz)
    {
        using var rig = Open();
        var from = new Vector2(500, 300);

        rig.H.Swipe(from, from + new Vector2(dx, dy), frames: 4);
        rig.H.Step();

        var dir = new Vector3(sx, 0, sz);
        AssertFacing(dir, rig.Character);
        // The target is already known here, while the character itself arrives only after
        // FinishStep.
        Assert.Equal(Start + dir * 3, rig.Movement.potentialPosition);
        rig.FinishStep();
        Assert.Equal(Start + dir * 3, rig.Character.Transform.Position);
        // Progress is back at zero after landing, ready for the next step.
        Assert.Equal(0f, rig.Movement.distanceProgress);
    }

    [Theory]
    [InlineData(KeyCode.W, 0, 1)]
    [InlineData(KeyCode.UpArrow, 0, 1)]
    [InlineData(KeyCode.S, 0, -1)]
    [InlineData(KeyCode.DownArrow, 0, -1)]
    [InlineData(KeyCode.A, -1, 0)]
    [InlineData(KeyCode.LeftArrow, -1, 0)]
    [InlineData(KeyCode.D, 1, 0)]
    [InlineData(KeyCode.RightArrow, 1, 0)]
    public void Arrow_keys_and_WASD_take_the_same_four_steps(KeyCode key, int sx, int sz)
    {
        using var rig = Open();
        rig.Press(key);
        var dir = new Vector3(sx, 0, sz);
        AssertFacing(dir, rig.Character);
        Assert.Equal(Start + dir * 3, rig.Movement.potentialPosition);
    }

    [Fact]
    public void The_arcade_hops_with_the_campaign_step_keys_as_they_are_bound()
    {
        using var rig = Open();
        var keys = Nodewalk.Game.Player.KeyBindings.Defaults();
        keys.Bind(Nodewalk.Game.Player.BoundAction.StepUp, 1, KeyCode.I, out _);
        // The bindings are stored after the rig was built, so the arcade has to follow a change
        // made while it is running. Slot 1 of StepUp held W, which therefore does nothing from
        // here on.
        Nodewalk.Game.Player.KeyBindings.Store(keys);
        rig.Press(KeyCode.W);
        Assert.Equal(Start, rig.Movement.potentialPosition);
        rig.Press(KeyCode.I);
        Assert.Equal(Start + new Vector3(0, 0, 3), rig.Movement.potentialPosition);
    }

    [Fact]
    public void A_second_touch_ends_the_swipe_in_progress()
    {
        using var rig = Open();
        var input = rig.H.World.Input;
        input.BeginTouch(0, new Vector2(500, 300));
        rig.H.Step();
        input.MoveTouch(0, new Vector2(560, 300));
        rig.H.Step();
        // Finger 0 has moved 60 pixels right and never lifts; the second finger going down is what
        // completes its swipe.
        input.BeginTouch(1, new Vector2(100, 100));
        rig.H.Step();

        AssertFacing(Vector3.UnitX, rig.Character);
        Assert.Equal(Start + new Vector3(3, 0, 0), rig.Movement.potentialPosition);
    }

    [Fact]
    public void A_step_into_a_wall_turns_the_character_but_neither_moves_nor_reports_it()
    {
        using var rig = Open();
        var lane = rig.LaneAt(3).GetComponent<ObstacleContainer>()!;
        // An offset of -3 from the lane's centre is the character's own column, so the obstacle is
        // straight ahead.
        lane.AddObstacleToCurrentSet(lane.Transform.Position + new Vector3(-3, 0, 0));

        rig.Press(KeyCode.W);

        Assert.Equal(Start, rig.Movement.potentialPosition);
        Assert.Null(rig.Movement.moveTo);
        AssertFacing(Vector3.UnitZ, rig.Character);
        // The refused step leaves this flag unset, so nothing is told of a step and the count
        // stays at 0.
        Assert.False(rig.Movement.updateObservers);
        Assert.Equal(0, rig.Map.stepCount);

        // Round it, then into its side.
        rig.Press(KeyCode.A);
        rig.FinishStep();
        rig.Press(KeyCode.W);
        rig.FinishStep();
        // The way round is left to (-6, 0, 0), then forward to (-6, 0, 3). Only the forward step
        // raises the count.
        Assert.Equal(1, rig.Map.stepCount);
        rig.Press(KeyCode.D);
        AssertFacing(Vector3.UnitX, rig.Character);
        Assert.Equal(new Vector3(-6, 0, 3), rig.Movement.potentialPosition);
        // A plain step takes 0.2 seconds, so 0.3 is long enough for a wrongly started hop to show.
        rig.H.RunFor(0.3f);
        Assert.Equal(new Vector3(-6, 0, 3), rig.Character.Transform.Position);
    }

    [Fact]
    public void A_step_onto_a_platform_jumps_onto_it_rides_it_and_steps_off_to_the_nearest_column()
    {
        using var rig = Open();
        var river = rig.StillRiver(3);
        // The platform is off the grid at 4.2, and the two steps right bring the character to
        // column 3, close enough to jump on.
        var platform = rig.PlacePlatform(river, 4.2f);
        rig.Press(KeyCode.D);
        rig.FinishStep();
        rig.Press(KeyCode.D);
        rig.FinishStep();
        Assert.Equal(new Vector3(3, 0, 0), rig.Character.Transform.Position);

        rig.Press(KeyCode.W);
        // The step aims at the platform itself and not at a grid cell, so the landing is at x =
        // 4.2 rather than 3.
        Assert.Same(platform, rig.Movement.target);
        rig.FinishStep();

        // Landing makes the character a child of the platform, which is what carries it along
        // during the ride.
        Assert.Same(platform.Transform, rig.Character.Transform.Parent);
        Assert.Equal(new Vector3(4.2f, 0, 3), rig.Character.Transform.Position);
        Assert.Equal(1, rig.Map.stepCount);
        Assert.Equal(1, rig.Body.TriggerCount(ArcadeMovement.PressTrigger));
        rig.H.Frames(3);
        Assert.Equal(Platform.PressState, platform.GetComponent<Animator>()!.CurrentStateName);

        // Riding: the platform carries the character.
        river.platformContainer.Speed = 1.5f;
        rig.H.RunFor(0.5f);
        // Half a second at speed 1.5 adds 0.75 to 4.2; the tolerance covers about a frame of
        // travel.
        Assert.Equal(4.95f, rig.Character.Transform.Position.X, 0.05f);
        river.platformContainer.Speed = 0;
        // Puts the platform back so the nearest column is certain: 4.2 / 3 = 1.4 rounds to 1,
        // column 3, whereas 4.95 / 3 = 1.65 would round to 2, column 6.
        platform.Transform.Position = new Vector3(4.2f, 0, 3);

        // Stepping off probes from the platform and lands on the column the platform is nearest to.
        rig.Press(KeyCode.W);
        Assert.Null(rig.Movement.target);
        // The character leaves its parent when the step starts, so the platform cannot drag it
        // during the hop.
        Assert.Null(rig.Character.Transform.Parent);
        rig.FinishStep();
        Assert.Equal(new Vector3(3, 0, 6), rig.Character.Transform.Position);
        Assert.Equal(2, rig.Map.stepCount);
        rig.H.Frames(3);
        Assert.Equal(Platform.RePressState, platform.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_step_into_water_splashes_ends_the_run_walks_in_and_is_not_reported()
    {
        using var rig = Open();
        rig.StillRiver(3);

        rig.Press(KeyCode.W);

        // The run is over as soon as the step begins, before the character reaches the water.
        Assert.False(rig.Settings.playerAlive);
        Assert.False(rig.Movement.Enabled);
        Assert.Equal(1, rig.Body.TriggerCount(ArcadeMovement.FallTrigger));
        rig.FinishStep();
        // The walk into the water still completes although the movement component is already
        // disabled.
        Assert.Equal(new Vector3(-3, 0, 3), rig.Character.Transform.Position);
        Assert.Equal(0, rig.Map.stepCount);
        Assert.Equal(ArcadeMovement.FallTrigger, rig.Body.CurrentStateName);
    }

    [Fact]
    public void A_step_onto_nothing_ends_the_run_the_same_way()
    {
        using var rig = Open();
        // With the lane gone there is no floor at z = 3, and the step is treated like one into
        // water, with the same trigger and no count.
        rig.LaneAt(3).RemoveFromScene();

        rig.Press(KeyCode.W);

        Assert.False(rig.Settings.playerAlive);
        Assert.Equal(1, rig.Body.TriggerCount(ArcadeMovement.FallTrigger));
        rig.FinishStep();
        Assert.Equal(new Vector3(-3, 0, 3), rig.Character.Transform.Position);
        Assert.Equal(0, rig.Map.stepCount);
    }

    [Fact]
    public void Quick_steps_chain_from_the_last_target_and_speed_up_to_21()
    {
        using var rig = Open();
        var m = rig.Movement;
        // Each step taken while the last is still going adds 2 to the speed, from 15 up to the cap
        // of 21.
        float[] speeds = [15, 17, 19, 21, 21];
        for (int i = 0; i < speeds.Length; i++)
        {
            m.Left();
            Assert.Equal(speeds[i], m.speed);
            // Targets build on the previous target and not on where the character is: the first is
            // x = -6 and the fifth x = -18, though only one frame passes between calls.
            Assert.Equal(new Vector3(-3 - 3 * (i + 1), 0, 0), m.potentialPosition);
            rig.H.Step();
        }
        rig.FinishStep();
        Assert.Equal(new Vector3(-18, 0, 0), rig.Character.Transform.Position);

        m.Right();
        // Once the walk has finished the chain is broken, and the next step starts at the base
        // speed again.
        Assert.Equal(15f, m.speed);
    }

    [Fact]
    public void A_plain_step_takes_a_fifth_of_a_second()
    {
        using var rig = Open();
        rig.Movement.Right();
        rig.H.RunFor(0.1f);
        // 3 units at speed 15 take 0.2 seconds, so after 0.1 the character is about halfway, near
        // -1.5. The range leaves room for a frame of difference.
        Assert.InRange(rig.Character.Transform.Position.X, -1.6f, -1.2f);
        Assert.True(rig.Movement.moveTo!.IsRunning);
        rig.H.RunFor(0.1f);
        // One more frame lets the walk finish and clear its handle, which the last assertion
        // relies on.
        rig.H.Step();
        Assert.Equal(new Vector3(0, 0, 0), rig.Character.Transform.Position);
        Assert.Null(rig.Movement.moveTo);
    }

    [Fact]
    public void Disabling_stops_the_walk_but_keeps_its_handle_and_Reset_starts_over()
    {
        using var rig = Open();
        var m = rig.Movement;
        m.Right();
        rig.H.Step();
        m.Enabled = false;
        var stopped = m.moveTo;
        // The handle stays set but is no longer running, so a null check alone does not tell
        // whether the character is walking.
        Assert.NotNull(stopped);
        Assert.False(stopped!.IsRunning);
        float x = rig.Character.Transform.Position.X;
        rig.H.RunFor(0.3f);
        Assert.Equal(x, rig.Character.Transform.Position.X);
        Assert.False(m.ableToMove);

        // Input is off: a key does nothing.
        rig.Press(KeyCode.W);
        // The target is still the one from the interrupted step to the right; disabling does not
        // take it back.
        Assert.Equal(new Vector3(0, 0, 0), m.potentialPosition);

        m.Enabled = true;
        Assert.True(m.ableToMove);
        m.Right();
        // The interrupted step still counts for chaining, so the speed is 17 and not 15. Reset is
        // what clears this.
        Assert.Equal(17f, m.speed);

        m.Reset();
        Assert.Equal(15f, m.speed);
        Assert.Equal(Start, m.potentialPosition);
        Assert.Null(m.target);
        // Reset also stops the walk just started, and again leaves the stopped handle in place.
        Assert.False(m.moveTo!.IsRunning);
    }

    [Theory]
    [InlineData(-4.5f, 7.5f, -6f, 6f)]
    [InlineData(4.5f, -7.5f, 6f, -6f)]
    [InlineData(1.5f, 1.4f, 0f, 0f)]
    [InlineData(4.2f, 15f, 3f, 15f)]
    [InlineData(-1.6f, 1.6f, -3f, 3f)]
    public void RoundPosition_snaps_to_the_grid_with_halves_to_the_even_cell(float x, float z, float rx, float rz)
    {
        // Cells are 3 units wide and ties go to the even cell: -4.5 / 3 = -1.5 becomes -2, so -6,
        // and 7.5 / 3 = 2.5 becomes 2, so 6. The height of 0.5 passes through unrounded.
        Assert.Equal(new Vector3(rx, 0.5f, rz), ArcadeMovement.RoundPosition(new Vector3(x, 0.5f, z)));
    }
}
