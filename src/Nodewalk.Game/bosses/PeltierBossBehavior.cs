namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;

/// <summary>
/// The cooling machine: two rows of straight missiles swept across the arena, a frost hazard spread around it,
/// and four homing missiles, over and over. Each time it has lost a quarter of the health it had when its two
/// crate areas last moved, the crates move to new places, so the cover the player used is gone.
/// </summary>
public class PeltierBossBehavior : BossBehavior
{
    public const string RowsTrigger = "Anim1";
    public const string HazardTrigger = "Anim2";
    public const string HomingTrigger = "Anim3";
    public const int STRAIGHT_MISSILES = 11;
    public const int HOMING_MISSILES = 5;
    public const float START_WAIT = 7f;
    private static readonly Vector3 FacingSouth = new(0f, 180f, 0f);
    private static readonly Vector3[] HomingOffsets = [new(-15f, 0f, 9f), new(15f, 0f, 9f), new(-15f, 0f, -9f), new(15f, 0f, -9f)];

    public Template firstPhaseBullet = null!, thirdPhaseBullet = null!;
    public Pooler<IPool> firstPhasePooler = new(), thirdPhasePooler = new();
    public Template spawnRandomTemplate = null!;
    public Transform firstCrateArea = null!;
    public Vector3 firstCrateAreaPos;
    public Transform secondCrateArea = null!;
    public Vector3 secondCrateAreaPos;
    public Transform firstParentOfPositions = null!, secondParentOfPositions = null!;
    public int savedHP;
    private ReqCast? vines;

    protected override int DropsPerStep => STRAIGHT_MISSILES * 2;

    protected override void Start()
    {
        base.Start();
        firstPhasePooler = new Pooler<IPool>();
        thirdPhasePooler = new Pooler<IPool>();
        firstCrateAreaPos = firstCrateArea.Position;
        secondCrateAreaPos = secondCrateArea.Position;
    }

    public override void StartBehavior()
    {
        while (firstPhasePooler.Count < STRAIGHT_MISSILES)
            firstPhasePooler.AddToPool(Spawn(firstPhaseBullet).GetComponent<IPool>()!);
        while (thirdPhasePooler.Count < HOMING_MISSILES)
        {
            var copy = Spawn(thirdPhaseBullet);
            copy.GetComponent<BoltHoming>()!.target = player;
            thirdPhasePooler.AddToPool(copy.GetComponent<IPool>()!);
        }
        savedHP = bossHealth.CurrentHP;
        boss.ChooseAction(Req.Wait(START_WAIT));
        steps = [MissileRows, Hazard, HomingMissiles];
        NextState();
    }

    private GameObject Spawn(Template t) => GameObject.Instantiate(t, Transform.Position, Transform.Rotation);

    public override void StopBehavior()
    {
        base.StopBehavior();
        firstCrateArea.Position = firstCrateAreaPos;
        secondCrateArea.Position = secondCrateAreaPos;
        for (int i = 0; i < 4; i++)
        {
            thirdPhasePooler.RemoveCurrentFromScene();
            thirdPhasePooler.GetNextPool();
        }
        for (int i = 0; i < 10; i++)
        {
            firstPhasePooler.RemoveCurrentFromScene();
            firstPhasePooler.GetNextPool();
        }
    }

    /// <summary>A step due while the player is down starts the cycle over, with the props put back.</summary>
    public override void NextState()
    {
        if (!IsPlayerAlive) StopBehavior();
        steps[stepPointer]();
    }

    private void MissileRows()
    {
        if (savedHP * 0.75 > bossHealth.CurrentHP)
        {
            ChangeLocationOfAreas();
            savedHP = bossHealth.CurrentHP;
        }
        boss.ChooseAction(Req.Wait(5f));
        boss.ChooseAction(Req.Anim(RowsTrigger));
        boss.ChooseAction(Req.Wait(5f));
        SpawnManyMissles();
        boss.ChooseAction(Req.Wait(5f));
        Observe();
    }

    private void Hazard()
    {
        boss.ChooseAction(Req.Wait(10f));
        boss.ChooseAction(Req.Anim(HazardTrigger));
        SpawnVines();
        boss.ChooseAction(Req.Wait(5f));
        Observe();
    }

    private void HomingMissiles()
    {
        boss.ChooseAction(Req.Wait(10f));
        boss.ChooseAction(Req.Anim(HomingTrigger));
        boss.ChooseAction(Req.Wait(5f));
        SpawnHomingMissles();
        Observe();
    }

    /// <summary>Two rows of eleven, one missile every half second: along the far side facing south, then back along the near side.</summary>
    public void SpawnManyMissles()
    {
        var b = Transform.Position;
        for (int n = 0; n <= 10; n++)
        {
            boss.ChooseAction(Req.Drop(firstPhasePooler.GetNextPool(), new Vector3(b.X - 15f + 3f * n, b.Y, b.Z + 12f), FacingSouth));
            boss.ChooseAction(Req.Wait(0.5f));
        }
        boss.ChooseAction(Req.Wait(1.5f));
        for (int n = 0; n <= 10; n++)
        {
            boss.ChooseAction(Req.Drop(firstPhasePooler.GetNextPool(), new Vector3(b.X + 15f - 3f * n, b.Y, b.Z - 12f), Vector3.Zero));
            boss.ChooseAction(Req.Wait(0.5f));
        }
    }

    public void SpawnVines() => boss.ChooseAction(vines ??= new ReqCast(spawnRandomTemplate));

    public void SpawnHomingMissles()
    {
        var b = Transform.Position;
        foreach (var offset in HomingOffsets)
        {
            boss.ChooseAction(Req.Drop(thirdPhasePooler.GetNextPool(), b + offset));
            boss.ChooseAction(Req.Wait(0.5f));
        }
    }

    /// <summary>Each area goes to a random mark of its own parent (or, on a coin toss, of the other one); the last mark is never drawn.</summary>
    public void ChangeLocationOfAreas()
    {
        int c = Rand.Range(0, 2);
        var forFirst = c == 1 ? secondParentOfPositions : firstParentOfPositions;
        var forSecond = c == 1 ? firstParentOfPositions : secondParentOfPositions;
        firstCrateArea.Position = RandomMark(forFirst);
        secondCrateArea.Position = RandomMark(forSecond);
    }

    private static Vector3 RandomMark(Transform parent) => parent.GetChild(Rand.Range(0, parent.ChildCount - 1)).Position;
}
