/*
 * Kills and restores two real enemies and follows what their deaths trigger. Build wires them:
 * each has a DeathRelay that reports to a shared EnemyGroup, A's relay also carries a drop, and
 * LeaveAfterDeath watches B alone. A hit of 500 through SetInputValue kills, and the effects are
 * expected inside that call. When both members have fallen, the group sets its objective, which
 * toggles the door and with it the grid node under it. The LoadOriginState calls on the respawner,
 * the group and the leaver undo this together.
 */
namespace Nodewalk.Game.Tests.enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;

/// <summary>
/// What an enemy's death sets off, on real enemies of a 7 × 3 room: drops, a group's objective (a door in the
/// middle of the top row), what a death leaves behind, and the restore that undoes all of it.
/// </summary>
public class DeathWiringTests
{
    private static readonly string[] Room = { ".......", ".......", "......." };

    private sealed class Wiring
    {
        public Walker A = null!, B = null!;
        public GameObject Door = null!, Loot = null!;
        public EnemyGroup Group = null!;
        public RespawnMobs Respawn = null!;
        public ObjectiveActivateOnDeath Objective = null!;
        public LeaveAfterDeath Leave = null!;
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (EnemyRig rig, Wiring w) Build()
    {
        var w = new Wiring();
        var rig = new EnemyRig(Room, r =>
        {
            // A sight of 0 keeps the idle search from engaging the player, so both enemies stay on
            // their nodes.
            w.A = r.AddWalker(1, 0, sight: 0f);
            w.B = r.AddWalker(5, 0, sight: 0f);
            w.Door = r.Wall(3, 2);
            w.Loot = new GameObject("Loot");
            // Hidden until the drop shows it.
            w.Loot.SetActive(false);
            var drop = new GameObject("Drop", w.A.Go.Transform).AddComponent<OnDeathDrop>();
            drop.loot = w.Loot;
            var groupObject = new GameObject("Group");
            w.Objective = groupObject.AddComponent<ObjectiveActivateOnDeath>();
            w.Objective.objects = [w.Door];
            w.Group = groupObject.AddComponent<EnemyGroup>();
            w.Group.objective = w.Objective;
            var ra = w.A.Go.AddComponent<DeathRelay>();
            ra.drops = [drop];
            ra.group = w.Group;
            var rb = w.B.Go.AddComponent<DeathRelay>();
            rb.group = w.Group;
            // The group needs its members as well as each relay's link back to the group.
            w.Group.members = [ra, rb];
            w.Respawn = new GameObject("Respawn").AddComponent<RespawnMobs>();
            w.Respawn.health = [w.A.Health, w.B.Health];
            w.Leave = new GameObject("Leave").AddComponent<LeaveAfterDeath>();
            w.Leave.health = w.B.Health;
            w.Leave.thing = new Template("Bones", () => new GameObject("Bones"));
            // A fixed node, not the one B stands on, so the test can tell the two apart.
            w.Leave.position = r.At(6, 1);
        }, player: (3, 1));
        rig.Ready();
        return (rig, w);
    }

    /// <summary>
    /// Looks through the root objects of the loaded scenes; a destroyed object counts as absent and
    /// gives null.
    /// </summary>
    private static GameObject? Root(EnemyRig rig, string name)
    {
        var all = new List<GameObject>();
        foreach (var s in rig.H.World.Scenes.LoadedScenes) s.GetRootObjects(all);
        return all.FirstOrDefault(g => g.Name == name && !g.IsDestroyed);
    }

    [Fact]
    public void The_door_opens_when_the_last_of_the_group_falls_and_a_hit_on_a_dying_enemy_does_not_count_twice()
    {
        var (rig, w) = Build();
        using var _ = rig;
        w.A.Health.SetInputValue(500);
        // A is already dying. Were this hit counted, the group of two would be complete and the
        // door would open with B alive.
        w.A.Health.SetInputValue(500);
        rig.H.Step();
        Assert.True(w.Door.ActiveSelf);
        Assert.False(EnemyRig.N(3, 2).walkable);

        w.B.Health.SetInputValue(500);
        // No frame has run since the hit, so the door opens within the call that kills B.
        Assert.False(w.Door.ActiveSelf);
        Assert.True(EnemyRig.N(3, 2).walkable);
        Assert.True(w.Objective.stateObjective);
    }

    [Fact]
    public void A_drop_shows_its_loot_where_the_enemy_fell_and_a_death_leaves_its_thing_at_its_place()
    {
        var (rig, w) = Build();
        using var _ = rig;
        // Noted before the hit, as the enemy is moved away later.
        var fellAt = w.A.Go.Transform.Position;
        w.A.Health.SetInputValue(500);
        Assert.True(w.Loot.ActiveSelf);
        Assert.Equal(fellAt, w.Loot.Transform.Position);
        // A's death does not concern the leaver, which watches B.
        Assert.Null(Root(rig, "Bones"));

        w.B.Health.SetInputValue(500);
        var bones = Root(rig, "Bones");
        Assert.NotNull(bones);
        Assert.Equal(rig.At(6, 1), bones!.Transform.Position);
    }

    [Fact]
    public void A_restore_brings_the_fallen_back_in_place_shuts_the_door_again_and_clears_what_their_deaths_left()
    {
        var (rig, w) = Build();
        using var _ = rig;
        var startA = w.A.Go.Transform.Position;
        w.A.Health.SetInputValue(500);
        w.B.Health.SetInputValue(500);
        // Waits out the removal delay, so the restore starts from enemies already moved away, the
        // harder case.
        rig.H.RunFor(EnemyHealth.REMOVE_DELAY + 0.1f);
        Assert.Equal(EnemyHealth.RemovedPosition, w.A.Go.Transform.Position);

        // Each object restores its own share: enemies, group with door, and things left behind. A
        // frame runs before the result is checked.
        w.Respawn.LoadOriginState();
        w.Group.LoadOriginState();
        w.Leave.LoadOriginState();
        rig.H.Step();

        Assert.Equal(startA, w.A.Go.Transform.Position);
        Assert.Equal(w.A.Health.MaxHP, w.A.Health.CurrentHP);
        Assert.True(w.A.Brain.Enabled);
        // The revived enemy holds its start node again.
        Assert.False(EnemyRig.N(1, 0).walkable);
        Assert.True(w.Door.ActiveSelf);
        Assert.False(EnemyRig.N(3, 2).walkable);
        Assert.False(w.Loot.ActiveSelf);
        Assert.Null(Root(rig, "Bones"));

        // They count again: both fall, the door opens again.
        w.A.Health.SetInputValue(500);
        w.B.Health.SetInputValue(500);
        // Opens again only if the restore also reset the group's count and the objective.
        Assert.False(w.Door.ActiveSelf);
        Assert.True(w.Loot.ActiveSelf);
    }

    [Fact]
    public void An_objective_set_false_changes_nothing_and_set_true_twice_toggles_twice()
    {
        var (rig, w) = Build();
        using var _ = rig;
        // False is ignored; it does not put the door back.
        w.Objective.SetObjective(false);
        Assert.True(w.Door.ActiveSelf);
        w.Objective.SetObjective(true);
        Assert.False(w.Door.ActiveSelf);
        // Each true flips the door's active state: shut, open, shut again. The grid node follows.
        w.Objective.SetObjective(true);
        Assert.True(w.Door.ActiveSelf);
        Assert.False(EnemyRig.N(3, 2).walkable);
    }
}
