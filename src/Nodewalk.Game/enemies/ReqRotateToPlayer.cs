/*
 * Looks the player up by tag when it runs, not when it is queued, and finishes within the same
 * call.
 */
namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>Turns the controller to look at the player.</summary>
public class ReqRotateToPlayer : IRequest
{
    public void Do(Controller c)
    {
        var player = GameObject.FindWithTag(Controller.PlayerTag);
        // With no player found the facing stays as it was and the action still finishes.
        if (player is not null) c.LookAt(player.Transform.Position);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqRotateToPlayer);
}
