namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// Leaves a copy of <see cref="thing"/> at <see cref="position"/> when the watched health reaches zero; a
/// restore takes it away again.
/// </summary>
public class LeaveAfterDeath : Behaviour, IObserver, ILoadable
{
    public Health health = null!;
    public Template thing = null!;
    public GameObject? instance;
    public Vector3 position;

    protected override void Start()
    {
        health.AddObserver(this);
    }

    public void UpdateData(object o)
    {
        if (((HealthData)o).currentHitPoints <= 0) Activate();
    }

    public void Activate()
    {
        instance = GameObject.Instantiate(thing, position, Quaternion.Identity);
    }

    public void LoadOriginState()
    {
        if (instance is null) return;
        Destroy(instance);
        instance = null;
    }
}
