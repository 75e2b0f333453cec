/*
 * Builds small levels from text into a playable rig, harms or wakes their pieces, and reads the
 * outcome from the live scene. Cells count from zero as column, row, so walker w in the arena
 * stands on (7,1). RestoreMapSector begins a sector restore, and the rig must then run for a
 * moment before its results are checked. Objects are looked up by name, and node walkability shows
 * whether a piece still blocks its cell.
 */
namespace Nodewalk.Game.Tests.levels;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;

/// <summary>Enemies, traps, obstacles, spawners and their restore, placed by a level file and seen in play.</summary>
public class LevelDangersInPlayTests
{
    private const string Arena = """
        level: 9x9
        size: 9 x 5
        music: campaign_1
        next: 1x1

        map:
        #########
        #@..%..w#
        #t.....k#
        #.....dE#
        #########
        end

        walker w: facing west, sight 0, hp 30, group g, drops staff
        walker k: facing west, sight 0, group g
        group g: opens d
        door d: closed
        trap t: facing north, every 2s
        cleanup c: tag Rubble
        sector 0: view fit
        """;

    /// <summary>
    /// The name is the piece's kind and its letter in the level text, as in "Walker w". An object
    /// without EnemyHealth comes back as null and fails at first use.
    /// </summary>
    private static EnemyHealth Enemy(string name) => LevelRig.Find(name).GetComponent<EnemyHealth>()!;

    [Fact]
    public void A_sector_restore_brings_back_the_fallen_enemies_the_broken_clay_and_the_turned_trap_and_clears_the_leftovers()
    {
        using var rig = new LevelRig(LevelResolver.Read(Arena, "9x9.level"));
        var w = Enemy("Walker w");
        var k = Enemy("Walker k");
        var door = LevelRig.Find("Door d");
        var staff = LevelRig.Find("Walker w Staff");
        var clay = LevelRig.Find("Obstacle").GetComponent<ObstacleHealth>()!;
        var trap = LevelRig.Find("Trap t");
        var wAt = w.Transform.Position;
        Assert.False(staff.ActiveSelf);
        Assert.Equal(30, w.MaxHP);

        // 500 is far over the 30 hit points, so one call fells the walker. Its staff exists from
        // the start, inactive, and is only switched on here.
        w.SetInputValue(500);
        Assert.True(staff.ActiveSelf);
        Assert.True(door.ActiveSelf);
        // Group g is w and k, so the door had to stay shut after the first death and opens on this
        // one, freeing its node (6,3).
        k.SetInputValue(500);
        Assert.False(door.ActiveSelf);
        Assert.True(rig.NodeAt(new Cell(6, 3)).walkable);
        clay.SetInputValue(1);
        trap.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // Debris that the level file does not know of; cleanup c can find it only by its tag.
        var rubble = new GameObject("Rock") { Tag = LevelPieces.RubbleTag };
        // Waits until the body has been moved away, so that the restore has to bring the walker
        // back from there and not just revive it on its own cell.
        rig.H.RunFor(EnemyHealth.REMOVE_DELAY + 0.1f);
        Assert.Equal(EnemyHealth.RemovedPosition, w.Transform.Position);

        rig.Settings.RestoreMapSector();
        rig.H.RunFor(1.1f);

        Assert.Equal(wAt, w.Transform.Position);
        Assert.Equal(w.MaxHP, w.CurrentHP);
        Assert.True(w.controller.Enabled);
        Assert.False(rig.NodeAt(new Cell(7, 1)).walkable);
        Assert.True(door.ActiveSelf);
        Assert.False(rig.NodeAt(new Cell(6, 3)).walkable);
        Assert.False(staff.ActiveSelf);
        Assert.True(clay.IsStanding);
        Assert.False(rig.NodeAt(new Cell(4, 1)).walkable);
        // Facing north is a yaw of 0, so the 90 degrees set above are undone.
        Assert.Equal(0f, trap.Transform.EulerAngles.Y, 3);
        // Destruction may still be queued at this point, so either state counts as cleared.
        Assert.True(rubble.IsDestroyed || rubble.IsPendingDestroy);

        // The group counts again from nothing.
        w.SetInputValue(500);
        // Had the two earlier deaths still counted, this one alone could open the door.
        Assert.True(door.ActiveSelf);
        k.SetInputValue(500);
        Assert.False(door.ActiveSelf);
    }

    private const string Warning = """
        level: 9x9
        size: 9 x 5
        music: campaign_1
        next: 1x1

        map:
        #########
        #@.zz...#
        #...s...#
        #......E#
        #########
        end

        trigger z: wakes s, once
        spawner s: count 2, within 1, after 1.5s
        cleanup c: tag Rubble
        sector 0: view fit
        """;

    [Fact]
    public void A_spawner_sleeps_until_its_trigger_then_warns_drops_rocks_that_hurt_there_and_wakes_again_after_a_restore()
    {
        using var rig = new LevelRig(LevelResolver.Read(Warning, "9x9.level"));
        // Twice the spawner's 1.5 s delay, which shows that the delay does not start before the
        // trigger fires.
        rig.H.RunFor(3f);
        Assert.Empty(Roots("WarningMarker"));

        // From (1,1) to (3,1), the first of the trigger's two cells.
        rig.Do(Act.Right);
        rig.Do(Act.Right);
        Assert.Equal(2, Roots("WarningMarker").Count);
        var marked = Roots("WarningMarker").Select(g => g.Transform.Position).ToList();
        rig.H.RunFor(1.5f);
        Assert.Empty(Roots("WarningMarker"));
        var rocks = Roots("FallingRock");
        // Compares positions in order, so each rock must land exactly where its own marker lay.
        Assert.Equal(marked, rocks.Select(r => r.Transform.Position));
        // Onto (4,1), still a trigger cell; "once" keeps it from waking the spawner again.
        rig.Do(Act.Right);
        Assert.Empty(Roots("WarningMarker"));

        rig.Settings.RestoreMapSector();
        rig.H.RunFor(1.1f);
        Assert.Empty(Roots("FallingRock"));
        // Out of the trigger to (2,1) and back in at (3,1), which works only because the restore
        // has re-armed it.
        rig.Do(Act.Left);
        rig.Do(Act.Left);
        rig.Do(Act.Right);
        Assert.Equal(2, Roots("WarningMarker").Count);
    }

    /// <summary>
    /// Searches the current world, so a rig must be alive. Objects waiting to be destroyed are left
    /// out, since they may still be listed among the roots.
    /// </summary>
    private static List<GameObject> Roots(string name)
    {
        var all = new List<GameObject>();
        foreach (var s in World.Current.Scenes.LoadedScenes) s.GetRootObjects(all);
        return all.Where(g => g.Name == name && !g.IsDestroyed && !g.IsPendingDestroy).ToList();
    }

    [Theory]
    [InlineData('.', true)]
    [InlineData('$', false)]
    public void An_archer_on_its_pillar_shoots_the_player_in_the_open_and_not_behind_a_crate(char between, bool hit)
    {
        // The character fills the gap in the map: '.' leaves the line of fire open, '$' puts a
        // crate in it.
        using var rig = new LevelRig(LevelSolverTests.Pillar(between));
        rig.Do(Act.Right);
        // Its first search, a shot a second, and the arrows' flight.
        rig.H.RunFor(EnemyBrainless.FIRST_SEARCH + 4f);
        Assert.Equal(hit, rig.Health.currentHP < rig.Health.maxHP);
        // It never leaves its pillar.
        Assert.Equal(rig.WorldOf(new Cell(8, 1)), LevelRig.Find("Archer a").Transform.Position);
    }
}
