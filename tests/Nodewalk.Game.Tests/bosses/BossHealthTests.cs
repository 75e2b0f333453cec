/*
 * Drives a great eye's BossHealth directly through SetInputValue, where a positive value is damage
 * and a negative one heals. EyeRig supplies a sleeping boss with 100 points whose stats have been
 * handed out. A test that needs the fight first calls Active with the player, which ends god mode,
 * shows the bar and the body, and starts the intro. Without that call, damage is ignored.
 */
namespace Nodewalk.Game.Tests.bosses;

using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Player;

/// <summary>Boss health: god mode while asleep, the floor at 0 and the heal at death, the bar only in the fight.</summary>
public class BossHealthTests
{
    private static BossRig EyeRig() => new BossRig(9, 9, (4, 0), r =>
        r.Boss = BossFactory.GreatEye(r.At(4, 6), 180f, [r.At(2, 6), r.At(6, 6)], hp: 100)).Ready();

    /// <summary>
    /// The bar's visibility is the Enabled flag of the Canvas on the parent of the UIplayer object,
    /// not the active state of the bar itself.
    /// </summary>
    private static Canvas BarCanvas(BossRig rig)
        => ((UIplayer)rig.Boss.GetComponent<UIController>()!.uiPlayer!).Transform.Parent!.GameObject.GetComponent<Canvas>()!;

    [Fact]
    public void A_sleeping_boss_takes_no_damage_and_shows_no_bar_and_no_body()
    {
        using var rig = EyeRig();
        // The boss is still in god mode, so these 40 points are dropped and the health stays at
        // 100.
        rig.BossHealth.SetInputValue(40);
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.False(BarCanvas(rig).Enabled);
        Assert.False(rig.Boss.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_player_wakes_a_boss()
    {
        using var rig = EyeRig();
        // The rig's player is tagged "Unit". An object with another tag must leave god mode, the
        // body and the queue as they were.
        var stray = new GameObject("Crate") { Tag = "Enemy" };
        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(stray);
        Assert.True(rig.BossHealth.godMode);
        Assert.False(rig.Boss.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(0, rig.Brain.QueueCount);

        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(rig.Player);
        Assert.False(rig.BossHealth.godMode);
        Assert.True(BarCanvas(rig).Enabled);
        Assert.True(rig.Boss.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Contains("Intro", rig.Triggers());
        // No frame has been stepped since the waking, so the intro has to start inside the Active
        // call itself.
        Assert.True(rig.Brain.isActionRunning);
        Assert.Throws<NotImplementedException>(() => rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active());
    }

    [Fact]
    public void A_lethal_hit_stops_at_zero_tells_observers_then_heals_hides_the_bar_and_plays_the_death()
    {
        using var rig = EyeRig();
        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(rig.Player);
        var notes = new HealthNotes();
        rig.BossHealth.AddObserver(notes);
        rig.BossHealth.SetInputValue(80);
        // The first hit leaves 100 - 80 = 20. The second would give -10, so observers are told 0,
        // and only afterwards is the health set back to 100.
        rig.BossHealth.SetInputValue(30);

        Assert.Equal([20, 0], notes.Got.Select(d => d.currentHitPoints));
        Assert.All(notes.Got, d => Assert.Equal(100, d.maxHitPoints));
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.False(rig.BossHealth.alive);
        Assert.False(BarCanvas(rig).Enabled);
        Assert.Contains("Death", rig.Triggers());
        Assert.Equal(0, rig.Brain.QueueCount);

        // Health reads 100 again although the boss is dead, so alive, not CurrentHP, tells the two
        // states apart. Neither this hit nor the heal after it may change the value or reach
        // observers.
        rig.BossHealth.SetInputValue(50);
        rig.BossHealth.SetInputValue(-10);
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.Equal(2, notes.Got.Count);
    }

    [Theory]
    [InlineData(50, 0, 50)]
    [InlineData(50, -10, 60)]
    [InlineData(95, -10, 100)]
    [InlineData(50, -9999, 100)]
    [InlineData(50, 20, 30)]
    public void Heals_are_capped_at_the_maximum_and_zero_changes_nothing(int start, int value, int expected)
    {
        using var rig = EyeRig();
        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(rig.Player);
        // Damage brings the boss to the start value: for 95 it takes 5. The observer is added
        // afterwards, so this hit is not among its notes. Healing 10 from 95 would give 105 and
        // stops at 100.
        rig.BossHealth.SetInputValue(100 - start);
        var notes = new HealthNotes();
        rig.BossHealth.AddObserver(notes);
        rig.BossHealth.SetInputValue(value);
        Assert.Equal(expected, rig.BossHealth.CurrentHP);
        // Only damage is told.
        Assert.Equal(value > 0 ? 1 : 0, notes.Got.Count);
    }

    [Fact]
    public void The_maximum_comes_from_the_stats()
    {
        // Uses 300 instead of EyeRig's 100, so a maximum that ignored the hp argument would show.
        using var rig = new BossRig(9, 9, (4, 0), r => r.Boss = BossFactory.GreatEye(r.At(4, 6), 180f, [r.At(4, 6)], hp: 300));
        rig.Ready();
        Assert.Equal(300, rig.BossHealth.MaxHP);
        Assert.Equal(300, rig.BossHealth.CurrentHP);
    }

    [Fact]
    public void Back_to_dormant_heals_hides_and_shields_a_wounded_boss()
    {
        using var rig = EyeRig();
        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(rig.Player);
        rig.BossHealth.SetInputValue(60);
        // The hit left 40 points. ReAdd must restore the whole sleeping state: full health, god
        // mode, and both bar and body hidden.
        rig.BossHealth.ReAdd();
        Assert.Equal(100, rig.BossHealth.CurrentHP);
        Assert.True(rig.BossHealth.godMode);
        Assert.True(rig.BossHealth.alive);
        Assert.False(BarCanvas(rig).Enabled);
        Assert.False(rig.Boss.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shield_shows_exactly_while_a_visible_boss_cannot_be_hurt()
    {
        using var rig = EyeRig();
        // Child 1 is the shield's shell, while child 0 is the body. The shell is brought up to
        // date during a frame, so a step must come between each change of godMode and its check.
        var shell = rig.Boss.Transform.GetChild(1).GameObject;
        rig.H.Step();
        Assert.False(shell.ActiveSelf); // asleep: nothing to see
        rig.Boss.GetComponent<BigEyeBossBehavior>()!.Active(rig.Player);
        // Waking cleared god mode; it is set by hand here to get a boss that is visible yet cannot
        // be hurt.
        rig.BossHealth.godMode = true;
        rig.H.Step();
        Assert.True(shell.ActiveSelf);
        rig.BossHealth.godMode = false;
        rig.H.Step();
        Assert.False(shell.ActiveSelf);
    }
}
