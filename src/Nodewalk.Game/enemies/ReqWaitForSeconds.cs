/*
 * Passes its delay to the controller's StartPause and does not call FinishAction itself, so the
 * action is still running when Do returns.
 */
namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Finishes after a number of seconds.</summary>
public class ReqWaitForSeconds : IRequest
{
    public readonly float time;

    public ReqWaitForSeconds(float time) => this.time = time;

    public void Do(Controller c) => c.StartPause(time);

    public string GetDebugName() => nameof(ReqWaitForSeconds);
}
