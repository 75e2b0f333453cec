namespace Nodewalk.Game;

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
