/*
 * Pins down the rules of Pooler: cyclic handout, forced removal from the scene on entry, clearing,
 * replacement by index and enumeration. Filled builds a pool of named items, and the tests compare
 * what the pool returns with the scene flag and removal count each item keeps. Because AddToPool
 * itself removes an item from the scene, items from Filled start with one removal, and later
 * assertions count from there.
 */
namespace Nodewalk.Game.Tests.pool;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

public class PoolerTests
{
    /// <summary>
    /// Removals counts calls rather than state, so a repeated removal shows up even when the item
    /// is already out of the scene.
    /// </summary>
    private sealed class Item(string name, bool inScene = true) : IPool
    {
        public string Name { get; } = name;
        public bool InScene = inScene;
        public int Removals;
        public void RemoveFromScene() { InScene = false; Removals++; }
        public void AddToScene(Vector3 position) => InScene = true;
        public void AddToScene(Vector3 position, Quaternion rotation) => InScene = true;
        public bool IsActived() => InScene;
        public override string ToString() => Name;
    }

    private static (Pooler<IPool> pool, Item[] items) Filled(params string[] names)
    {
        var pool = new Pooler<IPool>();
        var items = names.Select(n => new Item(n)).ToArray();
        foreach (var i in items) pool.AddToPool(i);
        return (pool, items);
    }

    [Fact]
    public void Hands_items_out_cyclically_starting_with_the_second_one_added()
    {
        var (pool, _) = Filled("A", "B", "C");
        var got = new List<string>();
        var indices = new List<int>();
        // The index advances before the item is read, so from 0 the first call gives B at 1. Seven
        // calls over three items wrap past the end twice and finish on B.
        for (int i = 0; i < 7; i++)
        {
            got.Add(((Item)pool.GetNextPool()).Name);
            indices.Add(pool.CurrentIndex);
        }
        Assert.Equal(["B", "C", "A", "B", "C", "A", "B"], got);
        Assert.Equal([1, 2, 0, 1, 2, 0, 1], indices);
        Assert.Equal("B", ((Item)pool.GetCurrentItem()).Name);
    }

    [Fact]
    public void A_pool_of_one_returns_its_item_every_time_and_stays_at_index_0()
    {
        var (pool, items) = Filled("X");
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(items[0], pool.GetNextPool());
            // With one item the next index wraps straight back to 0.
            Assert.Equal(0, pool.CurrentIndex);
        }
    }

    [Fact]
    public void Every_item_enters_out_of_the_scene()
    {
        var pool = new Pooler<IPool>();
        var inScene = new Item("in", inScene: true);
        pool.AddToPool(inScene);
        Assert.False(inScene.InScene);
        Assert.Equal(1, inScene.Removals);
    }

    [Fact]
    public void Clear_empties_the_pool_and_starts_over_at_index_0()
    {
        var (pool, items) = Filled("A", "B", "C");
        pool.GetNextPool();
        pool.Clear();
        Assert.Equal(0, pool.Count);
        Assert.Equal(0, pool.CurrentIndex);
        // The single removal dates from AddToPool; Clear drops the items without calling them.
        Assert.All(items, i => Assert.Equal(1, i.Removals));

        var x = new Item("X");
        pool.AddToPool(x);
        Assert.Same(x, pool.GetNextPool());
        Assert.Equal(0, pool.CurrentIndex);
    }

    [Fact]
    public void Replacing_the_current_item_tells_the_old_one_nothing()
    {
        var (pool, items) = Filled("A", "B", "C");
        // Moves current from 0 to 1, which makes items[1], B, the one put in the scene and then
        // replaced.
        pool.GetNextPool();
        pool.AddCurrentToScene(Vector3.One);
        var fresh = new Item("N", inScene: false);

        pool[pool.CurrentIndex] = fresh;

        Assert.Same(fresh, pool.GetCurrentItem());
        Assert.True(items[1].InScene);
        Assert.Equal(1, items[1].Removals);
        Assert.Equal(3, pool.Count);
        pool.RemoveCurrentFromScene();
        // The indexer does not call RemoveFromScene as AddToPool does, so this one removal comes
        // from RemoveCurrentFromScene alone.
        Assert.Equal(1, fresh.Removals);
        Assert.True(items[1].InScene);
    }

    [Fact]
    public void Enumerating_visits_every_item_in_index_order_without_moving_current()
    {
        var (pool, items) = Filled("A", "B", "C");
        pool.GetNextPool();
        pool.GetNextPool();
        // Puts one item in the scene so the loop covers both states and shows that neither is
        // skipped.
        items[0].InScene = true;

        var seen = new List<IPool>();
        foreach (var i in pool) seen.Add(i);

        Assert.Equal(items, seen.Cast<Item>());
        Assert.Equal(2, pool.CurrentIndex);
    }

    [Fact]
    public void The_enumeration_rereads_the_count_and_cannot_be_reset()
    {
        var (pool, _) = Filled("A");
        using var e = pool.GetEnumerator();
        Assert.True(e.MoveNext());
        // Adding during enumeration is allowed here, whereas a List enumerator would throw on its
        // next MoveNext. B is reached because the count is read again at each step.
        pool.AddToPool(new Item("B"));
        Assert.True(e.MoveNext());
        Assert.Equal("B", ((Item)e.Current).Name);
        Assert.False(e.MoveNext());
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void An_empty_pool_fails_with_the_lists_out_of_range_error()
    {
        var pool = new Pooler<IPool>();
        // Nothing guards the empty case, so callers must add an item before asking for one.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetNextPool());
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetCurrentItem());
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[0]);
    }
}
