namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Player;

/// <summary>
/// A strike that always lands: the controller has already checked reach and sight. The unit turns to its
/// target, plays "MeleeAttack", leaves a hit effect for 2 s and deals its stats' damage.
/// </summary>
public class MeleeAttackBehavior : AttackBehavior
{
    public const string MeleeTrigger = "MeleeAttack";
    public const float EFFECT_SECONDS = 2f;

    public Template? hitParticle;
    public AudioPlayer? audioPlayer;

    protected override string Trigger => MeleeTrigger;

    protected override void Land(Health target, Transform t)
    {
        if (hitParticle is not null) TemplatePool.Spawn(hitParticle, t.Position, t.Rotation, EFFECT_SECONDS);
        target.SetInputValue(damage);
        if (CanPlay(audioPlayer)) audioPlayer!.PlayOne();
    }
}
