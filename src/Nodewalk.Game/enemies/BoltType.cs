namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// A pooled straight bolt. While active it flies along its forward; it stops at a wall, hurts the player (and,
/// with <see cref="damageEnemies"/>, an enemy) and then waits in its pool. Nothing ends its flight but a contact
/// or its owner.
/// </summary>
public class BoltType : Behaviour, IBolt
{
    public int damage;
    public float speed;
    public Template? impactEffect;
    public bool damageEnemies;
    public IPool pool = null!;
    /// <summary>A burst of the bolt's own, fired where it ends instead of spawning an effect (may be none).</summary>
    public ParticleSystem? impactBurst;
    public int impactBurstCount = 12;

    protected override void Awake()
    {
        // Found before the pool first parks the bolt, which happens right after it is made.
        pool = GetComponent<IPool>()!;
    }

    protected override void Update() => BoltFlight.Fly(Transform, speed);

    protected override void OnTriggerEnter(Collider other)
    {
        if (BoltFlight.Reacts(other, damage, damageEnemies, pool)) ReachMaxRange();
    }

    /// <summary>The end of a flight: the effect, then back to the pool.</summary>
    public void ReachMaxRange() => BoltFlight.End(Transform.Position, impactEffect, pool, impactBurst, impactBurstCount);

    public void SetActiveState(bool state) => Enabled = state;
}

/// <summary>What the two pooled bolts share: the flight step, the contact rule and the end step.</summary>
public static class BoltFlight
{
    public const string EnemyTag = "Enemy";

    public static void Fly(Transform t, float speed) => t.Position += t.Forward * speed * Time.DeltaTime;

    /// <summary>Applies the contact rule; true when the bolt's flight ends here.</summary>
    public static bool Reacts(Collider other, int damage, bool damageEnemies, IPool pool)
    {
        // A bolt parked earlier in this physics step takes no further contacts.
        if (!pool.IsActived()) return false;
        var go = other.GameObject;
        if (go.CompareTag(LevelTags.Wall)) return true;
        if (go.CompareTag(LevelTags.Unit))
        {
            go.GetComponent<Health>()?.SetInputValue(damage);
            return true;
        }
        if (damageEnemies && go.CompareTag(EnemyTag))
        {
            go.GetComponent<Health>()?.SetInputValue(damage);
            return true;
        }
        return false;
    }

    public static void End(Vector3 at, Template? impactEffect, IPool pool, ParticleSystem? burst = null, int burstCount = 0)
    {
        // The effect removes itself (its template carries its own timer).
        if (impactEffect is not null) TemplatePool.Spawn(impactEffect, at, Quaternion.Identity);
        // The bolt's own burst makes nothing new: a steady rain of bolts allocates nothing.
        burst?.Emit(burstCount);
        pool.RemoveFromScene();
    }
}
