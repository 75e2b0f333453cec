namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>Spawns a copy of the spell where the controller stands, turned as it is.</summary>
public class ReqCast : IRequest
{
    public readonly Template spellObject;

    public ReqCast(Template spellObject) => this.spellObject = spellObject;

    public void Do(Controller c)
    {
        GameObject.Instantiate(spellObject, c.Transform.Position, c.Transform.Rotation);
        c.FinishAction();
    }

    public string GetDebugName() => nameof(ReqCast);
}
