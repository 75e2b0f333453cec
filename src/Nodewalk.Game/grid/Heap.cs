namespace Nodewalk.Game.Grid;

using Nodewalk.Game.Contracts;

/// <summary>
/// A binary heap of fixed capacity whose items remember their own slot, so membership and re-sorting an item
/// are O(1) and O(log n). The item with the highest priority (<c>a.CompareTo(b) &gt; 0</c> puts a first) is at slot 0.
/// Equal items come out in whatever order these exact sift steps leave them; path ties rely on that.
/// </summary>
public class Heap<T> where T : class, IHeapItem<T>
{
    private readonly T[] items;
    private int currentItemCount;

    public Heap(int maxHeapSize)
    {
        items = new T[maxHeapSize];
    }

    public int Count => currentItemCount;

    public int Capacity => items.Length;

    public void Add(T item)
    {
        if (currentItemCount == items.Length)
            throw new InvalidOperationException($"Heap is full ({items.Length} items)");
        item.HeapIndex = currentItemCount;
        items[currentItemCount] = item;
        SortUp(item);
        currentItemCount++;
    }

    public T RemoveFirst()
    {
        if (currentItemCount == 0) throw new InvalidOperationException("Heap is empty");
        var first = items[0];
        currentItemCount--;
        items[0] = items[currentItemCount];
        items[0].HeapIndex = 0;
        SortDown(items[0]);
        return first;
    }

    /// <summary>Moves an item whose priority has risen towards the top; priorities in a search only rise.</summary>
    public void UpdateItem(T item) => SortUp(item);

    /// <summary>
    /// By the item's stored slot. The slot must also be inside the live part: vacated slots keep their old item,
    /// and a heap reused across searches still holds the items of the last one there.
    /// </summary>
    public bool Contains(T item)
    {
        int i = item.HeapIndex;
        return (uint)i < (uint)currentItemCount && ReferenceEquals(items[i], item);
    }

    /// <summary>Empties the heap for reuse; the slots are overwritten as items are added.</summary>
    public void Clear() => currentItemCount = 0;

    private void SortDown(T item)
    {
        while (true)
        {
            int left = item.HeapIndex * 2 + 1;
            int right = left + 1;
            if (left >= currentItemCount) return;
            int swapIndex = left;
            if (right < currentItemCount && items[left].CompareTo(items[right]) < 0) swapIndex = right;
            if (item.CompareTo(items[swapIndex]) < 0) Swap(item, items[swapIndex]);
            else return;
        }
    }

    private void SortUp(T item)
    {
        while (true)
        {
            // Slot 0 is its own parent: the item compares equal to itself and stops.
            var parent = items[(item.HeapIndex - 1) / 2];
            if (item.CompareTo(parent) > 0) Swap(item, parent);
            else return;
        }
    }

    private void Swap(T a, T b)
    {
        items[a.HeapIndex] = b;
        items[b.HeapIndex] = a;
        (a.HeapIndex, b.HeapIndex) = (b.HeapIndex, a.HeapIndex);
    }
}
