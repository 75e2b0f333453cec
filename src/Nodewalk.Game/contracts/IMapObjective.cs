/*
 * Lets a caller set an implementer's objective state, true or false, without knowing its class.
 */
namespace Nodewalk.Game.Contracts;

public interface IMapObjective
{
    void SetObjective(bool state);
}
