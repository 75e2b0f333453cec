/*
 * Follows the two images of a health bar, fill and trail, through damage and healing, and checks
 * where the bar stands and when it is drawn. Damage moves the fill at once and lets the trail run
 * after it; healing makes the fill climb from its old value. Each run lasts one second, and its
 * first step happens inside the SetInputValue call, so N frames later N + 1 of about 60 steps are
 * done. The expected numbers rest on that count and on 100 hit points being a full bar.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using Nodewalk.Engine;

public class HealthBarTests
{
    [Fact]
    public void The_fill_drops_at_once_and_the_trail_closes_the_gap_linearly_in_one_second()
    {
        using var rig = new PlayerRig().InLevel();

        // A positive value is damage: 100 - 40 leaves 60 points, so a fill of 0.6.
        rig.Health.SetInputValue(40);
        Assert.Equal(0.6f, rig.Fill, 4);

        rig.H.Frames(29); // half a second after the hit (its first step ran at once)
        Assert.Equal(0.8f, rig.Trail, 2);
        rig.H.Frames(28);
        // After 58 of 60 steps the trail stands near 1 - 0.4 * 58 / 60 = 0.613, just short of the
        // fill.
        Assert.True(rig.Trail > 0.6f);
        rig.H.Frames(4);
        // The trail may end up to one step, 0.4 / 60, below the fill, so the lower bound allows
        // for that; the upper bound allows only rounding.
        Assert.InRange(rig.Trail, 0.6f - 0.4f / 60f - 1e-4f, 0.6f + 1e-4f);
        float settled = rig.Trail;
        rig.H.Frames(10);
        Assert.Equal(settled, rig.Trail);
        Assert.Equal(0.6f, rig.Fill, 4);
    }

    [Fact]
    public void A_second_drop_while_trailing_restarts_the_trail_from_the_fill_shown_then()
    {
        using var rig = new PlayerRig().InLevel();
        rig.Health.SetInputValue(40);
        rig.H.Frames(20);

        // The old trail has made 21 steps and stands near 0.86. The new one does not go on from
        // there but starts at the fill of 0.6 and runs down to 0.4.
        rig.Health.SetInputValue(20);

        // Its first step ran at once: the new trail starts one step below the old fill.
        Assert.InRange(rig.Trail, 0.6f - 0.2f / 60f - 1e-4f, 0.6f - 0.2f / 60f + 1e-4f);
        Assert.Equal(0.4f, rig.Fill, 4);
        rig.H.Frames(29);
        Assert.Equal(0.5f, rig.Trail, 2);
    }

    [Fact]
    public void A_full_heal_from_37_refills_the_bar_in_one_second()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(37);
        // Leaves more than a second for any movement caused by setting the points, so the heal
        // starts from a bar at rest.
        rig.H.RunFor(1.1f);

        // A negative value heals, and the surplus is cut off at full health.
        rig.Health.SetInputValue(-9999);

        Assert.Equal(0.37f, rig.Trail, 4);
        // Thirty of 60 steps are then done: 0.37 + 0.63 / 2 = 0.685.
        rig.H.Frames(29);
        Assert.Equal(0.685f, rig.Fill, 2);
        rig.H.Frames(32);
        Assert.Equal(1f, rig.Fill);
    }

    [Fact]
    public void A_heal_on_a_full_player_does_not_move_the_bar()
    {
        using var rig = new PlayerRig().InLevel();
        rig.Health.SetInputValue(-9999);
        rig.H.Frames(5);
        Assert.Equal(1f, rig.Fill);
        Assert.Equal(1f, rig.Trail);
    }

    [Fact]
    public void The_bar_stands_over_its_unit_each_frame_and_its_fill_draws_above_the_trail()
    {
        using var rig = new PlayerRig().InLevel();
        var frame = rig.Bar.Transform.GetChild(0);
        // Child order decides drawing order: the trail comes first, and the fill at index 1 is
        // painted over it.
        Assert.Same(rig.Bar.decreaseImage!.GameObject, frame.GetChild(0).GameObject);
        Assert.Same(rig.Bar.healthImage!.GameObject, frame.GetChild(1).GameObject);
        var rect = rig.Bar.GetComponent<RectTransform>()!;

        foreach (var at in new[] { new Vector3(3, 1, 0), new Vector3(-6, -2, 4) })
        {
            rig.Player.Transform.Position = at;
            rig.H.Step();
            var expected = rig.Cam.WorldToScreenPoint(at + rig.Bar.worldOffset);
            Assert.Equal(expected.X, rect.Position.X, 2);
            Assert.Equal(expected.Y, rect.Position.Y, 2);
        }
    }

    [Fact]
    public void The_bar_hides_while_its_unit_is_inactive()
    {
        using var rig = new PlayerRig().InLevel();
        Assert.True(rig.Bar.canvas!.Enabled);
        rig.Player.SetActive(false);
        // No step runs between the two calls, so the canvas has to follow the unit's state
        // immediately, not at the next frame.
        Assert.False(rig.Bar.canvas.Enabled);
        rig.Player.SetActive(true);
        Assert.True(rig.Bar.canvas.Enabled);

        rig.Ui.DeactiveUI();
        Assert.False(rig.Bar.canvas.Enabled);
        rig.Ui.ActiveUI();
        Assert.True(rig.Bar.canvas.Enabled);
    }

    [Fact]
    public void Nothing_on_the_bar_takes_touches()
    {
        using var rig = new PlayerRig();
        var images = new List<Image>();
        // The search starts at the root and includes inactive objects, so no image can escape the
        // check by being hidden.
        rig.Bar.Transform.Root.GameObject.GetComponentsInChildren(images, true);
        Assert.Equal(3, images.Count);
        Assert.All(images, i => Assert.False(i.RaycastTarget));
    }
}
