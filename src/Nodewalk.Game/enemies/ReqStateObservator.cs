namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Tells its observers that every request queued before it is done; the controller is the payload.</summary>
public class ReqStateObservator : IRequest
{
    public readonly IObserver[] observers;

    public ReqStateObservator(IObserver observer) => observers = [observer];

    public ReqStateObservator(IObserver[] observers) => this.observers = observers;

    public void Do(Controller c)
    {
        foreach (var o in observers) o.UpdateData(c);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqStateObservator);
}
