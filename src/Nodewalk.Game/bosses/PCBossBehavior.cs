namespace Nodewalk.Game.Bosses;

using System.Numerics;
using AStarManager;
using Nodewalk.Game.Grid;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>
/// The computer never moves or strikes. Every twenty seconds it looks at what it has lost: each quarter of its
/// health keeps one more of its robots coming back and one more turret on, each tenth takes one more wall of
/// its shield away (from wall 9 down), which opens the way to it.
/// </summary>
public class PCBossBehavior : BossBehavior
{
    public const string RobotsTrigger = "Anim1";
    public const string TurretsTrigger = "Anim2";
    public const string WallsTrigger = "Anim3";
    public const int WALL_COUNT = 10;

    public EnemyHealth[] robots = [];
    public Vector3[] positions = [];
    public GameObject[] turrets = [];
    public GameObject[] walls = [];

    public override void StartBehavior()
    {
        steps = [Robots, Turrets, Walls];
        NextState();
    }

    public override void StopBehavior()
    {
        base.StopBehavior();
        foreach (var w in walls)
        {
            // A restore must give back the whole shield: a wall shown over a free node would be walked through.
            if (!w.ActiveSelf) GridManager.NodeFromWorldPoint(w.Transform.Position).walkable = false;
            w.SetActive(true);
        }
        foreach (var t in turrets) if (t.ActiveSelf) t.SetActive(false);
    }

    /// <summary>Quarters of health lost: the robot count less the quarters left, rounded half to even.</summary>
    public int QuartersLost()
    {
        float q = MathF.Round(bossHealth.CurrentHP / (bossHealth.MaxHP * 0.25f), MidpointRounding.ToEven);
        return robots.Length - (int)q;
    }

    /// <summary>The full tenths of health left.</summary>
    public int TenthsLeft() => bossHealth.CurrentHP * 10 / bossHealth.MaxHP;

    private void Robots()
    {
        int k = QuartersLost();
        bool any = false;
        for (int i = 0; i < k; i++)
        {
            if (robots[i].CurrentHP >= 1) continue;
            robots[i].Transform.Position = positions[i];
            robots[i].ReAdd();
            any = true;
        }
        if (any) boss.AddAction(Req.Anim(RobotsTrigger));
        boss.AddAction(Req.Wait(10f));
        Observe();
    }

    private void Turrets()
    {
        int k = QuartersLost();
        bool any = false;
        for (int i = 0; i < k; i++)
        {
            if (turrets[i].ActiveSelf) continue;
            turrets[i].SetActive(true);
            any = true;
        }
        if (any) boss.AddAction(Req.Anim(TurretsTrigger));
        boss.AddAction(Req.Wait(5f));
        Observe();
    }

    private void Walls()
    {
        int t = TenthsLeft();
        bool any = false;
        if (t <= 9)
            for (int j = WALL_COUNT - 1; j >= t; j--)
            {
                if (!walls[j].ActiveSelf) continue;
                walls[j].SetActive(false);
                GridManager.FreeNode(walls[j].Transform.Position);
                any = true;
            }
        if (any) boss.AddAction(Req.Anim(WallsTrigger));
        boss.AddAction(Req.Wait(5f));
        Observe();
    }
}
