namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// Fires a projectile at the target: the unit turns, plays "RangedAttack" and spawns its shot 2 units ahead and
/// 1 up. The shot flies and hits by itself with its own damage; the stats' damage is only kept here.
/// </summary>
public class RangedAttackBehavior : Behaviour, IAttackBehavior, IObserver
{
    public const string RangedTrigger = "RangedAttack";
    public const float SPAWN_AHEAD = 2f;

    public Template? shootObject;
    public int damage;
    public Animator? anim;
    public AudioPlayer? rangedAttackPlayer;

    protected override void Start()
    {
        anim ??= GetComponentInChildren<Animator>();
        GetComponent<UnitStats>()?.AddObserver(this);
    }

    public void UpdateData(object o) => damage = ((StatsData)o).damage;

    public void SetDamage(int d) => damage = d;

    public int GetDamage() => damage;

    public void Attack(Health target)
    {
        if (EngineObject.IsNull(target)) return;
        var t = Transform;
        AttackTurn.Face(t, target.GetPosition());
        anim?.SetTrigger(RangedTrigger);
        if (!EngineObject.IsNull(rangedAttackPlayer) && rangedAttackPlayer!.audioClips.Length > 0) rangedAttackPlayer.PlayOneRandomly();
        TemplatePool.Spawn(shootObject!, t.Position + t.Forward * SPAWN_AHEAD + Vector3.UnitY, t.Rotation);
    }
}
