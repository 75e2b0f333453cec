namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>
/// A straight shot that hurts enemies only: it flies along its forward, damages the first thing whose tag ends
/// in "y", stops at anything whose tag ends in "l" (walls), flies through everything else, and ends after
/// <see cref="rangeToReach"/> units.
/// </summary>
public class RangedType : Behaviour
{
    public const float IMPACT_SECONDS = 1f;

    public int damage;
    public float rangeToReach = 4.5f;
    public float speed;
    public Template? impactEffect;
    // Two contacts in one physics step must not hit twice.
    private bool ended;

    protected override void Awake()
    {
        Invoke(ReachMaxRange, rangeToReach / speed);
    }

    protected override void Update()
    {
        var t = Transform;
        t.Position += t.Forward * speed * Time.DeltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ended) return;
        var tag = other.GameObject.Tag;
        if (tag.EndsWith('y'))
        {
            // Something struck that cannot be hurt still stops the shot.
            other.GameObject.GetComponent<Health>()?.SetInputValue(damage);
            ReachMaxRange();
        }
        else if (tag.EndsWith('l'))
        {
            ReachMaxRange();
        }
    }

    public void ReachMaxRange()
    {
        if (ended) return;
        ended = true;
        if (impactEffect is not null)
        {
            var fx = GameObject.Instantiate(impactEffect, Transform.Position, System.Numerics.Quaternion.Identity);
            Destroy(fx, IMPACT_SECONDS);
        }
        Destroy(GameObject);
    }
}
