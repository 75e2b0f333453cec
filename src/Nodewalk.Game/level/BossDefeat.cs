namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// What a boss's death opens: the listed objects (doors) toggle once when its health reaches 0, and toggle
/// back if the sector is restored afterwards.
/// </summary>
public class BossDefeat : Behaviour, IObserver, ILoadable
{
    public BossHealth? health;
    public GameObject[] opens = [];
    public bool opened;
    public int defeats;

    protected override void Start()
    {
        if (health is not null) Watch(health);
    }

    /// <summary>Listens to a boss's health (a boss spawned later is handed over here).</summary>
    public void Watch(BossHealth h)
    {
        health = h;
        h.AddObserver(this);
    }

    public void UpdateData(object o)
    {
        var data = (HealthData)o;
        if (data.currentHitPoints > 0 || opened) return;
        opened = true;
        defeats++;
        ToggleRule.Toggle(opens, this);
    }

    public void LoadOriginState()
    {
        if (!opened) return;
        opened = false;
        ToggleRule.Toggle(opens, this);
    }
}
