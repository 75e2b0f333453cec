namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>On a restore, puts every broken obstacle of its list back in place.</summary>
public class RespawnObstacles : Behaviour, ILoadable
{
    public ObstacleHealth[] healths = [];

    public void LoadOriginState()
    {
        foreach (var h in healths) h.ReAdd();
    }
}
