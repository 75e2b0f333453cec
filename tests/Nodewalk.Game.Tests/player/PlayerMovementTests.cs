/*
 * Checks PlayerMovement on small grids that WalkKit builds from rows of text, where P places the
 * character and # a wall node. A step call turns the character first; if the target node is free
 * and no Wall collider is within the probe, it swaps the node reservation at once and starts a
 * glide that later frames carry out. Facing and reservations can therefore be asserted right after
 * the call, but positions only after the harness has run. A node's walkable flag doubles as the
 * reservation: it is false while a mover holds the node.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.level;

/// <summary>Steps on a 5 × 5 level of 3-unit nodes, the character entering at node (2, 2) (world origin), 60 frames a second.</summary>
public class PlayerMovementTests
{
    private static readonly string[] Open = { ".....", ".....", "..P..", ".....", "....." };

    /// <summary>
    /// Compares by distance because a facing comes out of a rotation and carries rounding error.
    /// Arrival positions are compared exactly elsewhere, since a glide ends on the node's own
    /// position.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_step_turns_moves_the_reservation_at_once_and_glides_three_units_in_three_tenths_of_a_second()
    {
        using var kit = new WalkKit(Open);
        var from = kit.NodeAt(2, 2);
        var to = kit.NodeAt(3, 2);
        // The character holds its own node from the moment it enters the level.
        Assert.False(from.walkable);

        kit.Movement.Right();

        AssertNear(Vector3.UnitX, kit.Player.Transform.Forward);
        // No frame has run yet: the old node is freed and the new one taken within the call, so no
        // other mover can claim the target during the glide.
        Assert.True(from.walkable);
        Assert.False(to.walkable);
        Assert.Same(to, kit.Movement.ReservedNode);
        Assert.Equal(1, kit.Anim.TriggerCount("Moving"));

        kit.H.RunFor(0.25f);
        // Three units in 0.3 seconds is 10 units a second, so about 2.5 units are done; the upper
        // bound shows the step has not arrived.
        Assert.InRange(kit.Player.Transform.Position.X, 2.5f, 2.99f);
        Assert.NotNull(kit.Movement.moveTo);

        kit.H.RunFor(0.05f);
        Assert.Equal(to.worldPosition, kit.Player.Transform.Position);
        // The position is reached one frame before the step is closed: this extra frame clears
        // moveTo and resets the trigger.
        kit.H.Step();
        Assert.Null(kit.Movement.moveTo);
        Assert.Equal(1, kit.Anim.CountEvents(AnimatorEventKind.ResetTrigger, "Moving"));
    }

    [Theory]
    [InlineData("Left", -1, 0)]
    [InlineData("Right", 1, 0)]
    [InlineData("Up", 0, 1)]
    [InlineData("Down", 0, -1)]
    public void Each_direction_steps_along_its_world_axis(string direction, int dx, int dy)
    {
        using var kit = new WalkKit(Open);
        // Looks the method up by its name, so renaming a direction method breaks this test at run
        // time, not at compile time.
        typeof(PlayerMovement).GetMethod(direction)!.Invoke(kit.Movement, null);
        // Slightly longer than the 0.3 second glide. Left from (2, 2), for example, must by then
        // stand at (1, 2).
        kit.H.RunFor(0.35f);
        Assert.Equal(kit.At(2 + dx, 2 + dy), kit.Player.Transform.Position);
        Assert.Same(kit.NodeAt(2 + dx, 2 + dy), kit.Movement.ReservedNode);
    }

    [Fact]
    public void A_step_onto_a_wall_node_turns_the_character_and_changes_nothing_else()
    {
        using var kit = new WalkKit(new[] { ".....", ".....", "..P#.", ".....", "....." });
        var before = kit.Player.Transform.Position;
        kit.Movement.Right();
        kit.H.RunFor(0.4f);
        // The turn comes before the checks, so even a refused step leaves the character facing the
        // wall.
        AssertNear(Vector3.UnitX, kit.Player.Transform.Forward);
        Assert.Equal(before, kit.Player.Transform.Position);
        Assert.Same(kit.NodeAt(2, 2), kit.Movement.ReservedNode);
        Assert.False(kit.NodeAt(2, 2).walkable);
        Assert.Equal(0, kit.Anim.TriggerCount("Moving"));
    }

    [Fact]
    public void A_step_onto_a_node_reserved_by_another_mover_is_refused()
    {
        using var kit = new WalkKit(Open);
        // Stands in for another mover by making the node unwalkable. The refused step must leave
        // both that reservation and the character's own in place.
        GridManager.ReserveNode(kit.At(2, 3));
        kit.Movement.Up();
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(2, 2), kit.Player.Transform.Position);
        Assert.False(kit.NodeAt(2, 3).walkable);
        Assert.False(kit.NodeAt(2, 2).walkable);
    }

    [Fact]
    public void A_step_off_the_grid_targets_the_own_node_and_is_refused_even_if_that_node_was_freed()
    {
        using var kit = new WalkKit(new[] { "P...." });
        var own = kit.NodeAt(0, 0);
        // Someone freed the character's node (a restore, a pick-up): the own-node check still holds.
        GridManager.FreeNode(own);
        // From (0, 0) both directions leave the one-row grid, and the target comes out as the
        // character's own node. That node is walkable now, so a walkable check alone would let the
        // step start.
        kit.Movement.Left();
        kit.Movement.Down();
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(0, 0), kit.Player.Transform.Position);
        Assert.Same(own, kit.Movement.ReservedNode);
        Assert.Equal(0, kit.Anim.TriggerCount("Moving"));
    }

    /// <summary>
    /// Distances run from the character to the near face of the fence. The next node's centre is 3
    /// away, so at 3.4 a wall 0.4 beyond that centre still refuses the step.
    /// </summary>
    [Theory]
    [InlineData("Wall", 1.5f, false)]     // on the border: refused though the node beyond is free
    [InlineData("Wall", 3.4f, false)]
    [InlineData("Wall", 3.6f, true)]      // beyond the 3.5 reach
    [InlineData("Untagged", 1.5f, true)]
    [InlineData("Floor", 1.5f, true)]
    public void A_collider_tagged_Wall_within_the_probe_refuses_the_step(string tag, float distance, bool moves)
    {
        // The box is 0.1 thick, so adding 0.05 to its centre puts the near face exactly at the
        // given distance.
        using var kit = new WalkKit(Open, dress: k =>
            WalkKit.Box("Fence", k.At(2, 2) + new Vector3(distance + 0.05f, 1.5f, 0), new Vector3(0.1f, 3, 3), tag));
        // The fence does not make the node unwalkable, so a refusal can only come from the probe.
        Assert.True(kit.NodeAt(3, 2).walkable);
        kit.Movement.Right();
        kit.H.RunFor(0.4f);
        Assert.Equal(moves ? kit.At(3, 2) : kit.At(2, 2), kit.Player.Transform.Position);
        Assert.Equal(moves, !kit.NodeAt(3, 2).walkable);
    }

    [Fact]
    public void A_wall_probe_looks_along_the_new_facing_not_the_old_one()
    {
        using var kit = new WalkKit(Open, dress: k =>
            WalkKit.Box("Fence", k.At(2, 2) + new Vector3(1.55f, 1.5f, 0), new Vector3(0.1f, 3, 3), "Wall"));
        // Refused by the fence, but it leaves the character facing it. If Up probed before
        // turning, it would meet the same fence and be refused too.
        kit.Movement.Right();
        kit.Movement.Up();
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(2, 3), kit.Player.Transform.Position);
    }

    [Fact]
    public void Pressing_the_same_way_in_the_first_half_of_a_step_is_refused_and_in_the_second_half_goes_on()
    {
        using var kit = new WalkKit(Open);
        kit.Movement.Right();
        kit.H.RunFor(0.1f);                       // 1 unit on: the press targets the node being entered
        // At x = 1 the nearest node is still column 2 at x = 0, so one step on is column 3, which
        // this step already holds; the press is refused.
        kit.Movement.Right();
        Assert.Same(kit.NodeAt(3, 2), kit.Movement.ReservedNode);
        kit.H.RunFor(0.1f);                       // 2 units on: the node beyond
        // At x = 2 the nearest node is column 3 at x = 3, so the target is column 4. The
        // reservation moves on and column 3 is freed before the character has reached it.
        kit.Movement.Right();
        Assert.Same(kit.NodeAt(4, 2), kit.Movement.ReservedNode);
        Assert.True(kit.NodeAt(3, 2).walkable);
        kit.H.RunFor(0.5f);
        Assert.Equal(kit.At(4, 2), kit.Player.Transform.Position);
        // One trigger for each accepted step; the refused press adds none.
        Assert.Equal(2, kit.Anim.TriggerCount("Moving"));
    }

    [Theory]
    [InlineData(0.1f, 2)]                         // 1 unit on: the node above the one left
    [InlineData(0.2f, 3)]                         // 2 units on: the node above the one entered
    public void A_perpendicular_press_mid_step_glides_straight_from_where_the_character_is(float after, int column)
    {
        using var kit = new WalkKit(Open);
        kit.Movement.Right();
        kit.H.RunFor(after);
        var from = kit.Player.Transform.Position;
        kit.Movement.Up();
        var target = kit.At(column, 3);
        Assert.Same(kit.NodeAt(column, 3), kit.Movement.ReservedNode);
        // Both nodes of the abandoned step are free, so the character holds only its new target.
        Assert.True(kit.NodeAt(3, 2).walkable);
        Assert.True(kit.NodeAt(2, 2).walkable);

        kit.H.Frames(3);
        var p = kit.Player.Transform.Position;
        // On the straight line from where the press came to the new node's centre.
        var along = Vector3.Normalize(target - from);
        // Takes away the part of the movement that lies along the line. What remains is sideways
        // drift, which would show if the character first went to a node centre and then turned.
        var off = (p - from) - along * Vector3.Dot(p - from, along);
        Assert.True(off.Length() < 1e-3f, $"left the straight line by {off.Length()}");
        kit.H.RunFor(0.5f);
        Assert.Equal(target, kit.Player.Transform.Position);
    }

    [Fact]
    public void Disabling_mid_step_stops_between_nodes_with_the_node_ahead_held_and_the_next_step_glides_from_there()
    {
        using var kit = new WalkKit(Open);
        kit.Movement.Right();
        kit.H.RunFor(0.1f);
        // Counted before disabling, so that the single write of false that disabling makes can be
        // told apart from earlier ones.
        int flagsBefore = kit.Anim.CountEvents(AnimatorEventKind.Bool, "Moving");
        kit.Movement.Enabled = false;
        var stopped = kit.Player.Transform.Position;
        kit.H.RunFor(0.5f);
        Assert.Equal(stopped, kit.Player.Transform.Position);
        Assert.InRange(stopped.X, 0.9f, 1.2f);
        Assert.Same(kit.NodeAt(3, 2), kit.Movement.ReservedNode);
        // The reservation outlives the stop, which keeps other movers out of a node the character
        // has partly entered.
        Assert.False(kit.NodeAt(3, 2).walkable);
        Assert.Equal(flagsBefore + 1, kit.Anim.CountEvents(AnimatorEventKind.Bool, "Moving"));
        Assert.False(kit.Anim.GetBool("Moving"));

        // Still disabled: a step starts all the same, from where the character stopped.
        kit.Movement.Up();
        // From about x = 1 the nearest column is 2, so Up leads to (2, 3), not to the node above
        // the one that was held.
        Assert.Same(kit.NodeAt(2, 3), kit.Movement.ReservedNode);
        Assert.True(kit.NodeAt(3, 2).walkable);
        // The way from about 1 unit right of the start to the node above it is some 3.16 units, a
        // little longer than a normal step, so more time is allowed.
        kit.H.RunFor(0.6f);
        Assert.Equal(kit.At(2, 3), kit.Player.Transform.Position);
    }

    [Fact]
    public void The_direction_buttons_and_keys_step_and_a_key_with_its_alias_steps_once()
    {
        using var kit = new WalkKit(Open);
        kit.H.TapButton(kit.Controls.right);
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(3, 2), kit.Player.Transform.Position);

        // Both keys go down before the same frame. Ending one node up, at (3, 3), shows that the
        // pair counts as one step.
        kit.H.World.Input.SetKey(KeyCode.UpArrow, true);
        kit.H.World.Input.SetKey(KeyCode.W, true);
        kit.H.Step();
        kit.H.World.Input.SetKey(KeyCode.UpArrow, false);
        kit.H.World.Input.SetKey(KeyCode.W, false);
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(3, 3), kit.Player.Transform.Position);

        kit.H.PressKey(KeyCode.A);
        kit.H.RunFor(0.4f);
        Assert.Equal(kit.At(2, 3), kit.Player.Transform.Position);
        kit.H.TapButton(kit.Controls.down);
        kit.H.RunFor(0.4f);
        kit.H.TapButton(kit.Controls.left);
        kit.H.RunFor(0.4f);
        // The whole route is (2, 2), (3, 2), (3, 3), (2, 3), (2, 2), (1, 2), so a lost or doubled
        // step anywhere would end on another node.
        Assert.Equal(kit.At(1, 2), kit.Player.Transform.Position);
    }

    [Fact]
    public void The_controls_sit_under_the_thumbs_and_do_nothing_while_the_character_is_hidden()
    {
        using var kit = new WalkKit(Open);
        float w = kit.H.World.Screen.Width;
        foreach (var b in new[] { kit.Controls.up, kit.Controls.down, kit.Controls.left, kit.Controls.right })
        {
            var r = b.GetScreenRect();
            Assert.True(r.Center.X < w / 3f && r.Center.Y < kit.H.World.Screen.Height / 2f, $"{b.Name} at {r}");
        }
        foreach (var b in new[] { kit.Controls.buttonA, kit.Controls.buttonB })
        {
            var r = b.GetScreenRect();
            Assert.True(r.Center.X > w * 2f / 3f && r.Center.Y < kit.H.World.Screen.Height / 2f, $"{b.Name} at {r}");
        }
        Assert.Equal("A", kit.Controls.buttonA.GetComponentInChildren<Text>()!.Content);

        kit.Player.SetActive(false);
        kit.H.TapButton(kit.Controls.up);
        kit.H.TapButton(kit.Controls.buttonA);
        Assert.Equal(kit.At(2, 2), kit.Player.Transform.Position);
        // An unmoved character alone would not reveal a button handler that threw, so the log is
        // searched too.
        Assert.False(kit.H.Log.Contains("Exception"));
    }
}
