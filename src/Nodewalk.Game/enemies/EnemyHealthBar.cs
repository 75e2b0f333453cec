namespace Nodewalk.Game.Enemies;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// Shows an enemy's hit points on the bar over its head. The enemy's health tells no one of a hit, so the bar
/// follows the numbers: it drops on damage, refills on healing and is hidden while the enemy is dead.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public EnemyHealth health = null!;
    public IUIPlayer bar = null!;
    private int shown;
    private bool hidden;

    protected override void Start()
    {
        health = GetComponent<EnemyHealth>()!;
        bar = GetComponent<UIController>()!;
        bar.Initialize(health.MaxHP, null);
        shown = health.CurrentHP;
    }

    protected override void LateUpdate()
    {
        int hp = health.CurrentHP;
        if (hp == shown) return;
        int max = Math.Max(1, health.MaxHP);
        float fraction = Math.Clamp((float)hp / max, 0f, 1f);
        if (hp < shown) bar.DecreaseHitPointsUI(fraction);
        else bar.IncreaseHitPointsUI(fraction);
        shown = hp;
        bool dead = hp <= 0;
        if (dead != hidden)
        {
            hidden = dead;
            if (dead) bar.HideUI();
            else bar.ShowUI();
        }
    }
}
