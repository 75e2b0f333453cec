/*
 * Builds level pieces through a PieceRig and checks them in a running level. The callback given to
 * the rig places the pieces, and the assertions then read the log, the sector memory and the
 * walkable flag of the grid nodes. One test puts many kinds of piece, wired to each other, into a
 * single level; the others place one piece at a known node, so that the node's state can be put
 * down to that piece.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;

/// <summary>Every piece built into one level, and the placement rules the builder relies on.</summary>
public class LevelPiecesTests
{
    /// <summary>
    /// The trailing space in the third row matters: it makes that row seven characters long and so
    /// gives the map a column x = 6. Rows count from the bottom, so the blank is cell (6, 1), where
    /// the tests put a bridge or a floor; the entry 'P' is (0, 2).
    /// </summary>
    private static readonly string[] Map = { "......", "P.....", "...... ", "......" };

    [Fact]
    public void Every_piece_wakes_and_runs_without_a_fault_and_restorable_pieces_sit_directly_in_their_area()
    {
        var restorable = new List<GameObject>();
        using var rig = new PieceRig(Map, r =>
        {
            var k = r.Kit;
            var area = r.Sectors[0];
            var gate = LevelPieces.GateBars(k, r.At(5, 3));
            var bridge = LevelPieces.Bridge(k, r.At(6, 1));
            // The gate and the bridge come before the plates because each plate is handed the
            // objects it acts on.
            var plate = LevelPieces.Plate(k, r.At(1, 0), [gate], area);
            var typed = LevelPieces.TypedPlate(k, r.At(2, 0), "sun", [bridge], PlateSymbol.Ring, area);
            LevelPieces.AllPlatesGate([LevelPieces.Wall(k, r.At(5, 2), present: false)], [plate, typed]);
            LevelPieces.CountingGate([LevelPieces.Floor(k, r.At(0, 3), present: false)], [plate]);
            // ToList builds both rail pieces here, side by side at x = 3 and 4, so they exist when
            // LinkRails receives them; the rail block is then set on the first one.
            var pieces = new[] { 3, 4 }.Select(x => LevelPieces.RailPiece(k, r.At(x, 0)).GetComponent<RailChain>()!).ToList();
            LevelPieces.LinkRails(k, pieces);
            restorable.Add(LevelPieces.RailBlock(k, r.At(3, 0), area, "RailBlock sun", PlateSymbol.Ring));
            restorable.Add(LevelPieces.Block(k, r.At(2, 2), area, "Block sun", PlateSymbol.Ring));
            restorable.Add(LevelPieces.Switch(k, r.At(3, 2), [gate], area));
            restorable.Add(LevelPieces.Secret(k, r.At(4, 3), area));
            restorable.Add(LevelPieces.DelayedSwitch(k, r.At(1, 3), [bridge], 1f, parent: area));
            restorable.Add(LevelPieces.EventTrigger(k, r.At(2, 3), [], parent: area));
            restorable.Add(LevelPieces.DestroyOnRestore("Enemy", area));
            restorable.Add(plate);
            restorable.Add(typed);
            LevelPieces.TurnPillar(k, r.At(4, 2), 90f, 3f);
            LevelPieces.Exit(k, r.At(5, 0), 180f);
            LevelPieces.SeasonExit(k, r.At(5, 1));
            LevelPieces.Teleporter(k, r.At(0, 0), r.At(1, 1), TeleportPlayer.Map.NextMap);
            LevelPieces.Thorns(k, r.At(4, 1), 10);
            LevelPieces.Hole(k, r.At(3, 3));
            LevelPieces.DeathPool(k, r.At(2, 1));
            LevelPieces.FallZone(k, new Vector3(0, -10, 0), new Vector3(100, 2, 100));
            LevelPieces.Shrubs(k, r.At(1, 2));
            LevelPieces.Talker(k, r.At(0, 2), "Hello\\there");
        });
        rig.H.RunFor(2f);

        // Faults are looked for in the log text, and the match is case-sensitive: "Error" is
        // found, "error" is not.
        Assert.DoesNotContain(rig.H.Log.Lines, l => l.Contains("Exception") || l.Contains("Error") || l.Contains("missing"));
        foreach (var go in restorable)
        {
            Assert.Same(rig.Sectors[0], go.Transform.Parent);
            Assert.NotNull(go.GetComponent<ILoadable>());
        }
        // The memory must hold as many loadables as the list, nine here, so a restorable piece
        // that fails to register, or another piece that registers as well, upsets the count.
        Assert.Equal(restorable.Count, rig.Memory.loadables.Count);
    }

    [Fact]
    public void A_missing_floor_blocks_its_node_until_a_toggle_brings_it()
    {
        GameObject floor = null!;
        using var rig = new PieceRig(Map, r => floor = LevelPieces.Floor(r.Kit, r.At(6, 1), present: false));
        Assert.False(floor.ActiveSelf);
        Assert.False(rig.NodeAt(6, 1).walkable);

        // No frame is stepped between the toggle and the assertions, so the floor's active state
        // and its node must both change within the call.
        ToggleRule.Toggle(floor);

        Assert.True(floor.ActiveSelf);
        Assert.True(rig.NodeAt(6, 1).walkable);
    }

    [Theory]
    [InlineData("block", true)]
    [InlineData("switch", true)]
    [InlineData("sign", true)]
    [InlineData("plate", false)]
    [InlineData("rail", false)]
    [InlineData("secret", false)]
    [InlineData("exit", false)]
    [InlineData("thorns", false)]
    public void Solid_pieces_block_their_node_when_the_grid_is_built_and_walk_on_pieces_do_not(string piece, bool blocks)
    {
        using var rig = new PieceRig(Map, r =>
        {
            var at = r.At(3, 2);
            // Names without an arm of their own fall through to thorns, so a new InlineData name
            // needs its own arm or it would test the wrong piece.
            _ = piece switch
            {
                "block" => LevelPieces.Block(r.Kit, at),
                "switch" => LevelPieces.Switch(r.Kit, at, []),
                "sign" => LevelPieces.Talker(r.Kit, at, "Hi"),
                "plate" => LevelPieces.Plate(r.Kit, at, []),
                "rail" => LevelPieces.RailPiece(r.Kit, at),
                "secret" => LevelPieces.Secret(r.Kit, at),
                "exit" => LevelPieces.Exit(r.Kit, at),
                _ => LevelPieces.Thorns(r.Kit, at, 5),
            };
        });
        Assert.Equal(blocks, !rig.NodeAt(3, 2).walkable);
    }
}
