namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// What every enemy attack shares: the damage taken from the unit's stats, the turn to the target and the
/// animation trigger. What lands (a strike, a shot) is the kind's own.
/// </summary>
public abstract class AttackBehavior : Behaviour, IAttackBehavior, IObserver
{
    public int damage;
    public Animator? anim;

    /// <summary>The animation trigger set as the attack starts.</summary>
    protected abstract string Trigger { get; }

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
        anim?.SetTrigger(Trigger);
        Land(target, t);
    }

    /// <summary>The attack itself, with the unit already facing the target.</summary>
    protected abstract void Land(Health target, Transform t);

    /// <summary>A sound player that is there and has something to play.</summary>
    protected static bool CanPlay(AudioPlayer? player) => !EngineObject.IsNull(player) && player!.audioClips.Length > 0;
}
