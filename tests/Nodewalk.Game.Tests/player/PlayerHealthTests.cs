/*
 * Drives PlayerHealth through a PlayerRig, whose scene joins it to stats, a collider, a health
 * bar, a hurt sound and a Recorder observer. SetInputValue is the way in for damage and healing
 * alike: a positive value hurts, zero or a negative one heals. All but the start-up and payload
 * tests call InLevel first, which outlasts the start-up hide, shows the player again and heals it.
 * SetHitPoints uses the same entry, a full heal and then damage, so it can leave notices, sounds
 * and a flash behind; tests that count those take their baselines after it.
 */
namespace Nodewalk.Game.Tests.player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;

public class PlayerHealthTests
{
    /// <summary>
    /// Healing is capped, damage is not: 90 healed by 30 would be 120 and stops at 100, while 10
    /// hit for 25 goes down to -15 instead of stopping at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 60)]
    [InlineData(60, -30, 90)]
    [InlineData(90, -30, 100)]
    [InlineData(37, -9999, 100)]
    [InlineData(100, -9999, 100)]
    [InlineData(50, 0, 50)]
    [InlineData(1, 1, 0)]
    [InlineData(10, 25, -15)]
    public void SetInputValue_damages_above_0_and_heals_at_0_or_below_up_to_the_maximum(int start, int value, int expected)
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(start);

        rig.Health.SetInputValue(value);

