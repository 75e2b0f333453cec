namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// An enemy's arrow: flies straight along its forward, hurts the player and anything whose tag ends in "y",
/// stops at tags ending in "l" (walls) and passes everything else. It ends after <see cref="rangeToReach"/> units.
/// </summary>
public class AIArrowType : Behaviour
{
    public const float IMPACT_SECONDS = 1f;

    public int damage;
    public float rangeToReach;
    public float speed;
    public Template? impactEffect;
    // Two contacts in one physics step must not hit twice.
    private bool ended;
    // Flight time left; a countdown of its own rather than a delayed call, so a pooled arrow costs nothing.
    private float flightLeft;
    private bool armed;

    // Every flight starts here, the first and each one out of the pool.
    protected override void OnEnable()
    {
        ended = false;
        armed = false;
    }

    protected override void Start() => Arm();

    private void Arm()
    {
        armed = true;
        flightLeft = rangeToReach / speed;
    }

    protected override void Update()
    {
        if (!armed) Arm();
        var t = Transform;
        t.Position += t.Forward * speed * Time.DeltaTime;
        // The frame that uses up the range still moves the arrow, then ends it.
        if (flightLeft <= 1e-6f) ReachMaxRange();
        flightLeft -= Time.DeltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ended) return;
        var tag = other.GameObject.Tag;
        if (tag.EndsWith('y') || tag == LevelTags.Unit)
        {
            // Something struck that cannot be hurt still stops the arrow.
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
            TemplatePool.Spawn(impactEffect, Transform.Position, Quaternion.Identity, IMPACT_SECONDS);
        TemplatePool.Release(GameObject);
    }
}
