namespace Nodewalk.Game.Contracts;
/// <summary>Receives one boxed payload; its kind depends on the sender. A payload of another kind is a wiring fault.</summary>
public interface IObserver
{
    void UpdateData(object o);
}