        Assert.Equal(expected, rig.Health.currentHP);
        Assert.Equal(100, rig.Health.maxHP);
    }

    [Fact]
    public void A_hit_plays_the_hurt_sound_flashes_drops_the_bar_and_tells_the_observers_once()
    {
        using var rig = new PlayerRig().InLevel();
        rig.Observer.Got.Clear();
        int voices = rig.Voices;

        rig.Health.SetInputValue(40);

        Assert.Equal(voices + 1, rig.Voices);
        Assert.Equal(rig.Health.hitColor, rig.Model.Material.GetColor("_BaseColor"));
        Assert.Equal(0.6f, rig.Fill, 4);
        // No frame has run since the hit: the fill goes to 60/100 within the call, while the
        // trailing image still shows the old level.
        Assert.True(rig.Trail > 0.99f);
        var seen = Assert.Single(rig.Observer.Got);
        Assert.Equal(new HealthData(100) { currentHitPoints = 60 }, Assert.IsType<HealthData>(seen));
    }

    [Fact]
    public void Healing_tells_no_observer_and_plays_no_sound()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(50);
        // SetHitPoints(50) dealt 50 damage, which sent a notice and played a sound, so both
        // baselines are taken after it.
        rig.Observer.Got.Clear();
        int voices = rig.Voices;

        // The hit points go 50 to 70, stay at 70 for the 0, then fill to 100.
        rig.Health.SetInputValue(-20);
        rig.Health.SetInputValue(0);
        rig.Health.SetInputValue(-9999);

        Assert.Empty(rig.Observer.Got);
        Assert.Equal(voices, rig.Voices);
        Assert.Equal(100, rig.Health.currentHP);
    }

    [Fact]
    public void A_full_heal_and_then_a_dealt_0_leaves_the_health_full()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(30);

        // Sends the full heal and then 100 - 100 = 0 as damage, so a dealt 0 has to change
        // nothing.
        rig.SetHitPoints(100);

        Assert.Equal(100, rig.Health.currentHP);
    }

    [Fact]
    public void God_mode_ignores_every_hit_and_heal_and_takes_the_collider_out_of_contact()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(50);
        rig.Observer.Got.Clear();

        rig.Health.GodMode = true;
        rig.Health.SetInputValue(30);
        rig.Health.SetInputValue(-9999);
        // More than the 50 hit points left, so a hit that got through would also deactivate the
        // player.
        rig.Health.SetInputValue(1000);

        Assert.Equal(50, rig.Health.currentHP);
        Assert.True(rig.Player.ActiveSelf);
        Assert.Empty(rig.Observer.Got);
        Assert.False(rig.HitBox.Enabled);

        rig.Health.GodMode = false;
        Assert.True(rig.HitBox.Enabled);
        // Hits count again at once, and from the untouched 50: 50 - 10 = 40.
        rig.Health.SetInputValue(10);
        Assert.Equal(40, rig.Health.currentHP);
    }

    [Fact]
    public void A_lethal_hit_deactivates_the_player_without_flash_or_bar_and_tells_the_observers_once()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(10);
        // Setting 10 hit points dealt 90 damage. This wait outlasts the one-second hurt clip and
        // lets the flash and the bar settle, so the white colour and the fill below are true
        // baselines.
        rig.H.RunFor(1.1f);
        float fill = rig.Fill;
        rig.Observer.Got.Clear();
        int voices = rig.Voices;

        rig.Health.SetInputValue(25);

        Assert.Equal(voices + 1, rig.Voices);
        Assert.False(rig.Player.ActiveSelf);
        Assert.Equal(Color.White, rig.Model.Material.GetColor("_BaseColor"));
        Assert.Equal(fill, rig.Fill);
        var seen = Assert.IsType<HealthData>(Assert.Single(rig.Observer.Got));
        Assert.Equal(100, seen.maxHitPoints);
        // Observers get the raw result, 10 - 25 = -15, not a value cut off at 0.
        Assert.Equal(-15, seen.currentHitPoints);
        // Running on shows that a death is announced within the hit and not again in later frames.
        rig.H.RunFor(0.5f);
        Assert.Single(rig.Observer.Got);
    }

    [Fact]
    public void Each_hit_on_a_dead_player_is_one_more_notice_and_cannot_wrap_round_into_life()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(10);
        rig.Health.SetInputValue(25);
        rig.Observer.Got.Clear();

        // The health stands at -15. Plain int arithmetic would wrap -15 - 2147483647 round to
        // 2147483634, a living player, so the subtraction must not wrap.
        rig.Health.SetInputValue(int.MaxValue);
        rig.Health.SetInputValue(int.MaxValue);

        Assert.Equal(2, rig.Observer.Got.Count);
        Assert.True(rig.Health.currentHP < 0);
        Assert.False(rig.Player.ActiveSelf);
    }

    [Fact]
    public void The_largest_heal_fills_the_health_instead_of_overflowing()
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(5);

        // int.MinValue has no positive int counterpart, and 5 + 2147483648 does not fit an int
        // either, so the cap must hold without computing that sum in int.
        rig.Health.SetInputValue(int.MinValue);

        Assert.Equal(100, rig.Health.currentHP);
    }

    [Theory]
    [InlineData(-1f, true)]   // 2.9 units down the probe: restored
    [InlineData(-4f, false)]  // 5.9 units down: out of reach
    public void Dying_restores_the_restorable_object_directly_below_within_reach(float plateY, bool restored)
    {
        using var rig = new PlayerRig().InLevel();
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(0, plateY, 0);
        // The plate is 0.2 thick, so its top face lies 0.1 above plateY, at -0.9 or -3.9.
        plate.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 3);
        var probe = plate.AddComponent<RestoreProbe>();
        rig.SetHitPoints(10);

        // Exactly the hit points left: reaching 0 already counts as dying.
        rig.Health.SetInputValue(10);

        Assert.Equal(restored ? 1 : 0, probe.Restored);
    }

    [Fact]
    public void A_hit_that_leaves_the_player_alive_restores_nothing()
    {
        using var rig = new PlayerRig().InLevel();
        var plate = new GameObject("Plate");
        plate.Transform.Position = new Vector3(0, -1, 0);
        plate.AddComponent<BoxCollider>().Size = new Vector3(3, 0.2f, 3);
        var probe = plate.AddComponent<RestoreProbe>();

        // Leaves 1 hit point. The plate lies where the lethal case restores it, so survival alone
        // makes the difference.
        rig.Health.SetInputValue(99);

        Assert.Equal(0, probe.Restored);
    }

    [Fact]
    public void At_start_the_player_hides_after_a_quarter_second_and_takes_its_maximum_from_the_stats()
    {
        using var rig = new PlayerRig(maxHP: 150);
        // Before any time is run the maximum is still 100; the 150 from the stats arrives within
        // the next 0.12 seconds.
        Assert.Equal(100, rig.Health.maxHP);
        rig.H.RunFor(0.12f);
        Assert.Equal(150, rig.Health.maxHP);
        Assert.Equal(150, rig.Health.currentHP);
        Assert.True(rig.Player.ActiveSelf);
        // Brings the total to 0.27 seconds, just past the quarter second.
        rig.H.RunFor(0.15f);
        Assert.False(rig.Player.ActiveSelf);
        Assert.False(rig.Bar.canvas!.Enabled);
    }

    /// <summary>
    /// Only a full health follows the maximum. A wounded 80 stays 80 even when the new maximum is
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(100, 150, 150)]
    [InlineData(80, 150, 80)]
    [InlineData(80, 50, 80)]
    public void A_new_maximum_keeps_a_full_health_full_and_a_wounded_one_where_it_is(int hp, int newMax, int expected)
    {
        using var rig = new PlayerRig().InLevel();
        rig.SetHitPoints(hp);

        // The value written comes on top of the rig's base of 100: 50 gives a maximum of 150, and
        // -50 gives 50.
        rig.Stats.MaxHP = newMax - 100;

        Assert.Equal(newMax, rig.Health.maxHP);
        Assert.Equal(expected, rig.Health.currentHP);
    }

    [Fact]
    public void A_payload_of_another_kind_is_an_invalid_cast()
    {
        using var rig = new PlayerRig();
        // UpdateData casts its payload, so an object of the wrong type throws instead of being
        // ignored.
        Assert.Throws<InvalidCastException>(() => rig.Health.UpdateData(new HealthData(5)));
    }
}
