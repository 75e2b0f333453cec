/*
 * Hands one trigger name to the controller and finishes in the same call, so the queue does not
 * wait for the animation.
 */
namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Engine;

/// <summary>Sets an animation trigger.</summary>
public class ReqPlayAnim : IRequest
{
    public readonly string name;

    public ReqPlayAnim(string name) => this.name = name;

    public void Do(Controller c)
    {
        c.SetTriggerAnim(name);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqPlayAnim);
}
