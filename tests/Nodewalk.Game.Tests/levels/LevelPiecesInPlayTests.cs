namespace Nodewalk.Game.Tests.levels;

using Nodewalk.Game.Level;

/// <summary>What the builder adds around the pieces, seen in play: holes and lava refuse crates, turnstile arms turn.</summary>
public class LevelPiecesInPlayTests
{
    private const string Pits = """
        level: 9x9
        size: 8 x 5
        music: campaign_1
        next: 1x1

        map:
        ########
        #@$_..E#
        #.$!...#
        #......#
        ########
        end

        sector 0: view fit
        """;

    [Fact]
    public void A_crate_is_not_pushed_into_a_hole_or_lava_but_the_player_falls_into_a_hole()
    {
        using var rig = new LevelRig(LevelResolver.Read(Pits, "9x9.level"));
        var intoHole = LevelRig.Find("Block 1");
        var intoLava = LevelRig.Find("Block 2");
        var holeCrateAt = intoHole.Transform.Position;
        var lavaCrateAt = intoLava.Transform.Position;

        rig.Do(Act.Right);
        rig.Do(Act.A);                       // towards the hole at (3,1)
        Assert.Equal(holeCrateAt, intoHole.Transform.Position);
        rig.Do(Act.Down);
        rig.Do(Act.Right);
        rig.Do(Act.A);                       // towards the lava at (3,2)
        Assert.Equal(lavaCrateAt, intoLava.Transform.Position);
        Assert.False(rig.NodeAt(new Cell(2, 2)).walkable);

        // Around the crates to the hole's south side, then in.
        foreach (var a in new[] { Act.Down, Act.Right, Act.Right, Act.Right, Act.Up, Act.Up, Act.Left }) rig.Do(a);
        Assert.False(rig.Player.ActiveSelf);
        Assert.True(rig.Health.currentHP <= 0);
    }

    [Fact]
    public void A_turnstile_turns_all_its_arms_and_each_arm_shuts_the_node_it_points_at()
    {
        using var rig = new LevelRig("4x1");
        // To the pillar's west side: the lever, the door it opens, the room.
        foreach (var a in new[] { Act.Right, Act.Right, Act.Down, Act.Left, Act.A, Act.Down, Act.Right, Act.Right, Act.Down, Act.Right, Act.Right, Act.Right, Act.Right })
            rig.Do(a);
        Assert.Equal(new Cell(9, 4), rig.PlayerCell);
        rig.Do(Act.Right);                   // the pillar: only a turn
        rig.Do(Act.A);                       // arms south, north -> west, east
        rig.Do(Act.Down);
        rig.Do(Act.Right);                   // the doorway under the pillar is open now
        rig.Do(Act.Right);
        Assert.Equal(new Cell(11, 5), rig.PlayerCell);
        rig.Do(Act.Up);                      // the second arm now lies over (11,4)
        Assert.Equal(new Cell(11, 5), rig.PlayerCell);

        rig.Do(Act.Left);
        rig.Do(Act.Up);
        rig.Do(Act.A);                       // from the doorway: arms back to north, south
        rig.Do(Act.Right);
        rig.Do(Act.Up);
        Assert.Equal(new Cell(11, 4), rig.PlayerCell);
        rig.Do(Act.Up);
        rig.Do(Act.Up);
        Assert.Equal(1, rig.Settings.currentSecrets);
    }
}
