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
/// A boss's script as a cycle of steps. Each step queues requests on the boss's controller and ends with an
/// observer request, which brings the script back to run the next step; what a step left queued is dropped.
/// </summary>
public abstract class BossScript : Behaviour, IObserver
{
    public delegate void Step();

    /// <summary>The wind-up before a throw.</summary>
    public const string RangedTrigger = "RangedAttack";
    /// <summary>A missile dropped from above falls nose down.</summary>
    protected static readonly Vector3 Down = new(90f, 0f, 0f);

    public EnemyBrainless boss = null!;
    public Transform? player;
    public int stepPointer;
    public Step[] steps = [];
    private BossRequests? req;

    /// <summary>The most drops one step of the script queues.</summary>
    protected virtual int DropsPerStep => 1;

    /// <summary>The script's requests, kept for the whole fight.</summary>
    protected BossRequests Req => req ??= new BossRequests(DropsPerStep);

    protected override void Start() => boss = GetComponent<EnemyBrainless>()!;

    public virtual void NextState() => steps[stepPointer]();

    public void UpdateData(object o)
    {
        if (boss.QueueCount > 0) DropLeftovers();
        stepPointer = stepPointer + 1 >= steps.Length ? 0 : stepPointer + 1;
        NextState();
    }

    protected virtual void DropLeftovers() => boss.ClearQueue();

    protected Vector3 PlayerPosition => player!.Position;

    private ReqStateObservator? observe;

    // One observer request for the whole fight: a step ends with it every time.
    protected void Observe() => boss.ChooseAction(observe ??= new ReqStateObservator(this));

    /// <summary>The next step run is <paramref name="step"/> (the advance adds one).</summary>
    protected void Then(int step) => stepPointer = step - 1;

    /// <summary>The next place of a round of <paramref name="count"/>, from the start again after the last.</summary>
    protected static int NextOf(int pointer, int count) => pointer + 1 >= count ? 0 : pointer + 1;

    // ---- step bodies the scripts share

    /// <summary>A wait, then a walk to <paramref name="places"/>[<paramref name="pointer"/>]; the pointer moves on to the next place.</summary>
    protected void WaitAndWalkOn(float seconds, Vector3[] places, ref int pointer)
    {
        boss.AddAction(Req.Wait(seconds));
        boss.AddAction(Req.Move(places[pointer]));
        pointer = NextOf(pointer, places.Length);
        Observe();
    }

    /// <summary>A turn to face <paramref name="point"/>.</summary>
    protected void TurnTo(Vector3 point)
    {
        boss.AddAction(Req.Turn(point));
        Observe();
    }

    /// <summary>An animation played to its end, such as the wind-up before a throw.</summary>
    protected void Play(string trigger)
    {
        boss.AddAction(Req.Anim(trigger));
        Observe();
    }

    /// <summary>Queues the pool's next missile, put in <paramref name="height"/> above <paramref name="at"/>, falling.</summary>
    protected void DropOn(Pooler<IPool> pool, Vector3 at, float height)
        => boss.AddAction(Req.Drop(pool.GetNextPool(), at + new Vector3(0f, height, 0f), Down));
}

/// <summary>
/// A boss woken by a level trigger: it plays its arrival, shows its body, drops its god mode, shows its bar and
/// starts its script. A restore stops the script and puts the fight's props back.
/// </summary>
public abstract class BossBehavior : BossScript, IEventActivable
{
    public const string IntroTrigger = "Intro";

    public BossHealth bossHealth = null!;

    public bool IsPlayerAlive => !EngineObject.IsNull(player) && player!.GameObject.ActiveInHierarchy;

    protected override void Start()
    {
        base.Start();
        bossHealth = GetComponent<BossHealth>()!;
    }

    /// <summary>Wakes the boss; only the player can.</summary>
    public virtual void Active(GameObject activator)
    {
        if (!activator.CompareTag(LevelTags.Unit)) return;
        boss.SetTriggerAnim(IntroTrigger);
        player = activator.Transform;
        Transform.GetChild(0).GameObject.SetActive(true);
        bossHealth.godMode = false;
        bossHealth.SetActiveUi(true);
        boss.ReservedNode = AStarManager.GridManager.NodeFromWorldPoint(Transform.Position);
        StartBehavior();
    }

    /// <summary>Bosses are woken by whoever walked in; there is no wake-up without one.</summary>
    public void Active() => throw new NotImplementedException("A boss is woken with the one who woke it");

    public abstract void StartBehavior();

    /// <summary>Stops the script: the controller idle and empty, the cycle back at its first step.</summary>
    public virtual void StopBehavior()
    {
        boss.StopAll();
        boss.idleActionsActivated = false;
        stepPointer = 0;
    }
}
