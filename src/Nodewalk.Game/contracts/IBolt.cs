/*
 * Lets a caller set an implementer's active state without knowing its class.
 */
namespace Nodewalk.Game.Contracts;

public interface IBolt
{
    void SetActiveState(bool state);
}
