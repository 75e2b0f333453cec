/*
 * Exercises the fixed-capacity priority heap with a small keyed item. The heap keeps each item's
 * slot in HeapIndex and relies on it to find the item again, so an item belongs in one heap at a
 * time and a changed key needs a call to UpdateItem. Drain empties a heap to expose its order.
 */
namespace Nodewalk.Game.Tests.grid;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

public class HeapTests
{
    /// <summary>Lower key first, like a node's cost.</summary>
    private sealed class Item(string name, int key) : IHeapItem<Item>
    {
        public string Name { get; } = name;
        public int Key { get; set; } = key;
        public int HeapIndex { get; set; }
        /// <summary>
        /// The heap takes the greater item first, so the comparison is negated: key 1 against key 2
        /// gives 1 and comes out earlier.
        /// </summary>
        public int CompareTo(Item? other) => -Key.CompareTo(other!.Key);
        public override string ToString() => $"{Name}:{Key}";
    }

    private static List<string> Drain(Heap<Item> heap)
    {
        var order = new List<string>();
        while (heap.Count > 0) order.Add(heap.RemoveFirst().Name);
        return order;
    }

    [Fact]
    public void Items_come_out_by_priority_and_every_item_knows_its_slot()
    {
        var rng = new Random(5);
        var heap = new Heap<Item>(200);
        var items = Enumerable.Range(0, 200).Select(i => new Item($"i{i}", rng.Next(1000))).ToList();
        foreach (var item in items) heap.Add(item);
        Assert.Equal(200, heap.Count);
        Assert.All(items, item => Assert.True(heap.Contains(item)));

        int last = int.MinValue;
        while (heap.Count > 0)
        {
            var next = heap.RemoveFirst();
            // Keys can repeat among 200 draws below 1000, so equal ones in a row are allowed; the
            // fixed seed keeps a failure repeatable.
            Assert.True(next.Key >= last, $"{next} came out after key {last}");
            last = next.Key;
            Assert.False(heap.Contains(next));
        }
    }

    [Fact]
    public void A_raised_priority_moves_the_item_up_by_UpdateItem()
    {
        var heap = new Heap<Item>(8);
        var items = new[] { new Item("a", 50), new Item("b", 40), new Item("c", 30), new Item("d", 60), new Item("e", 70) };
        foreach (var item in items) heap.Add(item);
        // The key changes first and UpdateItem then moves the item: 70 to 10 puts e on top, and 60
        // to 35 puts d between c (30) and b (40).
        items[4].Key = 10;
        heap.UpdateItem(items[4]);
        items[3].Key = 35;
        heap.UpdateItem(items[3]);
        Assert.Equal(["e", "c", "d", "b", "a"], Drain(heap));
    }

    [Fact]
    public void Equal_items_come_out_in_the_order_the_sift_steps_leave_them()
    {
        // No tie-break beyond CompareTo: the last item moves to the top on each removal and stays there.
        var heap = new Heap<Item>(4);
        foreach (var name in new[] { "A", "B", "C", "D" }) heap.Add(new Item(name, 7));
        // With A, B, C, D in slots 0 to 3, removing A brings D to the top, removing D brings C up,
        // and B is left.
        Assert.Equal(["A", "D", "C", "B"], Drain(heap));
    }

    [Fact]
    public void Contains_is_false_for_strangers_removed_items_and_after_Clear()
    {
        var heap = new Heap<Item>(4);
        var a = new Item("a", 1);
        var stranger = new Item("s", 1); // HeapIndex 0, the slot a sits in
        heap.Add(a);
        Assert.True(heap.Contains(a));
        // Contains has to compare the item itself, since the stranger's index points at a slot in
        // use.
        Assert.False(heap.Contains(stranger));
        // An index beyond the capacity of 4 must give false, not an index error.
        stranger.HeapIndex = 99;
        Assert.False(heap.Contains(stranger));

        // The vacated slot still holds the last item removed.
        Assert.Same(a, heap.RemoveFirst());
        Assert.False(heap.Contains(a));

        var b = new Item("b", 2);
        heap.Add(a);
        heap.Add(b);
        heap.Clear();
        Assert.Equal(0, heap.Count);
        Assert.False(heap.Contains(a));
        Assert.False(heap.Contains(b));
        heap.Add(b);
        Assert.True(heap.Contains(b));
        Assert.Equal(["b"], Drain(heap));
    }

    [Fact]
    public void Removing_from_an_empty_heap_or_adding_to_a_full_one_fails_without_damage()
    {
        var heap = new Heap<Item>(2);
        Assert.Throws<InvalidOperationException>(() => heap.RemoveFirst());
        Assert.Equal(0, heap.Count);

        var a = new Item("a", 2);
        var b = new Item("b", 1);
        heap.Add(a);
        heap.Add(b);
        // The odd index shows that the capacity check comes before Add writes to the item.
        var c = new Item("c", 0) { HeapIndex = -5 };
        Assert.Throws<InvalidOperationException>(() => heap.Add(c));
        Assert.Equal(-5, c.HeapIndex);
        Assert.Equal(["b", "a"], Drain(heap));
    }
}
