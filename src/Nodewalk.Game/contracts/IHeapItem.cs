namespace Nodewalk.Game;

public interface IHeapItem<T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
