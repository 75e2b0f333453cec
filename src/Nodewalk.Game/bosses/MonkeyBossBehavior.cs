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
/// The monkey: a ranged phase (walk to the next place, aim, wind up, three missiles dropped on the player) until
/// it has been round all its places, then a melee phase of a few strikes, and round again. It starts by itself a
/// second after it appears and runs as long as it lives.
/// </summary>
public class MonkeyBossBehavior : BossScript
{
    public const string MeleeTrigger = "MeleeAttack";
    /// <summary>The first half of the strike's wind-up, shown while it pauses in reach.</summary>
    public const string ReadyTrigger = "MeleeReady";
    public const float START_DELAY = 1f;
    public const float DROP_HEIGHT = 27f;
    /// <summary>A player this near after a volley gets another one at once.</summary>
    public const float NEAR = 12f;

    public Template[] castObjects = [];
    public Vector3[] positions = [];
    public Pooler<IPool>[] pooler = [];
    public int positionPointer;
    public int hitCounter = 3;

    protected override void Start()
    {
        base.Start();
        Invoke(Do, START_DELAY);
        player = GameObject.FindWithTag(LevelTags.Unit)?.Transform;
        pooler = [new Pooler<IPool>()];
        for (int i = 0; i < 3; i++)
            pooler[0].AddToPool(GameObject.Instantiate(castObjects[0], Transform.Position, Transform.Rotation).GetComponent<IPool>()!);
        steps = [Walk, Aim, WindUp, FirstMissile, SecondMissile, ThirdMissileAndChoice, ChaseOrFinish, Pause, Strike];
    }

    public void Do() => NextState();

    protected override void DropLeftovers()
    {
        Debug.Log("Act. Qu. count " + boss.QueueCount);
        base.DropLeftovers();
    }

    private float Distance => Vector3.Distance(PlayerPosition, Transform.Position);

    private void Drop() => DropOn(pooler[0], PlayerPosition, DROP_HEIGHT);

    private void Walk() => WaitAndWalkOn(1.5f, positions, ref positionPointer);

    private void Aim() => TurnTo(PlayerPosition);

    private void WindUp() => Play(RangedTrigger);

    private void FirstMissile()
    {
        boss.AddAction(Req.Wait(0.5f));
        Drop();
        boss.AddAction(Req.Wait(0.5f));
        Observe();
    }

    private void SecondMissile()
    {
        Drop();
        boss.AddAction(Req.Wait(0.5f));
        Observe();
    }

    private void ThirdMissileAndChoice()
    {
        Drop();
        if (Distance <= NEAR) Then(1);
        else if (positionPointer != 0) Then(0);
        else Then(6);
        Observe();
    }

    private void ChaseOrFinish()
    {
        if (hitCounter <= 0)
        {
            hitCounter = Rand.Range(3, 5);
            Then(0);
        }
        else if (Distance > boss.attackDistance)
        {
            boss.target = player!.GameObject.GetComponent<Health>();
            boss.AddAction(Req.Wait(0.25f));
            boss.AddAction(ReqMoveToAttack.Instance);
        }
        else boss.AddAction(Req.Wait(1f));
        Observe();
    }

    private void Pause()
    {
        if (Distance > boss.attackDistance) Then(6);
        else
        {
            // The strike's own wind-up is 0.4 s, too short to see and step away from: its tell starts with this pause.
            boss.SetTriggerAnim(ReadyTrigger);
            boss.AddAction(Req.Wait(0.5f));
        }
        Observe();
    }

    private void Strike()
    {
        if (Distance <= boss.attackDistance)
        {
            boss.AddAction(Req.Anim(MeleeTrigger));
            boss.AddAction(Req.Wait(0.4f));
            boss.AddAction(Req.Turn(PlayerPosition));
            // A melee phase begun with the player already in reach never set the target; the strike must still land.
            boss.target ??= player!.GameObject.GetComponent<Health>();
            boss.AddAction(Req.Strike(boss.target!));
            hitCounter--;
        }
        Then(6);
        Observe();
    }
}
