/*
 * Checks how UnitStats turns base numbers into live ones and passes them to observers, using a
 * real scene run by the harness. Each test builds a unit through Unit, then moves simulated time
 * past or up to the 0.1 s handout before acting. Named observers write their names into one shared
 * list, so a single assertion covers both who was told and in what order.
 */
namespace Nodewalk.Game.Tests.player;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

public class UnitStatsTests
{
    /// <summary>
    /// Load runs the registered callback, which assigns the captured stats before this method
    /// returns. The base values are set straight after AddComponent, ahead of the delayed handout
    /// that reads them.
    /// </summary>
    private static UnitStats Unit(Harness h, Action<UnitStats> set)
    {
        UnitStats stats = null!;
        h.Register("Main", _ =>
        {
            stats = new GameObject("Unit").AddComponent<UnitStats>();
            set(stats);
        });
        h.Load("Main");
        return stats;
    }

    [Fact]
    public void The_numbers_are_handed_out_0_1_s_after_start_in_registration_order_to_those_registered_by_then()
    {
        using var h = new Harness();
        var stats = Unit(h, s =>
        {
            s.base_maxHP = 120; s.base_damage = 7; s.armor = 2;
            s.base_reflexDelay = 0.5f; s.base_attackDistance = 3f; s.base_movementSpeed = 4f;
        });
        var order = new List<string>();
        var a = new Named("a", order);
        var b = new Named("b", order);
        stats.AddObserver(a);
        stats.AddObserver(b);

        h.RunFor(0.08f);
        Assert.Empty(order);
        // 0.08 s falls short of the 0.1 s delay; the further 0.04 s makes 0.12 s and crosses it.
        h.RunFor(0.04f);

        Assert.Equal(new[] { "a", "b" }, order);
        var got = a.Last;
        Assert.Equal((120, 7, 2, 0.5f, 3f, 4f), (got.maxHP, got.damage, got.armor, got.reflexDelay, got.attackDistance, got.movementSpeed));
    }

    [Fact]
    public void Setting_a_single_number_adds_to_it_and_notifies_each_observer_once()
    {
        using var h = new Harness();
        var stats = Unit(h, s => s.base_damage = 10);
        // Lets the initial handout pass first, so the observers added afterwards hear only the
        // setter.
        h.RunFor(0.2f);
        var order = new List<string>();
        var a = new Named("a", order);
        var b = new Named("b", order);
        stats.AddObserver(a);
        stats.AddObserver(b);

        // The setter adds: 10 + 5 gives 15.
        stats.Damage = 5;

        Assert.Equal(15, stats.Damage);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Equal(15, a.Last.damage);
    }

    [Fact]
    public void The_whole_record_replaces_every_number_and_removed_observers_hear_nothing()
    {
        using var h = new Harness();
        var stats = Unit(h, s => s.base_maxHP = 50);
        h.RunFor(0.2f);
        var order = new List<string>();
        var a = new Named("a", order);
        var b = new Named("b", order);
        stats.AddObserver(a);
        stats.AddObserver(b);
        stats.AddObserver(a);
        // The list a, b, a loses only its first a, leaving b, a.
        stats.RemoveObserver(a);

        // Here assignment replaces: MaxHP goes from 50 to 9, not 59.
        stats.stats = new StatsData(maxHP: 9, damage: 8, reflexDelay: 1, attackDistance: 2, movementSpeed: 3, armor: 4);

        Assert.Equal(new[] { "b", "a" }, order);
        Assert.Equal((9, 8, 4), (stats.MaxHP, stats.Damage, stats.Armor));
    }

    private sealed class Named(string name, List<string> order) : IObserver
    {
        public StatsData Last;
        public void UpdateData(object o)
        {
            Last = (StatsData)o;
            order.Add(name);
        }
    }
}
