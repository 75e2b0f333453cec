namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>
/// The player's strike: an effect, a probe 3.5 units ahead that damages what can be struck, a sound, the
/// "MeleeAttack" animation and a cooldown. The cooldown only runs down while the component is enabled.
/// </summary>
public class PlayerMeleeAttack : Behaviour
{
    public const float STRIKE_REACH = 3.5f;
    public const float EFFECT_SECONDS = 1f;
    public const string MeleeTrigger = "MeleeAttack";

    public Template? hitParticle;
    public int damage;
    public float delayAttack = 0.5f;
    /// <summary>Cooldown left; 0 or below is ready.</summary>
    public float timeCurrent;
    public PlayerMovement? movement;
    public Animator? anim;
    public AudioPlayer? audioPlayer;

    /// <summary>Tags ending in "y" (as "Enemy") or "e" can be struck.</summary>
    public static bool IsStrikable(string tag) => tag.EndsWith('y') || tag.EndsWith('e');

    protected override void Start()
    {
        movement = GetComponent<PlayerMovement>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (timeCurrent > 0) timeCurrent -= Time.DeltaTime;
    }

    public void Attack()
    {
        if (timeCurrent > 0) return;
        SpawnEffect();
        var t = Transform;
        if (Physics.Raycast(t.Position + Vector3.UnitY * PlayerMovement.PROBE_HEIGHT, t.Forward, out var hit, STRIKE_REACH)
            && IsStrikable(hit.GameObject.Tag))
            hit.GameObject.GetComponent<Health>()?.SetInputValue(damage);
        Finish();
    }

    /// <summary>Strikes a known enemy, without a probe.</summary>
    public void Attack(Transform enemy)
    {
        if (timeCurrent > 0) return;
        SpawnEffect();
        enemy.GameObject.GetComponent<Health>()?.SetInputValue(damage);
        Finish();
    }

    public void Reverse()
    {
        if (!EngineObject.IsNull(movement)) movement!.Enabled = true;
    }

    private void SpawnEffect()
    {
        if (hitParticle is null) return;
        var fx = GameObject.Instantiate(hitParticle, Transform.Position, Transform.Rotation);
        Destroy(fx, EFFECT_SECONDS);
    }

    private void Finish()
    {
        // A character without strike sounds strikes silently.
        if (!EngineObject.IsNull(audioPlayer) && audioPlayer!.audioClips.Length > 0) audioPlayer.PlayOneRandomly();
        anim?.SetTrigger(MeleeTrigger);
        timeCurrent = delayAttack;
    }
}
