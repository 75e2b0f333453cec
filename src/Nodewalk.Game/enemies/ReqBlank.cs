namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Parks the controller: nothing further starts until something finishes the action or stops it all.</summary>
public class ReqBlank : IRequest
{
    public void Do(Controller c)
    {
        c.idleActionsActivated = false;
        c.isActionRunning = true;
    }

    public string GetDebugName() => nameof(ReqBlank);
}
