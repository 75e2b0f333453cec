namespace Nodewalk.Game.Contracts;
/// <summary>Something the sector rewind can put back to how it was when the level started.</summary>
public interface ILoadable
{
    void LoadOriginState();
}
