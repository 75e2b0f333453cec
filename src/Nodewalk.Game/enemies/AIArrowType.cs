namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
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

    protected override void Start()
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
            Destroy(GameObject.Instantiate(impactEffect, Transform.Position, Quaternion.Identity), IMPACT_SECONDS);
        Destroy(GameObject);
    }
}
