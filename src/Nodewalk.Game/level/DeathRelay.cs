namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;

/// <summary>
/// Sits on an enemy and passes its death on, once: each drop is handed the enemy's health itself (what an
/// <see cref="OnDeathDrop"/> expects), and its group is told one more member has fallen. An enemy's health
/// reports again if it is hit while dying, so a death counts only once until <see cref="Revive"/>.
/// </summary>
public class DeathRelay : Behaviour, IObserver
{
    public EnemyHealth health = null!;
    public OnDeathDrop[] drops = [];
    public EnemyGroup? group;
    public bool dead;
    private bool[] lootShown = [];

    protected override void Start()
    {
        health ??= GetComponent<EnemyHealth>()!;
        health.AddObserver(this);
        lootShown = new bool[drops.Length];
        for (int i = 0; i < drops.Length; i++) lootShown[i] = drops[i].loot.ActiveSelf;
    }

    public void UpdateData(object o)
    {
        if (((HealthData)o).currentHitPoints > 0 || dead) return;
        dead = true;
        foreach (var d in drops) d.UpdateData(health);
        group?.MemberDied(this);
    }

    /// <summary>The enemy is back: it can die again, and loot it dropped that still lies about goes back.</summary>
    public void Revive()
    {
        if (dead)
            for (int i = 0; i < drops.Length; i++)
            {
                var loot = drops[i].loot;
                // Loot already taken is the player's now.
                if (!EngineObject.IsNull(loot) && loot.ActiveSelf != lootShown[i] && loot.ActiveSelf) loot.SetActive(lootShown[i]);
            }
        dead = false;
    }
}
