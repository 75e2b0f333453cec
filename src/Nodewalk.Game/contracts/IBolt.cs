namespace Nodewalk.Game;

public interface IBolt
{
    void SetActiveState(bool state);
}
