/*
 * Reads small levels drawn in the tests and checks the model that LevelResolver makes of them:
 * world positions, sectors, teleports, rails, sign lines, views and links. Read wraps a map and
 * its descriptions in a valid header, so a test spells out only what it is about. Cells count
 * columns and rows from 0 at the top left, while positions written in the level text count from 1.
 */
namespace Nodewalk.Game.Tests.level.format;

using System.Numerics;
using Nodewalk.Game.Level;

public class LevelResolverTests
{
    /// <summary>
    /// The size line is worked out from the map: the longest row gives the width and the number of
    /// rows the height. A map ending in a line break would count an additional empty row.
    /// Additional header lines go in after 'next'.
    /// </summary>
    private static LevelModel Read(string map, string below, string header = "")
    {
        var rows = map.Split('\n');
        int width = rows.Max(r => r.Length);
        string text = $"level: 1x1\nsize: {width} x {rows.Length}\nmusic: campaign_1\nnext: 2x1\n{header}\nmap:\n{map}\nend\n{below}\n";
        return LevelResolver.Read(text, "1x1.level");
    }

    [Fact]
    public void Nodes_map_to_world_points_around_the_origin_with_the_first_row_in_the_north()
    {
        var m = Read("#####\n#@.E#\n#####", "sector 0: view fit");
        // Five by three nodes of 3 units make 15 by 9. The first cell's centre lies half a node
        // inside the north-west corner: x = -7.5 + 1.5 = -6 and z = 4.5 - 1.5 = 3.
        Assert.Equal(new Vector2(15f, 9f), m.GridWorldSize);
        Assert.Equal(new Vector3(-6f, 0f, 3f), m.WorldOf(new Cell(0, 0)));
        Assert.Equal(new Vector3(6f, 0f, -3f), m.WorldOf(new Cell(4, 2)));
        // Grid rows count from the south, so the last of three map rows is grid row 0.
        Assert.Equal((4, 0), m.GridOf(new Cell(4, 2)));
    }

    [Fact]
    public void A_sector_is_what_its_entry_reaches_and_an_object_may_be_given_another()
    {
        var m = Read(
            "#########\n" +
            "#@.$#u.*#\n" +
            "#.t.#.$E#\n" +
            "#########",
            "teleport t: to u\nspot u\nsector 0: view fit\nsector 1 \"East\": entry u, view fit");
        Assert.Equal(0, m.SectorAt(new Cell(1, 1)));
        Assert.Equal(1, m.SectorAt(new Cell(6, 2)));
        // A wall cell is in no sector, which the model gives as -1.
        Assert.Equal(-1, m.SectorAt(new Cell(4, 1)));
        Assert.Equal("East", m.Sectors[1].Title);
        Assert.Equal(new[] { 0, 1 }, m.OfKind(PieceKind.Block).Select(b => b.Sector));
        Assert.Equal(1, m.OfKind(PieceKind.Secret).Single().Sector);

        var moved = Read(
            "#########\n" +
            "#@.b#u.d#\n" +
            "#.t.#..E#\n" +
            "#########",
            "teleport t: to u\nspot u\nswitch b: toggles d, in sector 1\ndoor d\nsector 0: view fit\nsector 1: entry u, view fit");
        // The switch is drawn on sector 0's side of the wall, but "in sector 1" overrides what its
        // position says.
        Assert.Equal(1, moved.Find("b")!.Pieces[0].Sector);
    }

    [Theory]
    [InlineData(0, 0, 0)]     // within its island: no view change
    [InlineData(0, 1, 1)]     // on to the next sector
    [InlineData(1, 0, -1)]    // back to the previous one
    [InlineData(2, 0, 1)]     // from the last to the first: the next view wraps
    [InlineData(0, 2, -1)]    // from the first to the last: the previous view wraps
    public void A_teleport_moves_the_view_one_sector_on_or_back(int from, int to, int shift)
    {
        // Three islands, each with a pad and a spot to land on.
        const string map = "##############\n#@Aa#Bb.#Cc.E#\n##############";
        string below = "spot a\nspot b\nspot c\nsector 0: view fit\nsector 1: entry b, view fit\nsector 2: entry c, view fit";
        // Each pad leads to the spot on its own island, except the one under test. For from 2 and
        // to 0, pad C goes to spot a while A and B stay home. Ids are case-sensitive, so 'A' and
        // 'a' are two objects.
        for (int i = 0; i < 3; i++) below += $"\nteleport {"ABC"[i]}: to {"abc"[i == from ? to : i]}";
        var m = Read(map, below);
        Assert.Equal(shift, m.Find("ABC"[from].ToString())!.SectorShift);
        // The next pad around the ring stays on its island, so its shift must remain 0.
        Assert.Equal(0, m.Find("ABC"[(from + 1) % 3].ToString())!.SectorShift);
    }

