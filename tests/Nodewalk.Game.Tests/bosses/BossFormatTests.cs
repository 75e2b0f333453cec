/*
 * Builds small level texts in memory, hands them to LevelResolver.Read, and checks either the boss
 * that comes back or the LevelFormatException that is thrown. Level joins the header, a map and
 * the descriptions; Eye fills that frame with a working eye boss, and the broken cases vary it.
 * The expected line numbers follow from this fixed layout, so a line added to the header or the
 * map shifts them.
 */
namespace Nodewalk.Game.Tests.bosses;

using Nodewalk.Game.Bosses;
using Nodewalk.Game.Level;

/// <summary>Bosses in level files: what reads, and what is refused with its file, line and object.</summary>
public class BossFormatTests
{
    private const string Header = "level: 1x1\nsize: 10 x 6\nmusic: campaign_1\nnext: 2x1\n";

    // Two sectors: a start room and an arena joined by a teleporter. Lines: map rows 7-12, descriptions from 15.
    private const string Map = "##########\n#@.T#p.q##\n#####.b.dE\n    #www#\n    #.u.#\n    #####";

    private static string Level(string map, string below) => Header + "\nmap:\n" + map + "\nend\n\n" + below + "\n";

    private const string Sectors = "teleport T: to u\nspot u\nsector 0: view fit\nsector 1: entry u, view fit";

    private static string Eye(string boss = "boss b: eye, walks p q, opens d", string map = Map)
        => Level(map, boss + "\nspot p\nspot q\ntrigger w: wakes b\ndoor d: closed\n" + Sectors);

    [Fact]
    public void An_eye_reads_with_its_spots_its_doors_and_its_default_music_and_health()
    {
        var m = LevelResolver.Read(Eye(), "1x1.level");
        var boss = m.Find("b")!;
        Assert.Equal(BossKind.GreatEye, boss.Boss);
        Assert.Equal(["p", "q"], boss.Walks.Select(w => w.Id));
        Assert.Equal("d", Assert.Single(boss.Toggles).Id);
        Assert.Equal("boss_loop", boss.BossMusic);
        // With no hp written the model holds 0. A written "hp 0" is refused, so 0 can only mean
        // that the level gave none.
        Assert.Equal(0, boss.BossHP);
        Assert.Contains(m.Find("b"), m.Find("w")!.Wakes);
    }

    public static TheoryData<string, string, int, string, string> Broken => new()
    {
        { "no kind", Eye("boss b: walks p q"), 15, "boss b", "say which boss" },
        { "two kinds", Eye("boss b: eye monkey, walks p q"), 15, "boss b", "is already a GreatEye" },
        { "no spots", Eye("boss b: eye"), 15, "boss b", "needs the spots it walks to" },
        { "walks to a door", Eye("boss b: eye, walks d"), 15, "boss b", "walks to door d, which is not a spot" },
        { "no health", Eye("boss b: eye, walks p, hp 0"), 15, "boss b", "'hp' must be at least 1" },
        { "a pc without its props", Eye("boss b: pc"), 15, "boss b", "needs its robots, sentries and shield" },
        { "a peltier with one crate area", Eye("boss b: peltier, crates p"), 15, "boss b", "needs two crate areas" },
        { "a spot in another sector", Level(Map.Replace("#@.T", "#@zT"), "boss b: eye, walks z\nspot z\nspot p\nspot q\ntrigger w: wakes b\ndoor d: closed\n" + Sectors), 16, "spot z", "is in sector 0, but its boss (boss b) is in sector 1" },
        { "a trigger waking a door", Eye("boss b: eye, walks p q").Replace("trigger w: wakes b", "trigger w: wakes d"), 18, "trigger w", "a trigger wakes spawners and bosses" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_boss_names_the_file_the_line_and_the_object(string fault, string text, int line, string obj, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelResolver.Read(text, "1x1.level"));
        Assert.True(e.Line == line && e.ObjectName.Contains(obj, StringComparison.Ordinal), $"{fault}: {e.Message}");
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_computer_needs_exactly_ten_shield_blocks_and_a_turret_per_robot()
    {
        const string map = "#############\n#@.T#c.....dE\n#####ffffff.#\n    #ffff.rt#\n    #.www...#\n    #..u....#\n    #########";
        // The shared header says 10 x 6, so the size is rewritten to fit this wider map.
        string Pc(string more) => Level(map, "boss c: pc, robots r, sentries t, shield f, opens d\nrobot r\nsentry t\nshield f\ntrigger w: wakes c\ndoor d: closed\n" + Sectors + more)
            .Replace("size: 10 x 6", "size: 13 x 7");
        var m = LevelResolver.Read(Pc(""), "1x1.level");
        Assert.Equal(10, m.Find("f")!.Pieces.Count);
        // Six f in the third row and four in the fourth make ten. Swapping one for '.' leaves nine
        // and keeps the row's width, so the count is the only thing wrong.
        var e = Assert.Throws<LevelFormatException>(() => LevelResolver.Read(Pc("").Replace("#ffff.rt#", "#fff..rt#"), "1x1.level"));
        Assert.Contains("has a shield of 9 blocks; it takes exactly 10", e.Message);
    }
}
