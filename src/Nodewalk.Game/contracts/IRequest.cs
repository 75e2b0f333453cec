namespace Nodewalk.Game.Contracts;

using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Camera;
using AStarManager;

/// <summary>One action of an enemy's queue. A request that completes at once calls <c>c.FinishAction()</c> inside <see cref="Do"/>.</summary>
public interface IRequest
{
    void Do(Controller c);
    string GetDebugName();
}
