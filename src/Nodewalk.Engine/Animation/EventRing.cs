using System.Collections;

namespace Nodewalk.Engine;

/// <summary>
/// The last events of an animation, oldest first, in a ring made at its full size: recording never
/// allocates, and when it is full each new event pushes out the oldest.
/// </summary>
public sealed class EventRing : IReadOnlyList<AnimatorEvent>
{
    private AnimatorEvent[] items;
    private int start;

    public EventRing(int capacity) => items = new AnimatorEvent[Math.Max(0, capacity)];

    public int Count { get; private set; }
    public int Capacity => items.Length;

    public AnimatorEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(start + index) % items.Length];
        }
    }

    public void Add(in AnimatorEvent e)
    {
        if (items.Length == 0) return;
        if (Count < items.Length)
        {
            items[(start + Count) % items.Length] = e;
            Count++;
            return;
        }
        items[start] = e;
        start = (start + 1) % items.Length;
    }

    /// <summary>A new size keeps the newest events that fit (this one allocates; do it at set-up).</summary>
    public void Resize(int capacity)
    {
        capacity = Math.Max(0, capacity);
        if (capacity == items.Length) return;
        var next = new AnimatorEvent[capacity];
        int keep = Math.Min(Count, capacity);
        for (int i = 0; i < keep; i++) next[i] = this[Count - keep + i];
        items = next;
        start = 0;
        Count = keep;
    }

    public void Clear()
    {
        Array.Clear(items);
        start = 0;
        Count = 0;
    }

    /// <summary>Walks the events oldest first without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<AnimatorEvent> IEnumerable<AnimatorEvent>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<AnimatorEvent>
    {
        private readonly EventRing ring;
        private int index;

        internal Enumerator(EventRing ring) { this.ring = ring; index = -1; }

        public readonly AnimatorEvent Current => ring[index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++index < ring.Count;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }
}
