namespace Nodewalk.Engine;

/// <summary>A member of one <see cref="SlotList"/>: keeps its own index there, -1 while out of it.</summary>
internal interface ISlotted
{
    ref int Slot { get; }
}

/// <summary>
/// Lists of live components that add and remove in constant time without allocating: each item knows its
/// index, and a removal moves the last item into the hole (so the order is not kept).
/// </summary>
internal static class SlotList
{
    /// <summary>Appends the item unless it is in already; true when it was added.</summary>
    public static bool Add<T>(List<T> list, T item) where T : class, ISlotted
    {
        ref int slot = ref item.Slot;
        if (slot >= 0) return false;
        slot = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Takes the item out, the last one taking its place; true when it was in.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class, ISlotted
    {
        int i = item.Slot;
        if (i < 0) return false;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.Slot = i;
        list.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
