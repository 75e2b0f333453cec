/*
 * Checks which button operations each UI state serves and that the others are refused with a clear
 * message. The Refusals table feeds one theory, which first compares the table with the methods a
 * state type declares itself, then calls the refused ones on an instance made without a manager.
 */
namespace Nodewalk.Game.Tests.flow;

using Nodewalk.Game.Contracts;
using Nodewalk.Game.Flow;

public class FlowStateRefusalTests
{
    /// <summary>
    /// Both sides of the comparison below keep this order, and an operation missing here is not
    /// checked.
    /// </summary>
    private static readonly string[] Operations =
        ["Activate", "BtnArcadeGame", "BtnLogicGame", "BtnRestore", "BtnExitToMenu", "BtnReloadLevel", "BtnContinueGame", "BtnNextLevel", "BtnLevelSelection"];

    // The buttons each state refuses; every other one it serves.
    public static TheoryData<Type, string[]> Refusals => new()
    {
        { typeof(StateInMainMenu), ["BtnRestore", "BtnExitToMenu", "BtnReloadLevel", "BtnNextLevel"] },
        { typeof(StateDuringGame), ["Activate", "BtnArcadeGame", "BtnLogicGame", "BtnContinueGame", "BtnNextLevel", "BtnLevelSelection"] },
        { typeof(StateLevelSummary), ["BtnArcadeGame", "BtnLogicGame", "BtnRestore", "BtnContinueGame", "BtnLevelSelection"] },
        { typeof(StatePlayerDied), ["BtnArcadeGame", "BtnLogicGame", "BtnContinueGame", "BtnNextLevel", "BtnLevelSelection"] },
        { typeof(StateArcadeMode), ["BtnLogicGame", "BtnReloadLevel", "BtnContinueGame", "BtnNextLevel", "BtnLevelSelection"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_state_refuses_exactly_the_buttons_it_does_not_serve(Type stateType, string[] refused)
    {
        // A method counts as served when the state overrides it; one inherited from the base is a
        // refusal. StateDuringGame, for example, leaves BtnRestore, BtnExitToMenu and
        // BtnReloadLevel.
        var served = Operations.Where(o => stateType.GetMethod(o, Type.EmptyTypes)!.DeclaringType == stateType);
        Assert.Equal(Operations.Except(refused), served);

        // A refusal touches nothing, so a state without a manager shows it.
        var state = (UIState)(stateType == typeof(StateLevelSummary)
            ? new StateLevelSummary(null!, null!)
            : Activator.CreateInstance(stateType, [null!])!);
        foreach (var op in refused)
        {
            // Looked up on the base but dispatched to the state's own type. Reflection wraps what
            // the method throws, hence the check of InnerException.
            var call = () => typeof(UIState).GetMethod(op)!.Invoke(state, null);
            var e = Assert.Throws<System.Reflection.TargetInvocationException>(call);
            var refusal = Assert.IsType<NotImplementedException>(e.InnerException);
            Assert.Equal($"{stateType.Name} does not serve {op}", refusal.Message);
        }
    }
}
