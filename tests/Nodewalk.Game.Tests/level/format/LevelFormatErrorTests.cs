/*
 * Feeds faulty level texts to LevelResolver and checks that the resulting LevelFormatException
 * tells a level designer where to look: file, line, object and problem. The cases in Broken mostly
 * start from one small valid level, put together by Level from Header, Map and Below, with one
 * thing changed. A separate test confirms that this base level reads without error, which the
 * cases rely on. Another makes random edits to real files to show that no other kind of exception
 * escapes. The registration test covers a fault that shows only once the whole folder is known, a
 * next level that has no file.
 */
namespace Nodewalk.Game.Tests.level.format;

using Nodewalk.Game.Level;

/// <summary>
/// A case gives a label, the text, the expected line, part of the object's name and part of the
/// message. Map-wide faults are expected at the "map:" line, row faults at their row and object
/// faults at their description.
/// </summary>
public class LevelFormatErrorTests
{
    /// <summary>
    /// Adding or removing a header line shifts the expected line of nearly every case. Some cases
    /// also edit this text with Replace, which leaves it unchanged when the wording is not found;
    /// the case would then read well and fail for want of an exception.
    /// </summary>
    private const string Header = "level: 1x1\nsize: 7 x 4\nmusic: campaign_1\nnext: 2x1\n";

    private static string Level(string map, string below) => Header + "\nmap:\n" + map + "\nend\n\n" + below + "\n";

    // A small level that reads well; each case breaks one rule of it.
    private const string Map = "#######\n#@.a.d#\n#.$..E#\n#######";
    private const string Below = "switch a: toggles d\ndoor d\nsector 0: view fit";

