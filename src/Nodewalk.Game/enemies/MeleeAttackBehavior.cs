namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// A strike that always lands: the controller has already checked reach and sight. The unit turns to its
/// target, plays "MeleeAttack", leaves a hit effect for 2 s and deals its stats' damage.
/// </summary>
public class MeleeAttackBehavior : Behaviour, IAttackBehavior, IObserver
{
    public const string MeleeTrigger = "MeleeAttack";
    public const float EFFECT_SECONDS = 2f;

    public Template? hitParticle;
    public int damage;
    public Animator? anim;
    public AudioPlayer? audioPlayer;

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
        anim?.SetTrigger(MeleeTrigger);
        if (hitParticle is not null) TemplatePool.Spawn(hitParticle, t.Position, t.Rotation, EFFECT_SECONDS);
        target.SetInputValue(damage);
        if (!EngineObject.IsNull(audioPlayer) && audioPlayer!.audioClips.Length > 0) audioPlayer.PlayOne();
    }
}
