namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;

/// <summary>The character's bursts: a splash when it goes into the water, feathers when a vehicle hits it.</summary>
public class CharacterEffects : Behaviour
{
    public const string HitState = "Hit";

    public Animator body = null!;
    public ParticleSystem? splash;
    public ParticleSystem? feathers;
    /// <summary>Seconds into the fall when the character reaches the water.</summary>
    public float splashDelay = 0.15f;

    private bool splashed, hit;

    protected override void LateUpdate()
    {
        if (!body.IsActiveAndEnabled) return;
        if (body.IsInState(ArcadeMovement.FallTrigger))
        {
            if (!splashed && body.StateTime >= splashDelay)
            {
                splashed = true;
                splash?.Emit(28);
            }
        }
        else splashed = false;

        if (body.IsInState(HitState))
        {
            if (!hit)
            {
                hit = true;
                feathers?.Emit(20);
            }
        }
        else hit = false;
    }
}
