namespace Nodewalk.Game.Bosses;

using System.Numerics;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;

/// <summary>
/// The requests a boss script queues over and over, kept by the script: a fight goes on for minutes, and each
/// step used to make its waits, walks, turns and drops anew. Requests without a point or an item are shared;
/// those with one are sent again. A step is queued only once the step before has run to its end (its last
/// request brings the script back), so a request is never in the queue twice, and a drop is taken again only
/// after as many others as one step ever queues.
/// </summary>
public sealed class BossRequests
{
    private readonly Dictionary<float, ReqWaitForSeconds> waits = new();
    private readonly Dictionary<string, ReqPlayAnim> anims = new();
    private readonly ReqDepool[] drops;
    private int nextDrop;
    private ReqMove? move;
    private ReqRotateTo? turn;
    private ReqAttackOnce? strike;

    /// <param name="dropsPerStep">The most drops one step of the script queues.</param>
    public BossRequests(int dropsPerStep) => drops = new ReqDepool[Math.Max(dropsPerStep, 1)];

    /// <summary>A wait of this many seconds (the script's own few lengths).</summary>
    public ReqWaitForSeconds Wait(float seconds)
    {
        if (!waits.TryGetValue(seconds, out var w)) waits[seconds] = w = new ReqWaitForSeconds(seconds);
        return w;
    }

    public ReqPlayAnim Anim(string trigger)
    {
        if (!anims.TryGetValue(trigger, out var a)) anims[trigger] = a = new ReqPlayAnim(trigger);
        return a;
    }

    public ReqMove Move(Vector3 to) => move is null ? move = new ReqMove(to) : move.To(to);

    public ReqRotateTo Turn(Vector3 to) => turn is null ? turn = new ReqRotateTo(to) : turn.To(to);

    public ReqAttackOnce Strike(Health target)
        => strike is not null && ReferenceEquals(strike.target, target) ? strike : strike = new ReqAttackOnce(target);

    public ReqDepool Drop(IPool item, Vector3 at, Vector3 euler = default)
    {
        int i = nextDrop;
        nextDrop = (nextDrop + 1) % drops.Length;
        return drops[i] is { } d ? d.Set(item, at, euler) : drops[i] = new ReqDepool(item, at, euler);
    }
}
