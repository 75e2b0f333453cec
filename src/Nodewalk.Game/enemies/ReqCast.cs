namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Pool;

/// <summary>Spawns a copy of the spell where the controller stands, turned as it is (a parked one first).</summary>
public class ReqCast : IRequest
{
    public readonly Template spellObject;

    public ReqCast(Template spellObject) => this.spellObject = spellObject;

    public void Do(Controller c)
    {
        // From the pool: a spell that parks itself when it is over is cast again without a new copy.
        TemplatePool.Spawn(spellObject, c.Transform.Position, c.Transform.Rotation);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqCast);
}