    // Lines: the header is 1-4, "map:" is 6, map rows 7-10, "end" 11, descriptions from 13.
    public static TheoryData<string, string, int, string, string> Broken => new()
    {
        { "unknown symbol", Level("#######\n#@.a.d#\n#.$?.E#\n#######", Below), 9, "map row 3", "unknown symbol '?' at column 4, row 3" },
        { "missing id", Level("#######\n#@.a.d#\n#.$q.E#\n#######", Below), 9, "map row 3", "symbol 'q' at column 4, row 3 has no description below the map (missing id)" },
        { "link to nothing", Level(Map, "switch a: toggles z\ndoor d\nsector 0: view fit"), 13, "switch a", "toggles 'z', which is not described (link to nothing)" },
        { "link to the wrong kind", Level(Map, "switch a: toggles a\ndoor d\nsector 0: view fit"), 13, "switch a", "only doors, bridges and lamps can be toggled" },
        { "rail that forks", Level("#######\n#@rrrE#\n#..r..#\n#######", "rail r\nsector 0: view fit"), 13, "rail r", "doesn't chain: the piece at column 4, row 2 touches 3 others" },
        { "rail in two parts", Level("#######\n#@r.rE#\n#.r.r.#\n#######", "rail r\nsector 0: view fit"), 13, "rail r", "doesn't chain" },
        { "rail of one piece", Level("#######\n#@.r.E#\n#.....#\n#######", "rail r\nsector 0: view fit"), 13, "rail r", "doesn't chain: a rail needs at least two pieces" },
        { "cart on something not a rail", Level("#######\n#@kr.E#\n#..d..#\n#######", "rail r\nrailblock k: on d\ndoor d\nsector 0: view fit"), 14, "railblock k", "runs on door d, which is not a rail" },
        { "sector without a view", Level(Map, "switch a: toggles d\ndoor d\nsector 0: entry @"), 15, "sector 0", "has no view" },
        { "no sector at all", Level(Map, "switch a: toggles d\ndoor d"), 0, "sector 0", "missing" },
        { "sector numbers with a gap", Level(Map, Below + "\nsector 2: entry @, view fit"), 16, "sector 2", "sector 1 is missing" },
        { "a map too short", Header + "\nmap:\n#######\n#@...E#\n#######\nend\nsector 0: view fit\n", 6, "map", "has 3 rows but the size says 4" },
        { "a row too wide", Level("#######\n#@.a.d##\n#.$..E#\n#######", Below), 8, "map row 2", "is 8 nodes wide but the size says 7" },
        { "no size", "level: 1x1\nmusic: m\nnext: 2x1\nmap:\n#@E#\nend\n", 0, "header 'size'", "missing" },
        { "a size that is no size", Level(Map, Below).Replace("size: 7 x 4", "size: seven"), 2, "header 'size'", "is not 'columns x rows'" },
        { "wrong file name", Level(Map, Below).Replace("level: 1x1", "level: 4x1"), 1, "header 'level'", "named 1x1 but says level 4x1" },
        { "an id described twice", Level(Map, Below + "\ndoor a"), 16, "door a", "already described on line 13" },
        { "described but not drawn", Level(Map, Below + "\ndoor x"), 16, "door x", "not drawn in the map" },
        { "unknown kind", Level(Map, Below + "\ntrapdoor x"), 16, "trapdoor x", "unknown kind 'trapdoor'" },
        { "unknown setting", Level(Map, "switch a: toggles d, loudly\ndoor d\nsector 0: view fit"), 13, "switch a", "unknown setting 'loudly'" },
        { "no start", Level("#######\n#..a.d#\n#.$..E#\n#######", Below), 6, "map", "no player start '@'" },
        { "two starts", Level("#######\n#@.a.d#\n#.$.@E#\n#######", Below), 6, "map", "2 player starts" },
        { "no exit", Level("#######\n#@.a.d#\n#.$...#\n#######", Below), 6, "map", "no exit 'E'" },
        { "a switch with nothing to toggle", Level(Map, "switch a\ndoor d\nsector 0: view fit"), 13, "switch a", "says nothing to toggle" },
        { "counting gate on a door", Level("#######\n#@pde.#\n#.q..E#\n#######", "plate p\nplate q\ngate k: count p q opens d e\ndoor d\ndoor e\nsector 0: view fit"), 15, "gate k", "counting gate only shows and hides walls" },
        { "counting gate short of objects", Level("#######\n#@pb..#\n#.q..E#\n#######", "plate p\nplate q\ngate k: count p q opens b\nbridge b\nsector 0: view fit"), 15, "gate k", "has 2 plates but only 1 objects" },
        { "counting gate on a bridge of two nodes", Level("#######\n#@pbb.#\n#.qc.E#\n#######", "plate p\nplate q\ngate k: count p q opens b c\nbridge b\nbridge c\nsector 0: view fit"), 15, "gate k", "bridge b, drawn on 2 nodes" },
        { "delayed switch on a bridge", Level("#######\n#@z.b.#\n#....E#\n#######", "delayed z: after 2s toggles b\nbridge b\nsector 0: view fit"), 13, "delayed z", "does not change a floor's node" },
        { "delayed switch not a rectangle", Level("#######\n#@zzd.#\n#z...E#\n#######", "delayed z: after 1s toggles d once\ndoor d\nsector 0: view fit"), 13, "delayed z", "must fill a rectangle" },
        { "teleport onto nothing to stand on", Level("#######\n#@t..E#\n#.....#\n#######", "teleport t: to t north\nsector 0: view fit"), 13, "teleport t", "is not plain floor to stand on" },
        { "teleport across two sectors", "level: 1x1\nsize: 13 x 4\nmusic: m\nnext: 2x1\n\nmap:\n#############\n#@t#u.#v.#w.#\n#E###########\n#############\nend\n\nteleport t: to v\nspot u\nspot v\nspot w\nsector 0: view fit\nsector 1: entry u, view fit\nsector 2: entry v, view fit\nsector 3: entry w, view fit\n", 13, "teleport t", "jumps from sector 0 to sector 2" },
        { "sectors that meet", Level("#######\n#@..u.#\n#....E#\n#######", "spot u\nsector 0: view fit\nsector 1: entry u, view fit"), 15, "sector 1", "its entry at column 5, row 2 is inside sector 0" },
        { "a crate in no sector", Level("#######\n#@.#$##\n#..#.E#\n#######", "sector 0: view fit"), 8, "Block", "is in no sector" },
        { "a sign line with a backslash", Level("#######\n#@s..E#\n#.....#\n#######", "sign s: \"one\\two\"\nsector 0: view fit"), 13, "sign s", "has a backslash" },
        { "a sign naming a key as a control", Level("#######\n#@s..E#\n#.....#\n#######", "sign s: \"press {jump}\"\nsector 0: view fit"), 13, "sign s", "names no control as {jump}: use one of {step}" },
        { "an unclosed quote", Level("#######\n#@s..E#\n#.....#\n#######", "sign s: \"hello\nsector 0: view fit"), 13, "sign s", "not closed" },
        { "a map without end", Header + "\nmap:\n#######\n#@...E#\n", 6, "map", "no 'end' line" },
        { "a tab in the map", Level("#######\n#@.a.d#\n#.$\t.E#\n#######", Below), 9, "map row 3", "a tab in the map" },
        { "a line that is nothing", Level(Map, Below + "\nwhat is this"), 16, "'what is this'", "expected 'key: value'" },
        { "a trap facing nowhere", Level("#######\n#@t..E#\n#.....#\n#######", "trap t: every 2s\nsector 0: view fit"), 13, "trap t", "needs the way it fires" },
        { "a trap quicker than its pool", Level("#######\n#@t..E#\n#.....#\n#######", "trap t: facing south, every 0.2s\nsector 0: view fit"), 13, "trap t", "is too quick" },
        { "a spawner's square past the edge", Level("#######\n#s@..E#\n#.....#\n#######", "spawner s: within 2\nsector 0: view fit"), 13, "spawner s", "reaches past the map's edge" },
        { "a spawner short of room", Level("#######\n#@.s.E#\n#.....#\n#######", "spawner s: count 5\nsector 0: view fit"), 13, "spawner s", "has 4 free nodes in its square for 'count 5'" },
        { "a spawner dropping the unknown", Level("#######\n#@.s.E#\n#.....#\n#######", "spawner s: drops piano\nsector 0: view fit"), 13, "spawner s", "cannot drop 'piano'" },
        { "a trigger waking a door", Level("#######\n#@wd.E#\n#.....#\n#######", "trigger w: wakes d\ndoor d\nsector 0: view fit"), 13, "trigger w", "a trigger wakes spawners" },
        { "a trigger waking nothing", Level("#######\n#@w..E#\n#.....#\n#######", "trigger w: once\nsector 0: view fit"), 13, "trigger w", "wakes nothing" },
        { "a cleanup drawn in the map", Level("#######\n#@c..E#\n#.....#\n#######", "cleanup c: tag Rubble\nsector 0: view fit"), 13, "cleanup c", "has no node of its own" },
        { "a cleanup without its tag", Level(Map, Below + "\ncleanup k: in sector 0"), 16, "cleanup k", "needs the tag" },
        { "next names no scene", Level(Map, Below).Replace("next: 2x1", "next: banana"), 4, "header 'next'", "'banana' is not a scene" },
        { "a view far off the map", Level(Map, "switch a: toggles d\ndoor d\nsector 0: view 1e30 2"), 15, "sector 0", "is outside the map" },
        { "a view left of the map", Level(Map, "switch a: toggles d\ndoor d\nsector 0: view 0 2"), 15, "sector 0", "is outside the map" },
        { "a view below the map", Level(Map, "switch a: toggles d\ndoor d\nsector 0: view 3 5"), 15, "sector 0", "is outside the map" },
        { "node radius other than the step", Level(Map, Below).Replace("next: 2x1\n", "next: 2x1\nnode radius: 2\n"), 5, "header 'node radius'", "must be 1.5" },
    };

