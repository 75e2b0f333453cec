namespace Nodewalk.Game.Enemies;

/// <summary>One action of an enemy's queue. A request that completes at once calls <c>c.FinishAction()</c> inside <see cref="Do"/>.</summary>
public interface IRequest
{
    void Do(Controller c);
    string GetDebugName();
}
