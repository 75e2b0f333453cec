namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A pooled bolt that turns towards its target as it flies: each frame a 1 % step of a spherical turn towards
/// the target (so it turns faster at a higher frame rate). Without a target it flies straight.
/// </summary>
public class BoltHoming : Behaviour, IBolt
{
    public const float TURN_PER_FRAME = 0.01f;

    public int damage;
    public float speed;
    public Template? impactEffect;
    public bool damageEnemies;
    public Transform? target;
    public IPool pool = null!;
    /// <summary>A burst of the bolt's own, fired where it ends (may be none).</summary>
    public ParticleSystem? impactBurst;
    public int impactBurstCount = 12;

    protected override void Awake()
    {
        pool = GetComponent<IPool>()!;
    }

    public void SetTarget(Transform t)
    {
        target = t;
        Init();
    }

    /// <summary>Faces the target at once.</summary>
    public void Init()
    {
        if (!HasTarget) return;
        var d = target!.Position - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(d, System.Numerics.Vector3.UnitY);
    }

    private bool HasTarget => !EngineObject.IsNull(target) && target!.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        var t = Transform;
        BoltFlight.Fly(t, speed);
        if (!HasTarget) return;
        var d = target!.Position - t.Position;
        if (d.LengthSquared() < 1e-8f) return;
        var facing = MathUtil.LookRotation(d, System.Numerics.Vector3.UnitY);
        t.Rotation = System.Numerics.Quaternion.Slerp(t.Rotation, facing, TURN_PER_FRAME);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (BoltFlight.Reacts(other, damage, damageEnemies, pool)) BoltFlight.End(Transform.Position, impactEffect, pool, impactBurst, impactBurstCount);
    }

    public void SetActiveState(bool state)
    {
        Enabled = state;
        Init();
    }
}
