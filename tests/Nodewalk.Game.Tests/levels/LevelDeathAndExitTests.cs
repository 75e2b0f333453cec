/*
 * Plays levels through to an exit, a wall, a death and a sector rewind, checking the character,
 * the grid and the sector's saved state after each. Moves go in either as on-screen button presses
 * followed by running time, or as solver acts through the rig. The rig has no flow listening for
 * the end of a stage or a death, so those events are checked through their log lines, and the
 * death test carries out the revival steps itself. A rewind needs about a second of running time
 * before its results can be checked.
 */
namespace Nodewalk.Game.Tests.levels;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

public class LevelDeathAndExitTests
{
    [Fact]
    public void The_first_level_is_walked_to_its_exit_with_the_on_screen_direction_buttons()
    {
        using var rig = new LevelRig("1x1");
        var start = rig.Player.Transform.Position;
        Assert.Equal(rig.WorldOf(rig.Level.Start), start);

        foreach (char c in "URRRUUUURRRRDDLL")
        {
            switch (c)
            {
                case 'U': rig.Controls.Up(); break;
                case 'D': rig.Controls.Down(); break;
                case 'L': rig.Controls.Left(); break;
                case 'R': rig.Controls.Right(); break;
            }
            // Gives each step time to finish before the next press.
            rig.H.RunFor(0.35f);
        }
        rig.H.RunFor(1f);

        // The exit took the character out of the level and reported the stage's end once (this rig has no flow to hear it).
        Assert.False(rig.Player.ActiveSelf);
        Assert.Equal(new Vector3(1000f, 1000f, 1000f), rig.Player.Transform.Position);
        Assert.Equal(CameraController.DEFAULT_SIZE, CameraController.GetCameraSize);
        // Exactly one line: a second report of the stage's end would fail here.
        Assert.Equal(1, rig.H.Log.Lines.Count(l => l.Contains(LevelEvents.UnheardLine(nameof(LevelEvents.StageEnd)))));
        Assert.Equal(0, rig.Settings.currentSecrets);
    }

