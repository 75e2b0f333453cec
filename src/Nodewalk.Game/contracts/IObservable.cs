namespace Nodewalk.Game.Contracts;
/// <summary>Keeps its own ordered observer list and notifies in registration order.</summary>
public interface IObservable
{
    void UpdateObservers();
    void AddObserver(IObserver o);
    void RemoveObserver(IObserver o);
}
