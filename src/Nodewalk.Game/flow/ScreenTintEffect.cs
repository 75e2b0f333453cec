namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// The animated screen effect: each time its animator's trigger is set, a grey veil over the level fades out
/// (the washed-out look of a restore).
/// </summary>
public class ScreenTintEffect : Behaviour
{
    public string trigger = UIManagement.LowSaturationTrigger;
    public Animator animator = null!;
    public Image veil = null!;
    public float strength = 0.55f;
    public float duration = 1f;

    private int seen;
    private float left;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>()!;
        seen = animator.TriggerCount(trigger);
        veil.Color = veil.Color.WithAlpha(0f);
    }

    protected override void Update()
    {
        int count = animator.TriggerCount(trigger);
        if (count != seen)
        {
            seen = count;
            left = duration;
        }
        if (left <= 0f) return;
        left = Math.Max(0f, left - Time.DeltaTime);
        veil.Color = veil.Color.WithAlpha(strength * left / duration);
    }
}
