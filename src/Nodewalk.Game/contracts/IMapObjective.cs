namespace Nodewalk.Game;

public interface IMapObjective
{
    void SetObjective(bool state);
}
