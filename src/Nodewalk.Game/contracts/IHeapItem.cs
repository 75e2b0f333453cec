/*
 * Lets items be ordered through CompareTo while each carries its own heap index, so finding its
 * slot needs no search.
 */
namespace Nodewalk.Game.Contracts;

public interface IHeapItem<T> : IComparable<T>
{
    int HeapIndex { get; set; }
}
