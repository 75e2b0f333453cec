namespace Nodewalk.Game.Pool;

using System.Collections;
using Nodewalk.Game.Contracts;

/// <summary>
/// Items made once by their owner and handed out again and again in cyclic order. The pool never makes,
/// destroys or checks an item: it only keeps the list and a current index.
/// </summary>
/// <remarks>
/// <see cref="GetNextPool"/> advances before it reads, so after filling A, B, C the first call returns B and
/// A comes last in the first cycle. The map set of the arcade relies on this to use <see cref="current"/> as
/// a pointer to its oldest lane.
/// </remarks>
public class Pooler<T> : IEnumerable<IPool> where T : IPool
{
    /// <summary>The items in the order they were added.</summary>
    public List<T> navigator = new();

    /// <summary>Index of the current item; 0 after construction and after <see cref="Clear"/>.</summary>
    public int current;

    public int Count => navigator.Count;

    public int CurrentIndex => current;

    /// <summary>The item at an index; setting it neither removes nor tells the replaced item anything.</summary>
    public T this[int index]
    {
        get => navigator[index];
        set => navigator[index] = value;
    }

    /// <summary>Forgets every item (callers take them out of the scene first if they need to).</summary>
    public void Clear()
    {
        navigator.Clear();
        current = 0;
    }

    /// <summary>Adds the item at the end; every item enters the pool out of the scene.</summary>
    public void AddToPool(T item)
    {
        navigator.Add(item);
        item.RemoveFromScene();
    }

    /// <summary>Advances (wrapping to 0) and returns the new current item. An empty pool fails with an out-of-range error.</summary>
    public T GetNextPool()
    {
        current = current + 1 < navigator.Count ? current + 1 : 0;
        return navigator[current];
    }

    public T GetCurrentItem() => navigator[current];

    public void RemoveCurrentFromScene() => navigator[current].RemoveFromScene();

    public void AddCurrentToScene(System.Numerics.Vector3 position) => navigator[current].AddToScene(position);

    public void AddCurrentToScene(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => navigator[current].AddToScene(position, rotation);

    /// <summary>Every item in index order, in the scene or not; <see cref="current"/> does not move.</summary>
    public IEnumerator<IPool> GetEnumerator()
    {
        // The count is read again before each step, so items added meanwhile are visited too.
        for (int i = 0; i < navigator.Count; i++) yield return navigator[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