    /// <summary>
    /// To add a case, change a single thing and count its line in the finished text. The teleport
    /// case needs four sectors for its jump from 0 to 2, since with three sectors that jump would
    /// count as one step back around the ring.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_names_the_file_the_line_and_the_object(string fault, string text, int line, string obj, string problem)
    {
        // Assert.Throws wants exactly this exception type, so a text that reads well fails the
        // case, and so does a general parsing exception. The file name passed in matches the
        // 'level' header, except in the case that changes that header.
        var e = Assert.Throws<LevelFormatException>(() => LevelResolver.Read(text, "1x1.level"));
        // File, line and object are checked together so that the failure text can carry the case's
        // label and the actual message. The object is matched by a part of its name, with case
        // respected.
        Assert.True(e.FileName == "1x1.level" && e.Line == line && e.ObjectName.Contains(obj, StringComparison.Ordinal),
            $"{fault}: got {e.Message}");
        // Only the telling part of the message is compared, which leaves the rest of the wording
        // free to change.
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(line > 0 ? $"1x1.level:{line}: " : "1x1.level: ", e.Message);
    }

    [Fact]
    public void A_music_clip_the_sounds_do_not_have_is_named_with_its_line()
    {
        // The set passed as the third argument holds the clip names that the music header is
        // checked against. 'campaign_1' is in it and 'kazoo' is not, so the message must pick out
        // the second name rather than the whole header.
        var e = Assert.Throws<LevelFormatException>(() => LevelResolver.Read(Level(Map, Below).Replace("music: campaign_1", "music: campaign_1 kazoo"), "1x1.level",
            new HashSet<string> { "campaign_1", "campaign_2" }));
        Assert.StartsWith("1x1.level:3: header 'music': no music clip is named 'kazoo'", e.Message);
        // The clips it has are fine, and so is a view on the map's last node.
        LevelResolver.Read(Level(Map, "switch a: toggles d\ndoor d\nsector 0: view 7 4"), "1x1.level", new HashSet<string> { "campaign_1" });
    }

