namespace Nodewalk.Game.Bosses;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>Listens to the boss's health; the death itself is played by the boss's animation.</summary>
public class BossState : Behaviour, IObserver
{
    public Template? deathAnimObject;

    protected override void Start() => GetComponent<Health>()!.AddObserver(this);

    public void UpdateData(object o) => _ = (HealthData)o;
}
