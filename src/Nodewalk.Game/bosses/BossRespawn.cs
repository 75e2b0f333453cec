/*
 * Records where the boss stands and faces at start, then on a restore writes both back, stops its
 * script and re-adds its health.
 */
namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>Puts a boss back where it stood, dormant at full health, when its sector is restored.</summary>
public class BossRespawn : Behaviour, ILoadable
{
    public BossHealth health = null!;
    public BossBehavior bossBehavior = null!;
    public Vector3 position;
    public Vector3 rotation;

    protected override void Start()
    {
        position = health.Transform.Position;
        rotation = health.Transform.EulerAngles;
        // Throws at start, so a boss without a script is not first noticed at a restore.
        bossBehavior = health.GetComponent<BossBehavior>()
            ?? throw new NullReferenceException($"'{health.Name}' has no boss behaviour to respawn");
    }

    public void LoadOriginState()
    {
        health.Transform.Position = position;
        health.Transform.EulerAngles = rotation;
        // Overrides also put back their own props here: the computer's walls, the cooling
        // machine's crate areas.
        bossBehavior.StopBehavior();
        health.ReAdd();
    }
}
