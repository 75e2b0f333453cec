namespace Nodewalk.Game.Contracts;
/// <summary>Receives the events of a unit's walk along a path.</summary>
public interface IUnitController
{
    void EveryNode();
    void EveryLoop();
    void EveryEnd();
    void EveryBreak();
    void EveryError();
    void EverySuccess();
}
