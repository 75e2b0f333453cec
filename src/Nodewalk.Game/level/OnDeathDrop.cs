namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;

/// <summary>
/// Shows (or hides) its <see cref="loot"/> where this component stands when the enemy it is told about dies.
/// The payload is the dying enemy's <see cref="EnemyHealth"/> itself; <see cref="DeathRelay"/> sends it.
/// </summary>
public class OnDeathDrop : Behaviour, IObserver
{
    public GameObject loot = null!;

    public void UpdateData(object o)
    {
        if (((EnemyHealth)o).CurrentHP <= 0) Active();
    }

    public void Active()
    {
        loot.SetActive(!loot.ActiveSelf);
        loot.Transform.Position = Transform.Position;
    }
}
