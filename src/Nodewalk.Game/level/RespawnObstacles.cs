namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Pool;

/// <summary>On a restore, puts every broken obstacle of its list back in place.</summary>
public class RespawnObstacles : Behaviour, ILoadable
{
    public ObstacleHealth[] healths = [];

    public void LoadOriginState()
    {
        foreach (var h in healths) h.ReAdd();
    }
}
