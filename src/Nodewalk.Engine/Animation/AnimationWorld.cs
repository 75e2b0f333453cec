/*
 * Keeps the enabled animators and clip players in two lists and steps them from one late system,
 * animators first. An Animator adds itself in OnEnable and removes itself in OnDisable, so a
 * disabled one gets no time.
 */
namespace Nodewalk.Engine;

/// <summary>The live animators and clip players of a world, stepped once a frame after LateUpdate.</summary>
public sealed class AnimationWorld
{
    private readonly World world;
    private readonly List<Animator> animators = new(64);
    private readonly List<SimpleAnimation> players = new(32);

    internal AnimationWorld(World world)
    {
        this.world = world;
        world.AddLateSystem(Tick);
    }

    public IReadOnlyList<Animator> Animators => animators;
    public IReadOnlyList<SimpleAnimation> Players => players;

    /// <summary>
    /// Only grows the list's storage ahead of use; the number of registered animators stays the
    /// same.
    /// </summary>
    internal void ReserveAnimators(int count) => animators.EnsureCapacity(count);
    internal void ReservePlayers(int count) => players.EnsureCapacity(count);
    internal void Add(Animator a) => SlotList.Add(animators, a);
    internal void Remove(Animator a) => SlotList.Remove(animators, a);
    internal void Add(SimpleAnimation a) => SlotList.Add(players, a);
    internal void Remove(SimpleAnimation a) => SlotList.Remove(players, a);

    private void Tick()
    {
        var t = world.Time;
        // Index loops: an animator cannot enable or disable others while it steps.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            // Animator.Tick scales this delta again: 0.02 s at Speed 2 and state speed 1 advances
            // the state by 0.04 s.
            a.Tick(a.UseUnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime);
        }
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            p.Tick(p.UseUnscaledTime ? t.UnscaledDeltaTime : t.FrameDeltaTime);
        }
    }
}
