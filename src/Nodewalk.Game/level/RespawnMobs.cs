namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;

/// <summary>
/// On a restore, puts every enemy of its list back where it stood at the level's start, facing as it did, and
/// re-arms it (dead or alive). The places are taken at its start step, so the enemies must be there then.
/// </summary>
public class RespawnMobs : Behaviour, ILoadable
{
    public EnemyHealth[] health = [];
    public Vector3[] positions = [];
    public Vector3[] rotationsEuler = [];

    protected override void Start()
    {
        positions = new Vector3[health.Length];
        rotationsEuler = new Vector3[health.Length];
        for (int i = 0; i < health.Length; i++)
        {
            positions[i] = health[i].Transform.Position;
            rotationsEuler[i] = health[i].Transform.EulerAngles;
        }
    }

    public void LoadOriginState()
    {
        for (int i = 0; i < health.Length; i++)
        {
            var t = health[i].Transform;
            t.SetPositionAndRotation(positions[i], MathUtil.FromEuler(rotationsEuler[i]));
            health[i].ReAdd();
        }
    }
}
