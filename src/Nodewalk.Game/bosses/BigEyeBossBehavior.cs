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
    /// <summary>Missiles start this high above their mark.</summary>
    public const float DROP_HEIGHT = 33f;
    /// <summary>Within this distance the eye keeps throwing instead of walking on.</summary>
    public const float NEAR = 15f;
    public static readonly Vector3 ArenaPoint = new(0.5f, 0f, 3.5f);

    public Template[] castObjects = [];
    public Vector3[] positions = [];
    public Pooler<IPool> pooler = new();
    public int positionPointer;
    public AudioPlayer? audioPlayer;

    protected override int DropsPerStep => 2;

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

    private void Drop(Vector3 at) => DropOn(pooler, at, DROP_HEIGHT);

    private void Walk()
    {
        if (!IsPlayerAlive) StopBehavior();
        WaitAndWalkOn(5f, positions, ref positionPointer);
    }

    private void FaceArena() => TurnTo(ArenaPoint);

    private void WindUp() => Play(RangedTrigger);

    private void TwoMissiles()
    {
        var at = PlayerPosition;
        boss.AddAction(Req.Wait(0.5f));
        Drop(at);
        if (!EngineObject.IsNull(audioPlayer)) audioPlayer!.PlayOne();
        boss.AddAction(Req.Wait(0.5f));
        Drop(at);
        boss.AddAction(Req.Wait(0.5f));
        Observe();
    }

    private void ThirdMissile()
    {
        Drop(PlayerPosition);
        boss.AddAction(Req.Wait(0.5f));
        Observe();
    }

    private void FourthMissileAndChoice()
    {
        Drop(PlayerPosition);
        Then(Vector3.Distance(PlayerPosition, Transform.Position) <= NEAR ? 1 : 0);
        Observe();
    }
}
