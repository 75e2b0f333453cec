/*
 * Watches the model's base colour while the player takes damage. SetInputValue tints the model at
 * once, and frames of 1/60 second are then run to either side of the 0.15 second limit. Further
 * hits and hiding the player mid-flash must leave the colour white in the end.
 */
namespace Nodewalk.Game.Tests.player;

using Nodewalk.Engine;

public class HitFlashTests
{
    private static Color Tint(PlayerRig rig) => rig.Model.Material.GetColor("_BaseColor");

    [Fact]
    public void The_flash_lasts_0_15_s_and_restores_white()
    {
        using var rig = new PlayerRig().InLevel();
        Assert.Equal(Color.White, Tint(rig));

        rig.Health.SetInputValue(5);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), Tint(rig));
        rig.H.Frames(8); // 0.133 s
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), Tint(rig));
        rig.H.Frames(2); // 0.167 s
        Assert.Equal(Color.White, Tint(rig));
        Assert.False(rig.Health.IsFlashing);
    }

    [Fact]
    public void Two_hits_0_1_s_apart_give_one_flash_not_a_longer_one()
    {
        using var rig = new PlayerRig().InLevel();
        rig.Health.SetInputValue(5);
        rig.H.Frames(6);

        // This hit still costs its 5 points, hence 90 at the end, but it leaves the running
        // flash's end time alone.
        rig.Health.SetInputValue(5);
        Assert.True(rig.Health.IsFlashing);
        rig.H.Frames(4); // 0.167 s after the first hit
        Assert.Equal(Color.White, Tint(rig));
        rig.H.Frames(4);
        Assert.Equal(Color.White, Tint(rig));
        Assert.Equal(90, rig.Health.currentHP);
    }

    [Fact]
    public void Hiding_the_player_mid_flash_restores_white_and_the_next_hit_flashes_again()
    {
        using var rig = new PlayerRig().InLevel();
        rig.Health.SetInputValue(5);
        rig.H.Frames(3);

        rig.Player.SetActive(false);
        // Read before any frame runs, so hiding itself must restore the colour.
        Assert.Equal(Color.White, Tint(rig));
        rig.H.Frames(3);
        rig.Player.SetActive(true);
        // A flash still marked as running would swallow this hit's tint, as the test above shows
        // for a second hit.
        rig.Health.SetInputValue(5);

        Assert.Equal(rig.Health.hitColor, Tint(rig));
        rig.H.Frames(10);
        Assert.Equal(Color.White, Tint(rig));
    }
}