    [Fact]
    public void A_press_into_a_wall_only_turns_the_character()
    {
        using var rig = new LevelRig("1x1");
        var at = rig.Player.Transform.Position;
        rig.Controls.Right();   // (5,6) is floor: one step
        rig.H.RunFor(0.35f);
        rig.Controls.Right();   // (6,6), floor
        rig.H.RunFor(0.35f);
        rig.Controls.Right();   // (7,6), floor
        rig.H.RunFor(0.35f);
        rig.Controls.Right();   // (8,6) is a wall
        rig.H.RunFor(0.35f);
        // Nodes are 3 units apart, so three steps make 9 and the fourth press adds nothing.
        Assert.Equal(at + new Vector3(9f, 0f, 0f), rig.Player.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Player.Transform.Forward) < 1e-4f);
    }

    // Sector 0: the start, one thorn, a teleporter. Sector 1: a crate, a gem and two thorns.
    private const string ThornLevel = """
        level: 9x9
        size: 12 x 4
        music: campaign_1
        next: 1x1
        thorns: 40

        map:
        ############
        #@^t#u.$.*^#
        #..E#.....^#
        ############
        end

        teleport t: to u
        spot u
        sector 0: view fit
        sector 1: entry u, view fit
        """;

    [Fact]
    public void Dying_on_thorns_rewinds_the_sector_and_the_player_comes_back_at_its_entry_with_the_health_it_had_there()
    {
        var model = LevelResolver.Read(ThornLevel, "9x9.level");
        using var rig = new LevelRig(model);
        // The level holds a single crate and a single gem, so the first object with each component
        // is the right one.
        var block = GameObject.FindGameObjectsWithTag("Untagged").First(g => g.GetComponent<Pushable>() is not null);
        var gem = GameObject.FindGameObjectsWithTag("Untagged").First(g => g.GetComponent<Collectable>() is not null);
        var s = rig.Settings;

        rig.Do(Act.Right);                       // thorns: 100 -> 60
        Assert.Equal(60, rig.Health.currentHP);
        rig.Do(Act.Right);                       // the teleporter, into sector 1
        Assert.Equal(1, s.indexWaypoint);
        // Health is saved on entering the sector, after the first thorns. This 60, not the full
        // 100, is what the revival must give back.
        Assert.Equal(60, s.playerSavedHP);
        Assert.Equal(rig.WorldOf(new Cell(5, 1)), rig.Player.Transform.Position);

        rig.Do(Act.Right);
        rig.Do(Act.A);                           // the crate: (7,1) -> (8,1)
        Assert.Equal(rig.WorldOf(new Cell(8, 1)), block.Transform.Position);
        // The crate now blocks (8,1), so the way from (6,1) runs along the lower row to (9,2) and
        // up onto the gem.
        foreach (var a in new[] { Act.Down, Act.Right, Act.Right, Act.Right, Act.Up }) rig.Do(a);   // the gem at (9,1)
        Assert.Equal(1, s.currentSecrets);
        rig.Do(Act.Right);                       // thorns: 60 -> 20
        Assert.Equal(20, rig.Health.currentHP);
        // 40 damage against the 20 left.
        rig.Do(Act.Down);                        // thorns again: dead
        Assert.False(rig.Player.ActiveSelf);
        // The death reached the scene settings, which report it to a flow this rig does not have.
        Assert.True(rig.H.Log.Contains(LevelEvents.UnheardLine(nameof(LevelEvents.PlayerDied))));

        // The death flow: rewind the sector while the character is hidden for a second, then bring it back.
        s.RestoreMapSector();
        rig.H.RunFor(1f);
        rig.Player.SetActive(true);
        // The order matters: healing to the full 100 first makes the next call's damage of 100 -
        // 60 = 40 end at exactly the saved 60. Taken from the health at death, the same damage
        // would not.
        rig.Health.SetInputValue(Health.FULL_HEAL);
        rig.Health.SetInputValue(rig.Health.maxHP - s.playerSavedHP);
        rig.Player.Transform.Position = s.GetCurrentMapPoint;
        // The position was set directly and not by a step, so the reserved node is set by hand to
        // match the entry cell.
        rig.Movement.ReservedNode = GridManager.NodeFromWorldPoint(s.GetCurrentMapPoint);
        rig.H.RunFor(0.5f);

        Assert.Equal(60, rig.Health.currentHP);
        Assert.Equal(rig.WorldOf(new Cell(5, 1)), rig.Player.Transform.Position);
        Assert.Equal(rig.WorldOf(new Cell(7, 1)), block.Transform.Position);
        // Walkability has to follow the crate back: its old cell is blocked again and the one it
        // was pushed to is free.
        Assert.False(rig.NodeAt(new Cell(7, 1)).walkable);
        Assert.True(rig.NodeAt(new Cell(8, 1)).walkable);
        // The gem was taken inside this sector, so the rewind takes it off the count and shows it
        // again.
        Assert.Equal(0, s.currentSecrets);
        Assert.True(gem.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(1, s.indexWaypoint);

        // And the level goes on: the crate can be pushed again, the gem taken again.
        rig.Do(Act.Right);
        // From (6,1) the crate moves to (8,1) as before, so both its place and the grid were
        // restored well enough to push.
        rig.Do(Act.A);
        Assert.Equal(rig.WorldOf(new Cell(8, 1)), block.Transform.Position);
    }

    [Fact]
    public void A_sector_rewind_takes_the_crate_off_its_plate_and_the_door_it_held_shuts_again()
    {
        using var rig = new LevelRig("3x1");
        var door = LevelRig.Find("Door d");
        var crate = LevelRig.Find("Block 1");
        var plate = LevelRig.Find("Plate p")!.GetComponent<PressurePlate>()!;
        var home = crate.Transform.Position;
        // Two pushes with a walk around the crate between them; the last one sets it on the plate.
        foreach (var a in new[] { Act.Left, Act.Up, Act.Up, Act.Right, Act.Down, Act.A, Act.Down, Act.Down, Act.A }) rig.Do(a);
        Assert.True(plate.isPressed);
        // An open door is an inactive object with a walkable node; a shut one is the reverse, as
        // checked after the rewind.
        Assert.False(door.ActiveSelf);
        Assert.True(rig.NodeAt(new Cell(4, 3)).walkable);

        rig.Settings.RestoreMapSector();
        rig.H.RunFor(1.2f);

        Assert.Equal(home, crate.Transform.Position);
        // Nobody steps off the plate here: moving the crate home must itself release it, and that
        // in turn shuts the door.
        Assert.False(plate.isPressed);
        Assert.True(door.ActiveSelf);
        Assert.False(rig.NodeAt(new Cell(4, 3)).walkable);
    }
}
