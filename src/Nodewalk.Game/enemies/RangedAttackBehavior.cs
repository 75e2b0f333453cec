namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Player;

/// <summary>
/// Fires a projectile at the target: the unit turns, plays "RangedAttack" and spawns its shot 2 units ahead and
/// 1 up. The shot flies and hits by itself with its own damage; the stats' damage is only kept here.
/// </summary>
public class RangedAttackBehavior : AttackBehavior
{
    public const string RangedTrigger = "RangedAttack";
    public const float SPAWN_AHEAD = 2f;

    public Template? shootObject;
    public AudioPlayer? rangedAttackPlayer;

    protected override string Trigger => RangedTrigger;

    protected override void Land(Health target, Transform t)
    {
        if (CanPlay(rangedAttackPlayer)) rangedAttackPlayer!.PlayOneRandomly();
        TemplatePool.Spawn(shootObject!, t.Position + t.Forward * SPAWN_AHEAD + Vector3.UnitY, t.Rotation);
    }
}