    [Fact]
    public void The_small_level_the_cases_break_is_itself_fine()
    {
        // If the base level had a fault of its own, the cases built on it could report that one
        // instead of the fault they mean to show.
        var m = LevelResolver.Read(Level(Map, Below), "1x1.level");
        Assert.Equal(7, m.Columns);
        Assert.Single(m.Sectors);
    }

    /// <summary>Every file of the content folder, mangled a thousand ways: it loads or it says where it broke.</summary>
    [Fact]
    public void A_mangled_file_fails_only_with_a_level_format_error()
    {
        // The fixed seed repeats the same edits on each run, so a failure can be replayed. All
        // levels draw from this one generator, so changing the list, the rounds or the draws
        // changes every later text.
        var rng = new Random(7);
        // Drawn largely from characters the format itself uses, including the quote, the comma and
        // the line break, so that edits reach past the first check of the reader.
        const string junk = "#.@E$*/^!_ abcdkrtpqzs0123:\"\\\n,";
        foreach (var name in new[] { "1x1", "3x1", "4x1", "5x1", "6x1" })
        {
            string text = File.ReadAllText(Path.Combine(TextResourcesRoot(), "levels", name + ".level"));
            // Five levels with 200 rounds each make the thousand texts.
            for (int i = 0; i < 200; i++)
            {
                // Each round starts again from the untouched text, so edits do not pile up over
                // the rounds.
                var chars = text.ToCharArray().ToList();
                // The upper bound is exclusive, so a round makes one, two or three edits.
                int edits = rng.Next(1, 4);
                for (int k = 0; k < edits; k++)
                {
                    // Drawn anew for each edit, because a removal or an insertion changes the
                    // length. The index is below the count, so an insertion lands before some
                    // character and not at the very end.
                    int at = rng.Next(chars.Count);
                    // Overwriting, removing and inserting are equally likely.
                    switch (rng.Next(3))
                    {
                        case 0: chars[at] = junk[rng.Next(junk.Length)]; break;
                        case 1: chars.RemoveAt(at); break;
                        default: chars.Insert(at, junk[rng.Next(junk.Length)]); break;
                    }
                }
                var mangled = new string(chars.ToArray());
                // A mangled text may still be a valid level, so reading without an exception
                // passes, as does a LevelFormatException. Anything else fails with the level, the
                // round and the full text, which is enough to reproduce it alone.
                try { LevelResolver.Read(mangled, name + ".level"); }
                catch (LevelFormatException) { }
                catch (Exception e) { Assert.Fail($"{name}, mangling {i}: {e.GetType().Name}: {e.Message}\n{mangled}"); }
            }
        }
    }

    private static string TextResourcesRoot() => Nodewalk.Engine.TextResources.FindContentRoot()!;
}

/// <summary>
/// Reading a single file can tell that 'banana' is no scene name, but not whether a well-formed
/// name such as 9x1 has a file. That takes the list of files, so it is checked at registration.
/// </summary>
public class LevelRegistrationTests
{
    [Fact]
    public void A_next_level_no_file_makes_is_reported_at_registration_with_its_line()
    {
        var root = Directory.CreateTempSubdirectory("nodewalk-next-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
            // The level is valid apart from its link, and 'next' is the fourth line, as the
            // expected message says.
            File.WriteAllText(Path.Combine(levels, "1x1.level"),
                "level: 1x1\nsize: 4 x 3\nmusic: m\nnext: 9x1\n\nmap:\n####\n#@E#\n####\nend\n\nsector 0: view fit\n");
            // Declared inside the try block, so the harness is disposed before the folder is
            // deleted.
            using var h = new Nodewalk.Engine.Harness();
            LevelScenes.RegisterAll(h.World, root);
            // The whole log is given as the failure text, so a changed wording can be seen at
            // once.
            Assert.True(h.Log.Contains("1x1.level:4: header 'next': no level file makes the scene '9x1'"), string.Join("\n", h.Log.Lines));
            // The error is also kept under the scene's name, so it can be asked for after
            // registration and not only found in the log.
            Assert.NotNull(LevelScenes.ErrorOf("1x1"));
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            Directory.Delete(root, recursive: true);
        }
    }
}
