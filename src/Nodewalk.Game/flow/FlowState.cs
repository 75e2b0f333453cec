namespace Nodewalk.Game.Flow;

using Nodewalk.Game.Contracts;

/// <summary>
/// What the five flow states share: the UI manager they act on, and a refusal for every operation a state
/// does not override. A refusal throws, so the manager's button stops before it replaces the current state.
/// </summary>
public abstract class FlowState : UIState
{
    public UIManagement uIManagement;

    protected FlowState(UIManagement uIManagement) => this.uIManagement = uIManagement;

    public virtual void Activate() => throw Refused(nameof(Activate));

    public virtual void BtnArcadeGame() => throw Refused(nameof(BtnArcadeGame));

    public virtual void BtnLogicGame() => throw Refused(nameof(BtnLogicGame));

    public virtual void BtnRestore() => throw Refused(nameof(BtnRestore));

    public virtual void BtnExitToMenu() => throw Refused(nameof(BtnExitToMenu));

    public virtual void BtnReloadLevel() => throw Refused(nameof(BtnReloadLevel));

    public virtual void BtnContinueGame() => throw Refused(nameof(BtnContinueGame));

    public virtual void BtnNextLevel() => throw Refused(nameof(BtnNextLevel));

    public virtual void BtnLevelSelection() => throw Refused(nameof(BtnLevelSelection));

    /// <summary>What a state answers to a button it does not serve.</summary>
    protected NotImplementedException Refused(string operation) => new($"{GetType().Name} does not serve {operation}");
}