    [Fact]
    public void A_rail_runs_from_its_first_end_in_reading_order_through_its_carts_and_plates()
    {
        var m = Read(
            "#######\n" +
            "#@rrk.#\n" +
            "#...p.#\n" +
            "#....E#\n" +
            "#######",
            "rail r: through p\nrailblock k: on r\nplate p\nsector 0: view fit");
        var rail = m.Find("r")!;
        Assert.False(rail.Loop);
        // Both (2, 1) and (4, 2) are ends, and (2, 1) comes first in reading order. The cells
        // drawn as k and p belong to the chain because "on r" and "through p" tie them to the
        // rail.
        Assert.Equal(new[] { new Cell(2, 1), new Cell(3, 1), new Cell(4, 1), new Cell(4, 2) }, rail.Chain);
        Assert.Same(rail, m.Find("k")!.Rail);
    }

    [Fact]
    public void A_closed_ring_of_rail_is_a_loop()
    {
        var m = Read(
            "######\n" +
            "#@rr.#\n" +
            "#.rr.#\n" +
            "#...E#\n" +
            "######",
            "rail r\nsector 0: view fit");
        var rail = m.Find("r")!;
        Assert.True(rail.Loop);
        Assert.Equal(4, rail.Chain.Count);
        // The modulo also compares the last cell with the first, which proves the ring closes.
        // Neither the starting cell nor the direction is fixed here.
        for (int i = 0; i < 4; i++)
        {
            var a = rail.Chain[i];
            var b = rail.Chain[(i + 1) % 4];
            Assert.Equal(1, Math.Abs(a.Col - b.Col) + Math.Abs(a.Row - b.Row));
        }
    }

    [Fact]
    public void Lines_said_once_become_the_removals_the_talking_object_makes_one_after_another()
    {
        var m = Read("#####\n#@sE#\n#####", "sign s: once \"A\" \"B\" once \"C\" \"D\"\nsector 0: view fit");
        var sign = m.Find("s")!;
        // Each "once" covers only the quoted line right after it, so A and C are said once while B
        // and D stay.
        Assert.Equal(new[] { "A", "B", "C", "D" }, sign.Lines);
        // Removing index 0 leaves B C D; then index 1 is C.
        Assert.Equal(new[] { 0, 1 }, sign.TextsToRemove);

        // Words in quotes are said, not read as settings.
        var words = Read("#####\n#@sE#\n#####", "sign s: facing north \"once\" \"facing west\"\nsector 0: view fit").Find("s")!;
        Assert.Equal(new[] { "once", "facing west" }, words.Lines);
        Assert.Equal(Direction.North, words.Facing);
        Assert.Empty(words.TextsToRemove);
    }

    [Fact]
    public void Views_are_centred_on_the_sector_on_an_object_or_on_a_node()
    {
        var m = Read(
            "#########\n" +
            "#@..#u..#\n" +
            "#.t.#..E#\n" +
            "#########",
            "teleport t: to u\nspot u\nsector 0: view fit\nsector 1: entry u, view 7.5 2");
        // Sector 0 covers columns 1 to 3 and rows 1 to 2, with its middle at (2, 1.5). The written
        // view 7.5 2 counts from 1 and becomes (6.5, 1).
        Assert.Equal(new Vector2(2f, 1.5f), m.Sectors[0].ViewCentre);
        Assert.Equal(new Vector2(6.5f, 1f), m.Sectors[1].ViewCentre);
        var onId = Read("#####\n#@tE#\n#####", "spot t\nsector 0: view t");
        Assert.Equal(new Vector2(2f, 1f), onId.Sectors[0].ViewCentre);
    }

    [Fact]
    public void Comments_colonless_objects_and_typographic_quotes_are_read()
    {
        var m = Read("#######\n#@p.d.#\n#....E#\n#######",
            "# a comment line\nplate p: toggles d   # trailing comment\ndoor d\nsector 0: view fit",
            "title: The #1 level");
        // A '#' inside the title is kept, whereas the one after the plate's settings starts a
        // comment.
        Assert.Equal("The #1 level", m.Title);
        Assert.Single(m.Find("p")!.Toggles);
        var s = Read("#####\n#@sE#\n#####", "sign s: \u201Chi # there\u201D\nsector 0: view fit");
        // Curly quotes delimit a line as straight ones do, and a '#' between them is text.
        Assert.Equal("hi # there", s.Find("s")!.Lines.Single());
    }

    [Fact]
    public void An_id_drawn_on_several_nodes_names_them_all_in_reading_order()
    {
        var m = Read("#######\n#@a.dd#\n#...dE#\n#######", "switch a: toggles d\ndoor d\nsector 0: view fit");
        var toggles = m.Find("a")!.Toggles;
        // One "toggles d" links to every node drawn with d, row by row from the top, and the
        // numbers in the names follow that order from 1.
        Assert.Equal(new[] { new Cell(4, 1), new Cell(5, 1), new Cell(4, 2) }, toggles.Select(p => p.Cell));
        Assert.Equal(new[] { "Door d (1)", "Door d (2)", "Door d (3)" }, toggles.Select(p => p.Name));
    }
}
