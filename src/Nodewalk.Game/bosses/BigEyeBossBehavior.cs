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
/// The great eye: walks to its next place, turns to the arena's centre, winds up and drops four missiles on
/// where the player stood. While the player stays near it keeps throwing from where it is.
/// </summary>
public class BigEyeBossBehavior : BossBehavior
{
    public const string RangedTrigger = "RangedAttack";
    /// <summary>Missiles start this high above their mark.</summary>
    public const float DROP_HEIGHT = 33f;
    /// <summary>Within this distance the eye keeps throwing instead of walking on.</summary>
    public const float NEAR = 15f;
    public static readonly Vector3 ArenaPoint = new(0.5f, 0f, 3.5f);
    private static readonly Vector3 Down = new(90f, 0f, 0f);

    public Template[] castObjects = [];
    public Vector3[] positions = [];
    public Pooler<IPool> pooler = new();
    public int positionPointer;
    public AudioPlayer? audioPlayer;
    // The script's requests, kept for the whole fight.
    private readonly BossRequests req = new(dropsPerStep: 2);

    protected override void Start()
    {
        base.Start();
        pooler = new Pooler<IPool>();
    }

    public override void StartBehavior()
    {
        if (pooler.Count == 0)
            for (int i = 0; i < 3; i++)
                pooler.AddToPool(GameObject.Instantiate(castObjects[0], Transform.Position, Transform.Rotation).GetComponent<IPool>()!);
        steps = [Walk, FaceArena, WindUp, TwoMissiles, ThirdMissile, FourthMissileAndChoice];
        NextState();
    }

    public override void StopBehavior()
    {
        base.StopBehavior();
        positionPointer = 0;
    }

    private void Drop(Vector3 at) => boss.AddAction(req.Drop(pooler.GetNextPool(), at + new Vector3(0f, DROP_HEIGHT, 0f), Down));

    private void Walk()
    {
        if (!IsPlayerAlive) StopBehavior();
        boss.AddAction(req.Wait(5f));
        boss.AddAction(req.Move(positions[positionPointer]));
        positionPointer = NextOf(positionPointer, positions.Length);
        Observe();
    }

    private void FaceArena()
    {
        boss.AddAction(req.Turn(ArenaPoint));
        Observe();
    }

    private void WindUp()
    {
        boss.AddAction(req.Anim(RangedTrigger));
        Observe();
    }

    private void TwoMissiles()
    {
        var at = PlayerPosition;
        boss.AddAction(req.Wait(0.5f));
        Drop(at);
        if (!EngineObject.IsNull(audioPlayer)) audioPlayer!.PlayOne();
        boss.AddAction(req.Wait(0.5f));
        Drop(at);
        boss.AddAction(req.Wait(0.5f));
        Observe();
    }

    private void ThirdMissile()
    {
        Drop(PlayerPosition);
        boss.AddAction(req.Wait(0.5f));
        Observe();
    }

    private void FourthMissileAndChoice()
    {
        Drop(PlayerPosition);
        Then(Vector3.Distance(PlayerPosition, Transform.Position) <= NEAR ? 1 : 0);
        Observe();
    }
}
