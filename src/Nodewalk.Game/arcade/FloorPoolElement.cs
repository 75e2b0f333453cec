namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// One arcade lane as a pool item. Its content component listens to it: it hears false while the lane is
/// still in place and about to go, and true once the lane is active at its new place.
/// </summary>
public class FloorPoolElement : Behaviour, IPool, IObservable
{
    // Boxed once: a lane is placed on every scoring step and every shrink.
    private static readonly object Placed = true;
    private static readonly object Removed = false;

    /// <summary>Made with the component, so a content component can register in its own creation step.</summary>
    public List<IObserver> observers = new();

    /// <summary>True while the lane is in the scene.</summary>
    public bool state;

    public void RemoveFromScene()
    {
        state = false;
        UpdateObservers();
        GameObject.SetActive(false);
    }

    public void AddToScene(Vector3 position)
    {
        Transform.Position = position;
        GameObject.SetActive(true);
        state = true;
        UpdateObservers();
    }

    public void AddToScene(Vector3 position, Quaternion rotation)
        => throw new NotImplementedException("A lane is only placed by position");

    public bool IsActived() => throw new NotImplementedException("A lane does not report its scene state");

    public void UpdateObservers()
    {
        var payload = state ? Placed : Removed;
        for (int i = 0; i < observers.Count; i++) observers[i].UpdateData(payload);
    }

    public void AddObserver(IObserver o) => observers.Add(o);

    public void RemoveObserver(IObserver o) => observers.Remove(o);
}
