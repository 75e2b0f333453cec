namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Player;

/// <summary>
/// A strike carried by a fast, short-lived body: it hurts the first thing with a health it touches and is gone
/// after 4.5 units of flight. Things without a health are passed through.
/// </summary>
public class MeleeType : Behaviour
{
    public const float REACH = 4.5f;
    public const float IMPACT_SECONDS = 1f;

    public int damage;
    public float speed = 100f;
    public Template? impactEffect;
    /// <summary>The last health hit.</summary>
    public Health? h;
    private bool ended;

    protected override void Awake()
    {
        Invoke(ReachMaxRange, REACH / speed);
    }

    protected override void Update()
    {
        var t = Transform;
        t.Position += t.Forward * speed * Time.DeltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ended) return;
        var health = other.GameObject.GetComponent<Health>();
        if (health is null) return;
        h = health;
        ended = true;
        health.SetInputValue(damage);
        if (impactEffect is not null)
            Destroy(GameObject.Instantiate(impactEffect, Transform.Position, Quaternion.Identity), IMPACT_SECONDS);
        Destroy(GameObject);
    }

    public void ReachMaxRange()
    {
        if (ended) return;
        ended = true;
        Destroy(GameObject);
    }
}
