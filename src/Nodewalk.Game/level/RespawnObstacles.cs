using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>On a restore, puts every broken obstacle of its list back in place.</summary>
public class RespawnObstacles : Behaviour, ILoadable
{
    public ObstacleHealth[] healths = [];

    public void LoadOriginState()
    {
        foreach (var h in healths) h.ReAdd();
    }
}
