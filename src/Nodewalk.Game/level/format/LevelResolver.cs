/*
 * Checks a parsed level and builds the LevelModel from it, throwing at the first fault. The static
 * entry points wrap one Run around one LevelSource, and Run.Go takes it through a fixed series of
 * passes: header, map, descriptions, pieces, then links, rails, sectors, teleports, dangers and
 * bosses. While descriptions are read, the ids they name are parked in dictionaries keyed by
 * object, because a target may be described further down. Later passes turn those ids into objects
 * and pieces, so each pass leans on what earlier ones filled in. Clauses is the cursor that reads
 * the settings of one description line.
 */
namespace Nodewalk.Game.Level;

using System.Globalization;
using System.Numerics;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

/// <summary>
/// Turns a parsed level file into a checked <see cref="LevelModel"/>: symbols, ids and their descriptions,
/// links between objects, rail chains, sectors and where every object belongs. The first fault found is
/// thrown as a <see cref="LevelFormatException"/>.
/// </summary>
public static partial class LevelResolver
{
    /// <summary>Map symbols with a fixed meaning.</summary>
    public const string LegendSymbols = ".# _^!@E$*/%";

    /// <summary>
    /// Goes through Resolve, which hands Run no set of music names, so clip names are taken as
    /// written. Use the overload with musicNames to have them checked.
    /// </summary>
    public static LevelModel Read(string text, string fileName) => Resolve(LevelParser.Parse(text, fileName));

    /// <summary>Reads a level whose music clips must all be among <paramref name="musicNames"/>.</summary>
    public static LevelModel Read(string text, string fileName, IReadOnlySet<string>? musicNames)
        => new Run(LevelParser.Parse(text, fileName), musicNames).Go();

    /// <summary>The scenes a level may lead to besides the levels themselves.</summary>
    public static readonly IReadOnlyList<string> OtherScenes = ["ArcadeMode", "SeasonEnd"];

    /// <summary>
    /// Only ASCII letters and digits pass. 'E' is left out because the map uses it for the exit,
    /// while lower-case 'e' is an ordinary id. The map reader, the description reader and the
    /// clause reader share this test, so they agree on what an id is.
    /// </summary>
    public static bool IsIdChar(char c) => c != 'E' && (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9');

    /// <summary>
    /// Words that may open a description line, matched with exact case. PieceKind.Counter has no
    /// word here: ReadSettings turns a gate into one when its line says 'count'. 'sector' is
    /// missing too, as ReadDeclarations picks those lines out before it looks here.
    /// </summary>
    private static readonly Dictionary<string, PieceKind> KindWords = new(StringComparer.Ordinal)
    {
        ["switch"] = PieceKind.Switch,
        ["plate"] = PieceKind.Plate,
        ["door"] = PieceKind.Door,
        ["bridge"] = PieceKind.Bridge,
        ["lamp"] = PieceKind.Lamp,
        ["rail"] = PieceKind.Rail,
        ["railblock"] = PieceKind.RailBlock,
        ["block"] = PieceKind.Block,
        ["teleport"] = PieceKind.Teleport,
        ["spot"] = PieceKind.Spot,
        ["sign"] = PieceKind.Sign,
        ["delayed"] = PieceKind.Delayed,
        ["turnstile"] = PieceKind.Turnstile,
        ["gate"] = PieceKind.Gate,
        ["trap"] = PieceKind.Trap,
        ["spawner"] = PieceKind.Spawner,
        ["trigger"] = PieceKind.Trigger,
        ["cleanup"] = PieceKind.Cleanup,
        ["walker"] = PieceKind.Walker,
        ["archer"] = PieceKind.Archer,
        ["caster"] = PieceKind.Caster,
        ["turret"] = PieceKind.Turret,
        ["group"] = PieceKind.Group,
        ["boss"] = PieceKind.Boss,
        ["robot"] = PieceKind.Robot,
        ["sentry"] = PieceKind.Sentry,
        ["shield"] = PieceKind.Shield,
        ["crates"] = PieceKind.Crates,
    };

    /// <summary>
    /// IsRestorable and IsSolid build on this test, but the switch in ReadSettings spells the four
    /// kinds out again. A new enemy kind has to be added there as well, or its settings are
    /// refused.
    /// </summary>
    public static bool IsEnemy(PieceKind k) => k is PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret;

    /// <summary>What a spawner can drop.</summary>
    public static readonly string[] SpawnerDrops = { "rock" };

    /// <summary>Kinds described below the map without a node of their own.</summary>
    public static bool IsUndrawn(PieceKind k) => k is PieceKind.Gate or PieceKind.Counter or PieceKind.Cleanup or PieceKind.Group;

    /// <summary>Pieces the sector memory puts back after a death: they must belong to a sector.</summary>
    public static bool IsRestorable(PieceKind k)
        => k is PieceKind.Block or PieceKind.RailBlock or PieceKind.Plate or PieceKind.Switch or PieceKind.Secret or PieceKind.Delayed
            or PieceKind.Trap or PieceKind.Obstacle or PieceKind.Trigger || IsEnemy(k);

    /// <summary>Pieces that stand on their node so nothing else can enter it.</summary>
    public static bool IsSolid(PieceKind k)
        => k is PieceKind.Block or PieceKind.RailBlock or PieceKind.Switch or PieceKind.Sign or PieceKind.Turnstile or PieceKind.Door
            or PieceKind.Trap or PieceKind.Obstacle || IsEnemy(k) || IsBossPart(k);

    /// <summary>Safe to put the player on: plain floor with nothing that reacts to it.</summary>
    public static bool IsLandingKind(PieceKind? k) => k is null or PieceKind.Spot or PieceKind.Start or PieceKind.Rail;

    public static LevelModel Resolve(LevelSource src)
    {
        // A Run serves for one level: Go fills its dictionaries and does not clear them, so a
        // second call on the same Run would meet the first call's entries.
        var r = new Run(src);
        return r.Go();
    }

    private sealed partial class Run
    {
        private readonly LevelSource src;
        private readonly string file;
        /// <summary>
        /// Null until Go has read the size, so ReadSize and Need must not touch it.
        /// </summary>
        private LevelModel m = null!;
        /// <summary>
        /// Map symbol to the nodes it is drawn on, in reading order: top row first, left to right.
        /// Filled by ReadMap and compared with the descriptions in CheckEveryIdDescribed.
        /// </summary>
        private readonly Dictionary<string, List<Cell>> idCells = new(StringComparer.Ordinal);
        /// <summary>
        /// Described objects by id. It gets its entries together with 'lines', so an id found in
        /// one is also in the other; ResolveTeleports counts on that when it indexes 'lines'
        /// directly.
        /// </summary>
        private readonly Dictionary<string, LevelObject> objects = new(StringComparer.Ordinal);
        private readonly Dictionary<string, LevelDeclarationLine> lines = new(StringComparer.Ordinal);
        /// <summary>
        /// Sector lines are set aside here because their entries and views name nodes and objects,
        /// which are not known until the pieces are made.
        /// </summary>
        private readonly List<LevelDeclarationLine> sectorLines = new();
        /// <summary>
        /// Ids as written after 'toggles' or 'opens'. Like the tables below, it also tells
        /// ReadSettings whether a required setting was given, by whether the object has an entry.
        /// </summary>
        private readonly Dictionary<LevelObject, List<string>> toggleIds = new();
        private readonly Dictionary<LevelObject, List<string>> plateIds = new();
        private readonly Dictionary<LevelObject, (string id, Direction? dir)> teleportTargets = new();
        private readonly Dictionary<LevelObject, string> railOf = new();
        private readonly Dictionary<LevelObject, List<string>> railThrough = new();
        /// <summary>
        /// Runs parallel to the object's Lines: the flag at index i says whether line i was marked
        /// 'once'. AddLine adds to both, which keeps the indexes matched.
        /// </summary>
        private readonly Dictionary<LevelObject, List<bool>> onceLines = new();
        private readonly Dictionary<LevelObject, List<string>> wakeIds = new();
        private readonly Dictionary<LevelObject, string> groupOf = new();

        /// <summary>
        /// Null means clip names are not checked; an empty set would refuse every clip.
        /// </summary>
        private readonly IReadOnlySet<string>? musicNames;

        public Run(LevelSource src, IReadOnlySet<string>? musicNames = null)
        {
            this.src = src;
            this.musicNames = musicNames;
            file = src.FileName;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write 'throw Fail(...)' and the
        /// compiler sees that the path ends there. It can also stand inside a conditional or ??
        /// expression. Faults with no line to point at pass 0.
        /// </summary>
        private LevelFormatException Fail(int line, string obj, string problem) => new(file, line, obj, problem);

        public LevelModel Go()
        {
            // The size comes first because the model is built with it, and ReadMap then holds the
            // drawing against it.
            var (cols, rows) = ReadSize();
            m = new LevelModel(file, cols, rows);
            ReadHeader();
            ReadMap();
            ReadDeclarations();
            // Must run before MakePieces, which looks drawn ids up in 'objects' without testing
            // for a miss.
            CheckEveryIdDescribed();
            MakePieces();
            // Links copy the pieces of their targets, so this needs MakePieces to be done. It also
            // sets the Rail of each rail block, which ResolveRails uses to gather the nodes of a
            // rail.
            ResolveLinks();
            ResolveRails();
            // Gives pieces their sector. ResolveTeleports compares sectors and ResolveDangers
            // checks that a group's members share one, so both have to follow.
            ResolveSectors();
            ResolveTeleports();
            ResolveDangers();
            ResolveBosses();
            return m;
        }

        // ------------------------------------------------------------ header

        private (string Value, int Line) Need(string key)
        {
            if (src.Header.TryGetValue(key, out var v) && v.Value.Length > 0) return v;
            throw Fail(0, $"header '{key}'", $"missing: add a line '{key}: ...' at the top");
        }

        private (int, int) ReadSize()
        {
            var (value, line) = Need("size");
            // Accepts '9 x 7', '9x7' and '9X7' alike: the capital is folded and the parts are
            // trimmed. NumberStyles.None then lets digits through and nothing else, so '-9 x 7'
            // and '9.5 x 7' fail.
            var parts = value.Replace('X', 'x').Split('x', StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int c)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int r) || c < 2 || r < 2 || c > 200 || r > 200)
                throw Fail(line, "header 'size'", $"'{value}' is not 'columns x rows' (2 to 200 each), as in 'size: 9 x 7'");
            return (c, r);
        }

        private void ReadHeader()
        {
            var (name, nameLine) = Need("level");
            if (!LevelId.IsLevelName(name))
                throw Fail(nameLine, "header 'level'", $"'{name}' is not a level name like 1x1 (level x season)");
            // The file name is compared only when it is itself a level name. A file called 1x2
            // must hold level 1x2, but one called draft, or text read with an empty name, may hold
            // any level.
            string stem = Path.GetFileNameWithoutExtension(file);
            if (stem.Length > 0 && stem != name && LevelId.IsLevelName(stem))
                throw Fail(nameLine, "header 'level'", $"the file is named {stem} but says level {name}");
            m.Name = name;
            // Falls back to the level name only when the header is absent; an empty 'title' stays
            // empty. The music name below differs: it falls back on an empty value too.
            m.Title = src.Header.TryGetValue("title", out var t) ? t.Value : name;
            var (next, nextLine) = Need("next");
            // Checks the form of the name, or its place in OtherScenes. Whether a level of that
            // name exists is not looked at here.
            if (!LevelId.IsLevelName(next) && !OtherScenes.Contains(next))
                throw Fail(nextLine, "header 'next'", $"'{next}' is not a scene: name a level like 2x1, or {string.Join(", ", OtherScenes)}");
            m.NextScene = next;
            m.NextLine = nextLine;
            var (music, musicLine) = Need("music");
            // Spaces and commas both separate clips and empty parts are dropped, so 'calm, storm'
            // gives two names.
            foreach (var clip in music.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries))
            {
                if (musicNames is not null && !musicNames.Contains(clip))
                    throw Fail(musicLine, "header 'music'", $"no music clip is named '{clip}' (the sounds have {string.Join(", ", musicNames.Order(StringComparer.Ordinal))})");
                m.MusicClips.Add(clip);
            }
            // Need has refused an empty header already, so this catches a value made of separators
            // alone, such as ','.
            if (m.MusicClips.Count == 0) throw Fail(musicLine, "header 'music'", "name at least one music clip");
            m.MusicName = src.Header.TryGetValue("music name", out var mn) && mn.Value.Length > 0 ? mn.Value : string.Join(" ", m.MusicClips);
            if (src.Header.TryGetValue("node radius", out var nr))
            {
                if (!LevelParser.TryNumber(nr.Value, out float radius))
                    throw Fail(nr.Line, "header 'node radius'", $"'{nr.Value}' is not a number");
                // The header can restate the standard radius but not change it. The small
                // tolerance allows for float rounding when the number is parsed. Without the
                // header the model keeps the radius it was built with.
                if (Math.Abs(radius - LevelModel.StandardNodeRadius) > 1e-4f)
                    throw Fail(nr.Line, "header 'node radius'", $"must be {LevelModel.StandardNodeRadius}: the player's step is 3 units, one node");
                m.NodeRadius = radius;
            }
            if (src.Header.TryGetValue("thorns", out var th))
            {
                if (!int.TryParse(th.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int dmg) || dmg < 1 || dmg > 1000)
                    throw Fail(th.Line, "header 'thorns'", $"'{th.Value}' is not a damage from 1 to 1000");
                m.ThornsDamage = dmg;
            }
            if (src.Header.TryGetValue("season end", out var se))
            {
                // Exact lower-case words: 'Yes' is refused. If the header is absent the model's
                // own value stands; 'placeholder' below works the same way.
                if (se.Value is not ("yes" or "no"))
                    throw Fail(se.Line, "header 'season end'", "say 'yes' or 'no'");
                m.SeasonEnd = se.Value == "yes";
            }
            if (src.Header.TryGetValue("placeholder", out var ph))
            {
                if (ph.Value is not ("yes" or "no"))
                    throw Fail(ph.Line, "header 'placeholder'", "say 'yes' or 'no'");
                m.Placeholder = ph.Value == "yes";
            }
        }

        // ------------------------------------------------------------ map

        private void ReadMap()
        {
            if (src.MapLine == 0) throw Fail(0, "map", "missing: draw the level between a line 'map:' and a line 'end'");
            // The number of rows must match exactly, whereas a row may be shorter than the size
            // says: the missing nodes on its right are read as spaces, which is to say nothing.
            if (src.MapRows.Count != m.Rows)
                throw Fail(src.MapLine, "map", $"has {src.MapRows.Count} rows but the size says {m.Rows}");
            int starts = 0;
            for (int row = 0; row < m.Rows; row++)
            {
                var (text, line) = src.MapRows[row];
                if (text.Length > m.Columns)
                    throw Fail(line, $"map row {row + 1}", $"is {text.Length} nodes wide but the size says {m.Columns}");
                for (int col = 0; col < m.Columns; col++)
                {
                    char ch = col < text.Length ? text[col] : ' ';
                    var cell = new Cell(col, row);
                    // Everything but wall, space and hole is floor, including ids, thorns and the
                    // exit. The ground under a bridge or a door is therefore floor, and what
                    // stands there is left to the pieces.
                    m.Grounds[col, row] = ch switch { '#' => Ground.Wall, ' ' => Ground.Nothing, '_' => Ground.Hole, _ => Ground.Floor };
                    // The fixed symbols are sorted out before the id test, because 'E' is among
                    // them and IsIdChar would refuse it as unknown.
                    if (LegendSymbols.IndexOf(ch) >= 0)
                    {
                        // Counts starts instead of throwing at the second, so the message can say
                        // how many were drawn. With several, m.Start holds the last one, but the
                        // check after the loops ends the read.
                        if (ch == '@') { starts++; m.Start = cell; }
                        continue;
                    }
                    if (!IsIdChar(ch))
                        throw Fail(line, $"map row {row + 1}", $"unknown symbol '{ch}' at {cell} (see content/levels/README.md for the legend)");
                    string id = ch.ToString();
                    if (!idCells.TryGetValue(id, out var list)) idCells[id] = list = new List<Cell>();
                    list.Add(cell);
                }
            }
            if (starts == 0) throw Fail(src.MapLine, "map", "no player start '@'");
            if (starts > 1) throw Fail(src.MapLine, "map", $"{starts} player starts '@'; draw exactly one");
        }

        // ------------------------------------------------------------ descriptions

        private void ReadDeclarations()
        {
            foreach (var d in src.Declarations)
            {
                // Sector ids are numbers that may have two digits, so these lines must leave the
                // loop before the one-character id test.
                if (d.Kind == "sector") { sectorLines.Add(d); continue; }
                if (!KindWords.TryGetValue(d.Kind, out var kind))
                    throw Fail(d.Line, $"{d.Kind} {d.Id}", $"unknown kind '{d.Kind}' (known: {string.Join(", ", KindWords.Keys)}, sector)");
                if (d.Id.Length != 1 || !IsIdChar(d.Id[0]))
                    throw Fail(d.Line, $"{d.Kind} {d.Id}", "an id is one letter or digit (not E, the exit)");
                if (d.Title is not null)
                    throw Fail(d.Line, $"{d.Kind} {d.Id}", "only sectors have a quoted title");
                // One id describes one object. To have several nodes share a description, draw the
                // same symbol several times instead.
                if (lines.TryGetValue(d.Id, out var first))
                    throw Fail(d.Line, $"{d.Kind} {d.Id}", $"id '{d.Id}' is already described on line {first.Line} ({first.Kind} {first.Id})");
                lines[d.Id] = d;
                var obj = new LevelObject(kind, d.Id, d.Line);
                objects[d.Id] = obj;
                m.Objects.Add(obj);
                ReadSettings(obj, d);
            }
        }

        /// <summary>
        /// Reads the settings of one description from left to right, then checks that the required
        /// ones were given and fills in what depends on the whole line. Ids are only stored here:
        /// whether they exist and are of a fitting kind is checked by ResolveLinks, ResolveRails
        /// and ResolveTeleports.
        /// </summary>
        private void ReadSettings(LevelObject o, LevelDeclarationLine d)
        {
            var c = new Clauses(this, o.Label, d);
            if (o.Kind == PieceKind.Gate)
            {
                // gate g: all p q opens d   /   gate g: count p q opens a b
                bool all = c.Take("all"), count = !all && c.Take("count");
                // 'all' or 'count' must come straight after the gate's id, since it is read before
                // the loop and decides what kind of object this is.
                if (!all && !count) throw Fail(d.Line, o.Label, "say which gate: 'all p q' (opens while every plate is pressed) or 'count p q' (one object per pressed plate)");
                plateIds[o] = c.Ids(all ? "all" : "count", atLeastOne: true);
                // From here on the object is a Counter, so the cases below and the later passes
                // have to name both kinds where both are meant.
                if (count) o.Kind = PieceKind.Counter;
            }
            while (!c.Done)
            {
                // Takes the setting word. The matching case must then take precisely that
                // setting's arguments, or the next turn reads a leftover argument as a setting.
                string word = c.NextWord();
                if (c.LastWasQuoted)
                {
                    // Quoted text is a sign's line, whatever words it holds.
                    if (o.Kind != PieceKind.Sign) throw Fail(d.Line, o.Label, $"unexpected text \"{word}\" (only signs have lines in quotes)");
                    AddLine(o, word, false);
                    continue;
                }
                switch (o.Kind, word)
                {
                    case (PieceKind.Switch or PieceKind.Plate or PieceKind.Delayed or PieceKind.Gate or PieceKind.Counter, "toggles" or "opens"):
                        // 'toggles' and 'opens' mean the same for these kinds; 'word' is passed on
                        // so that a fault quotes the one that was written.
                        toggleIds[o] = c.Ids(word, atLeastOne: true);
                        break;
                    case (PieceKind.Plate, "key"):
                        o.KeyWord = c.Word("key", "a key word, as in 'key crate'");
                        break;
                    case (PieceKind.Block or PieceKind.RailBlock, "name"):
                        o.BlockName = c.Word("name", "a name word, as in 'name crate'");
                        break;
                    // Doors, bridges and lamps share the StartsToggled flag: open, shown and lit
                    // set it; closed, hidden and dark clear it. ResolveDangers reads it to let
                    // things drop on the node of a door that starts open.
                    case (PieceKind.Door, "open"): o.StartsToggled = true; break;
                    case (PieceKind.Door, "closed"): o.StartsToggled = false; break;
                    case (PieceKind.Bridge, "shown"): o.StartsToggled = true; break;
                    case (PieceKind.Bridge, "hidden"): o.StartsToggled = false; break;
                    case (PieceKind.Lamp, "lit"): o.StartsToggled = true; break;
                    case (PieceKind.Lamp, "dark"): o.StartsToggled = false; break;
                    case (PieceKind.Rail, "through"):
                        railThrough[o] = c.Ids("through", atLeastOne: true);
                        break;
                    case (PieceKind.RailBlock, "on"):
                        railOf[o] = c.Id("on");
                        break;
                    case (PieceKind.Teleport, "to"):
                        // The two calls must stay in this order, as both move the cursor and a
                        // tuple is evaluated from left to right. For 'to u north' it stores u and
                        // north; for 'to u' the direction is null and the landing is the node of u
                        // itself.
                        teleportTargets[o] = (c.Id("to"), c.OptionalDirection());
                        break;
                    case (PieceKind.Delayed, "after"):
                        o.Delay = c.Seconds("after");
                        break;
                    case (PieceKind.Delayed or PieceKind.Trigger, "once"): o.Once = true; break;
                    case (PieceKind.Trap, "every"):
                        o.Every = c.Seconds("every");
                        // Seconds has already refused zero, so this is a further limit: the
                        // interval must be longer than the delay after which the trap fills its
                        // pool. An interval equal to that delay is refused as well.
                        if (o.Every <= TrapShootLoop.FILL_DELAY)
                            throw Fail(d.Line, o.Label, $"'every {o.Every}s' is too quick: a trap fills its pool {TrapShootLoop.FILL_DELAY}s after the start, give it more");
                        break;
                    case (PieceKind.Trap, "pool"):
                        o.PoolSize = c.Integer("pool");
                        if (o.PoolSize is < 1 or > 20) throw Fail(d.Line, o.Label, $"'pool {o.PoolSize}': a trap keeps 1 to 20 bolts");
                        break;
                    case (PieceKind.Spawner, "drops"):
                        o.Drops = c.Word("drops", "what it drops, as in 'drops rock'");
                        if (Array.IndexOf(SpawnerDrops, o.Drops) < 0)
                            throw Fail(d.Line, o.Label, $"cannot drop '{o.Drops}' (it drops: {string.Join(", ", SpawnerDrops)})");
                        break;
                    case (PieceKind.Spawner, "count"):
                        o.Count = c.Integer("count");
                        if (o.Count is < 1 or > 16) throw Fail(d.Line, o.Label, $"'count {o.Count}': a spawner drops 1 to 16 things");
                        break;
                    case (PieceKind.Spawner, "within"):
                        o.Within = c.Integer("within");
                        // The number is half the side of the drop square: 'within 2' covers 4 by 4
                        // nodes. ResolveDangers works out the square.
                        if (o.Within is < 1 or > 8) throw Fail(d.Line, o.Label, $"'within {o.Within}': give 1 to 8 nodes");
                        break;
                    case (PieceKind.Spawner, "after"):
                        o.Delay = c.Seconds("after");
                        break;
                    case (PieceKind.Trigger, "wakes"):
                        wakeIds[o] = c.Ids("wakes", atLeastOne: true);
                        break;
                    // The guard does the work: EnemySetting reads the setting and answers true,
                    // and the body has nothing left to do. On false no argument has been taken, so
                    // 'facing' and 'in' can still match the cases further down.
                    case (PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret, _) when EnemySetting(o, word, c):
                        break;
                    case (PieceKind.Group, "opens"):
                        toggleIds[o] = c.Ids("opens", atLeastOne: true);
                        break;
                    case (PieceKind.Cleanup, "tag"):
                        o.CleanupTag = c.Word("tag", "the tag of what it removes, as in 'tag Rubble'");
                        break;
                    case (PieceKind.Sign, "once"):
                        // Takes the quoted line right after 'once', so the mark covers that line
                        // alone. Quoted text without it goes through the branch above the switch.
                        AddLine(o, c.Quoted("once"), true);
                        break;
                    case (PieceKind.Sign or PieceKind.Turnstile or PieceKind.Trap or PieceKind.Walker or PieceKind.Archer or PieceKind.Caster or PieceKind.Turret, "facing"):
                        o.Facing = c.Direction("facing");
                        break;
                    case (PieceKind.Turnstile, "arms"):
                        o.Arms.AddRange(c.DirectionList("arms"));
                        break;
                    case (_, "in"):
                        // Open to any kind that reaches this case. The number is checked against
                        // the sectors later, since how many there are is not known yet.
                        c.Expect("sector", "in");
                        o.ExplicitSector = c.Integer("sector");
                        break;
                    default:
                        // Tried last, so it sees only words that no case above has claimed.
                        if (ReadBossSetting(o, word, c)) break;
                        throw Fail(d.Line, o.Label, $"unknown setting '{word}' (a {LevelObject.KindWord(o.Kind)} takes: {SettingsOf(o.Kind)})");
                }
            }
            // Required settings.
            switch (o.Kind)
            {
                case PieceKind.Switch when !toggleIds.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "says nothing to toggle: add 'toggles d' with the ids of doors, bridges or lamps");
                case PieceKind.Delayed when !toggleIds.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "says nothing to toggle: add 'toggles d'");
                // Seconds refuses zero, so a delay of zero or less here means that 'after' was not
                // written. The spawner default below relies on the same rule.
                case PieceKind.Delayed when o.Delay <= 0:
                    throw Fail(d.Line, o.Label, "needs its delay, as in 'after 2s'");
                case PieceKind.Gate or PieceKind.Counter when !toggleIds.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "says nothing to open: add 'opens d'");
                case PieceKind.RailBlock when !railOf.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "needs the rail it runs on, as in 'on r'");
                case PieceKind.Teleport when !teleportTargets.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "needs its target, as in 'to u north' (lands north of u)");
                case PieceKind.Sign when o.Lines.Count == 0:
                    throw Fail(d.Line, o.Label, "has nothing to say: add its lines in quotes");
                case PieceKind.Turnstile when o.Arms.Count == 0:
                    throw Fail(d.Line, o.Label, "needs its arms, as in 'arms north south'");
                // No side table records a facing, so the line itself is searched for the word.
                case PieceKind.Trap when !c.Said("facing"):
                    throw Fail(d.Line, o.Label, "needs the way it fires, as in 'facing east'");
                case PieceKind.Trigger when !wakeIds.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "wakes nothing: add 'wakes s' with the ids of spawners");
                case PieceKind.Group when !toggleIds.ContainsKey(o):
                    throw Fail(d.Line, o.Label, "opens nothing: add 'opens d' with the doors its fall opens");
                case PieceKind.Cleanup when o.CleanupTag is null:
                    throw Fail(d.Line, o.Label, "needs the tag of what it removes, as in 'tag Rubble'");
            }
            if (o.Kind == PieceKind.Spawner && o.Delay <= 0) o.Delay = LevelObject.DefaultSpawnDelay;
            if (o.Kind == PieceKind.Sign)
            {
                // Present for every sign that gets here, because a sign without lines was refused
                // above and AddLine makes the entry with the first line.
                var once = onceLines[o];
                int removed = 0;
                for (int i = 0; i < once.Count; i++)
                    if (once[i]) { o.TextsToRemove.Add(i - removed); removed++; }
                if (removed == o.Lines.Count)
                    throw Fail(d.Line, o.Label, "every line is 'once': leave at least one line it keeps saying");
            }
        }

        /// <summary>
        /// Returns the first text between braces that ControlNames cannot parse, or null if there
        /// is none. An opening brace without a closing one is let through as plain text, so 'wait
        /// {here' is no fault.
        /// </summary>
        private static string? UnknownControlToken(string text)
        {
            for (int open = text.IndexOf('{'); open >= 0; open = text.IndexOf('{', open + 1))
            {
                int close = text.IndexOf('}', open + 1);
                if (close < 0) return null;
                var token = text.Substring(open + 1, close - open - 1);
                if (!ControlNames.TryParseToken(token, out _)) return token;
            }
            return null;
        }

        /// <summary>An enemy's own settings; false for a word that is none of them.</summary>
        private bool EnemySetting(LevelObject o, string word, Clauses c)
        {
            // Answers true once the word and its arguments are taken, and false without moving the
            // cursor. ReadSettings depends on the second half to go on trying its other cases.
            switch (word)
            {
                // 'whole' makes Number refuse fractions, so the cast to int loses nothing.
                case "hp": o.Hp = (int)c.Number("hp", 1, 5000, whole: true); return true;
                case "damage": o.Damage = (int)c.Number("damage", 0, 1000, whole: true); return true;
                case "reach": o.Reach = c.Number("reach", 1, 60); return true;
                case "reflex": o.Reflex = c.Seconds("reflex"); return true;
                case "speed":
                    if (o.Kind == PieceKind.Turret) throw Fail(o.Line, o.Label, "a turret never moves: leave out 'speed'");
                    o.Speed = c.Number("speed", 0.5f, 30); return true;
                case "sight": o.Sight = c.Number("sight", 0, 100); return true;
                // The guard keeps this to casters; for another enemy the word falls to the default
                // and ends up as an unknown setting.
                case "shots" when o.Kind == PieceKind.Caster: o.Shots = (int)c.Number("shots", 0, 50, whole: true); return true;
                case "group": groupOf[o] = c.Id("group"); return true;
                case "drops":
                    if (!c.Take("staff")) throw Fail(o.Line, o.Label, "'drops' takes 'staff' (what it leaves where it falls)");
                    o.DropsStaff = true;
                    return true;
                default: return false;
            }
        }

        private void AddLine(LevelObject o, string text, bool once)
        {
            // Refused while reading, since a backslash splits a line of text into several, and the
            // indexes in TextsToRemove count one entry per quoted line.
            if (text.Contains('\\'))
                throw Fail(o.Line, o.Label, $"the line \"{text}\" has a backslash, which splits lines: leave it out");
            if (UnknownControlToken(text) is { } token)
                throw Fail(o.Line, o.Label, $"the line \"{text}\" names no control as {{{token}}}: use one of {string.Join(", ", Array.ConvertAll(ControlNames.Tokens, t => "{" + t + "}"))}");
            o.Lines.Add(text);
            if (!onceLines.TryGetValue(o, out var list)) onceLines[o] = list = new List<bool>();
            list.Add(once);
        }

        /// <summary>
        /// Text for the 'unknown setting' message and nothing more. The settings really accepted
        /// are the cases in ReadSettings and EnemySetting, so a change there needs its words
        /// changed here by hand.
        /// </summary>
        private static string SettingsOf(PieceKind k) => k switch
        {
            PieceKind.Boss or PieceKind.Crates => BossSettingsOf(k),
            PieceKind.Switch => "toggles, in sector",
            PieceKind.Plate => "toggles, key, in sector",
            PieceKind.Door => "open, closed",
            PieceKind.Bridge => "shown, hidden",
            PieceKind.Lamp => "lit, dark",
            PieceKind.RailBlock => "on, name, in sector",
            PieceKind.Rail => "through",
            PieceKind.Block => "name, in sector",
            PieceKind.Teleport => "to",
            PieceKind.Sign => "quoted lines, once, facing",
            PieceKind.Delayed => "after, toggles, once, in sector",
            PieceKind.Turnstile => "arms, facing",
            PieceKind.Gate or PieceKind.Counter => "all or count, opens",
            PieceKind.Trap => "facing, every, pool, in sector",
            PieceKind.Spawner => "drops, count, within, after",
            PieceKind.Trigger => "wakes, once, in sector",
            PieceKind.Cleanup => "tag, in sector",
            PieceKind.Walker or PieceKind.Archer or PieceKind.Turret => "facing, hp, damage, reach, reflex, speed, sight, group, drops, in sector",
            PieceKind.Caster => "facing, hp, damage, reach, reflex, speed, sight, shots, group, drops, in sector",
            PieceKind.Group => "opens, in sector",
            _ => "in sector",
        };

        private void CheckEveryIdDescribed()
        {
            // First half of a two-way check: a symbol drawn in the map needs a description. The
            // line reported is that of the first row showing the symbol, as the nodes were stored
            // in reading order.
            foreach (var (id, cells) in idCells)
            {
                if (objects.ContainsKey(id)) continue;
                var cell = cells[0];
                var (_, line) = src.MapRows[cell.Row];
                throw Fail(line, $"map row {cell.Row + 1}", $"symbol '{id}' at {cell} has no description below the map (missing id)");
            }
            // Second half: a described object must be drawn, unless its kind has no node, in which
            // case it must not be. Later passes may therefore take Pieces[0] of a drawn kind
            // without testing for an empty list.
            foreach (var o in m.Objects)
            {
                bool drawn = idCells.ContainsKey(o.Id);
                bool gate = IsUndrawn(o.Kind);
                if (gate && drawn)
                    throw Fail(o.Line, o.Label, $"a {LevelObject.KindWord(o.Kind)} has no node of its own, but '{o.Id}' is drawn in the map");
                if (!gate && !drawn)
                    throw Fail(o.Line, o.Label, $"is described but '{o.Id}' is not drawn in the map");
            }
        }

        // ------------------------------------------------------------ pieces

        private void MakePieces()
        {
            // Totals of pieces drawn with a fixed symbol, by kind. Pieces with a description are
            // left out, as their names carry an id instead of a number.
            var counters = new Dictionary<PieceKind, int>();
            for (int row = 0; row < m.Rows; row++)
            {
                var text = src.MapRows[row].Text;
                for (int col = 0; col < m.Columns; col++)
                {
                    char ch = col < text.Length ? text[col] : ' ';
                    var cell = new Cell(col, row);
                    // Symbols for plain ground, such as '.', '#', '_' and the space, give null and
                    // so make no piece. '$' makes a block without a description, while a 'block'
                    // line makes one with settings, so Declaration may be null for that kind.
                    PieceKind? kind = ch switch
                    {
                        '@' => PieceKind.Start,
                        'E' => PieceKind.Exit,
                        '$' => PieceKind.Block,
                        '*' => PieceKind.Secret,
                        '/' => PieceKind.Staff,
                        '^' => PieceKind.Thorns,
                        '!' => PieceKind.Deadly,
                        '%' => PieceKind.Obstacle,
                        _ => null,
                    };
                    LevelObject? decl = null;
                    if (kind is null && IsIdChar(ch))
                    {
                        decl = objects[ch.ToString()];
                        kind = decl.Kind;
                    }
                    if (kind is null) continue;
                    // The last argument is the count before adding, which is the piece's own index
                    // in m.Pieces.
                    var piece = new LevelPiece(kind.Value, cell, decl, m.Pieces.Count);
                    if (decl is null) counters[kind.Value] = counters.TryGetValue(kind.Value, out int n) ? n + 1 : 1;
                    m.Pieces.Add(piece);
                    // Pieces join their object in reading order; this order gives the numbers in
                    // their names and decides which one is Pieces[0].
                    decl?.Pieces.Add(piece);
                }
            }
            // Names: unique in the level, readable in the scene and the log.
            var perKind = new Dictionary<PieceKind, int>();
            // Names need a second pass because the totals must be complete first. Three '$' become
            // 'Block 1' to 'Block 3', a lone one is just 'Block', and a door d drawn on two nodes
            // gives 'Door d (1)' and 'Door d (2)'.
            foreach (var p in m.Pieces)
            {
                if (p.Declaration is null) perKind[p.Kind] = perKind.TryGetValue(p.Kind, out int k) ? k + 1 : 1;
                string kindName = char.ToUpperInvariant(LevelObject.KindWord(p.Kind)[0]) + LevelObject.KindWord(p.Kind)[1..];
                if (p.Kind == PieceKind.RailBlock) kindName = "RailBlock";
                if (p.Declaration is { } d)
                {
                    string baseName = d.BlockName is { } bn ? $"{kindName} {d.Id} {bn}" : $"{kindName} {d.Id}";
                    p.Name = d.Pieces.Count > 1 ? $"{baseName} ({d.Pieces.IndexOf(p) + 1})" : baseName;
                }
                else
                {
                    p.Name = counters[p.Kind] > 1 ? $"{kindName} {perKind[p.Kind]}" : kindName;
                }
            }
            if (!m.Pieces.Exists(p => p.Kind == PieceKind.Exit))
                throw Fail(src.MapLine, "map", "no exit 'E': every level needs a way out");
            // These kinds have one place: teleports and spawners are later read through Pieces[0],
            // so a second node would go unnoticed.
            foreach (var o in m.Objects)
                if ((o.Kind is PieceKind.Teleport or PieceKind.Sign or PieceKind.Trap or PieceKind.Spawner) && o.Pieces.Count > 1)
                    throw Fail(o.Line, o.Label, $"is drawn {o.Pieces.Count} times; a {LevelObject.KindWord(o.Kind)} stands on one node");
        }

        // ------------------------------------------------------------ links

        private LevelObject Target(LevelObject from, string id, string what)
        {
            // Turns an id from a setting into its object; 'what' is the verb for the message.
            // Clauses.Ids lets '@' through, so it is refused here with a reason of its own, not
            // reported as undescribed.
            if (id == "@" || id == "E") throw Fail(from.Line, from.Label, $"{what} '{id}', which is not an object with an id");
            if (!objects.TryGetValue(id, out var t)) throw Fail(from.Line, from.Label, $"{what} '{id}', which is not described (link to nothing)");
            return t;
        }

        /// <summary>
        /// The order inside matters: toggles come before plates because the counting gate compares
        /// the two totals, and groups are filled before the check for empty ones.
        /// </summary>
        private void ResolveLinks()
        {
            foreach (var (o, ids) in toggleIds)
            {
                foreach (var id in ids)
                {
                    var t = Target(o, id, "toggles");
                    bool ok = t.Kind is PieceKind.Door or PieceKind.Bridge or PieceKind.Lamp;
                    if (!ok) throw Fail(o.Line, o.Label, $"toggles {t.Label}: only doors, bridges and lamps can be toggled");
                    if (o.Kind == PieceKind.Counter && t.Kind == PieceKind.Door)
                        throw Fail(o.Line, o.Label, $"opens {t.Label}: a counting gate only shows and hides walls without freeing their nodes; use bridges or lamps");
                    // The gate counts nodes: a bridge drawn twice would take two plates and be half laid by one.
                    if (o.Kind == PieceKind.Counter && t.Pieces.Count > 1)
                        throw Fail(o.Line, o.Label, $"opens {t.Label}, drawn on {t.Pieces.Count} nodes: a counting gate lays one node per plate pressed; give it one-node objects");
                    if (o.Kind == PieceKind.Delayed && t.Kind == PieceKind.Bridge)
                        throw Fail(o.Line, o.Label, $"toggles {t.Label}: a delayed switch does not change a floor's node; use doors or lamps");
                    // Adds pieces, not objects: toggling a door drawn on three nodes adds three
                    // entries.
                    o.Toggles.AddRange(t.Pieces);
                }
            }
            foreach (var (o, ids) in plateIds)
            {
                foreach (var id in ids)
                {
                    var t = Target(o, id, "listens to");
                    if (t.Kind != PieceKind.Plate) throw Fail(o.Line, o.Label, $"listens to {t.Label}: a gate listens to plates only");
                    // Adds one entry per node, so a plate id drawn twice counts as two plates.
                    o.Plates.AddRange(t.Pieces);
                }
                // Every target of a counting gate has one node by now, so Toggles.Count is the
                // number of ids it opens. 'count p q opens a b' is fine if p and q have one node
                // each; with q drawn twice there are three plates and a third target is needed.
                // Spare targets are allowed.
                if (o.Kind == PieceKind.Counter && o.Toggles.Count < o.Plates.Count)
                    throw Fail(o.Line, o.Label, $"has {o.Plates.Count} plates but only {o.Toggles.Count} objects to open: give one per plate");
            }
            foreach (var (o, ids) in wakeIds)
            {
                foreach (var id in ids)
                {
                    var t = Target(o, id, "wakes");
                    if (t.Kind is not (PieceKind.Spawner or PieceKind.Boss)) throw Fail(o.Line, o.Label, $"wakes {t.Label}: a trigger wakes spawners and bosses");
                    if (o.Wakes.Contains(t)) throw Fail(o.Line, o.Label, $"wakes {t.Label} twice");
                    o.Wakes.Add(t);
                    // Marks the target itself, so that it can be told apart from one that no
                    // trigger names.
                    t.Woken = true;
                }
            }
            foreach (var (o, id) in groupOf)
            {
                var g = Target(o, id, "counts in");
                if (g.Kind != PieceKind.Group) throw Fail(o.Line, o.Label, $"counts in {g.Label}, which is not a group");
                o.Group = g;
                // An enemy drawn on several nodes adds a member for each of them.
                g.Members.AddRange(o.Pieces);
            }
            // ResolveDangers reads the sector of Members[0], so an empty group has to be stopped
            // here.
            foreach (var o in m.Objects)
                if (o.Kind == PieceKind.Group && o.Members.Count == 0)
                    throw Fail(o.Line, o.Label, "has no enemies: give enemies 'group " + o.Id + "'");
            foreach (var (o, id) in railOf)
            {
                var t = Target(o, id, "runs on");
                if (t.Kind != PieceKind.Rail) throw Fail(o.Line, o.Label, $"runs on {t.Label}, which is not a rail");
                o.Rail = t;
            }
        }

        // ------------------------------------------------------------ rails

        private void ResolveRails()
        {
            // Finds the nodes that make up each rail, proves that they form one line or one ring,
            // and stores them in walking order in Chain.
            foreach (var rail in m.Objects)
            {
                if (rail.Kind != PieceKind.Rail) continue;
                // Its own nodes, the nodes of the carts on it, and the plates it runs through.
                var through = new HashSet<LevelObject>();
                if (railThrough.TryGetValue(rail, out var ids))
                    foreach (var id in ids)
                    {
                        var t = Target(rail, id, "runs through");
                        if (t.Kind != PieceKind.Plate) throw Fail(rail.Line, rail.Label, $"runs through {t.Label}: a rail runs through plates only");
                        through.Add(t);
                    }
                var cells = new List<Cell>();
                // A node shows one symbol, so a cart or a plate on the rail hides the rail's own
                // symbol there. Their nodes are added to close those gaps. A rail block has a
                // Declaration in every case, because no fixed symbol makes one.
                foreach (var p in m.Pieces)
                    if (p.Declaration == rail || (p.Kind == PieceKind.RailBlock && p.Declaration!.Rail == rail)
                        || (p.Declaration is { } pd && through.Contains(pd))) cells.Add(p.Cell);
                if (cells.Count < 2) throw Fail(rail.Line, rail.Label, "doesn't chain: a rail needs at least two pieces side by side");
                var set = new HashSet<Cell>(cells);
                // Counts the neighbours that belong to the same rail. One means an end, two a
                // middle piece. Two stretches of one rail running side by side raise the count to
                // three, so a bend back needs a free row between.
                int Degree(Cell c) { int n = 0; foreach (var d in Directions.All) if (set.Contains(c.Step(d))) n++; return n; }
                foreach (var c in cells)
                {
                    int deg = Degree(c);
                    if (deg == 0) throw Fail(rail.Line, rail.Label, $"doesn't chain: the piece at {c} touches no other piece of the rail");
                    if (deg > 2) throw Fail(rail.Line, rail.Label, $"doesn't chain: the piece at {c} touches {deg} others (a rail cannot fork)");
                }
                // With one or two neighbours per piece, the shapes left are lines, with two ends
                // each, and rings, with none. Zero ends means rings only, two means one line, four
                // means two separate lines. A ring lying apart from a line still passes here and
                // is caught by the length check after the walk.
                var ends = cells.FindAll(c => Degree(c) == 1);
                if (ends.Count is not (0 or 2)) throw Fail(rail.Line, rail.Label, "doesn't chain: its pieces make more than one line");
                rail.Loop = ends.Count == 0;
                // Pieces are gathered in reading order, so an open rail starts at the end nearest
                // the top left in that order and a ring at its first piece.
                var start = rail.Loop ? cells[0] : ends[0];
                // A node far off the map, so that no neighbour of the first piece is taken for the
                // one just left.
                var prev = new Cell(-9, -9);
                var at = start;
                while (true)
                {
                    rail.Chain.Add(at);
                    Cell? next = null;
                    foreach (var d in Directions.All)
                    {
                        var n = at.Step(d);
                        // Steps to a neighbour not yet in the chain. On a ring the start is
                        // already in it, so the walk stops after one round.
                        if (set.Contains(n) && n != prev && !rail.Chain.Contains(n)) { next = n; break; }
                    }
                    if (next is null) break;
                    prev = at;
                    at = next.Value;
                }
                // The walk covers one connected shape. A line of three beside a separate 2 by 2
                // ring has two ends and passes the earlier test, but the chain reaches 3 of 7.
                if (rail.Chain.Count != cells.Count)
                    throw Fail(rail.Line, rail.Label, $"doesn't chain: its pieces are not all joined (one line reaches {rail.Chain.Count} of {cells.Count})");
                if (rail.Loop && rail.Chain.Count < 4)
                    throw Fail(rail.Line, rail.Label, "doesn't chain: a closed rail needs at least four pieces");
            }
            foreach (var o in m.Objects)
            {
                if (o.Kind is not (PieceKind.Delayed or PieceKind.Trigger)) continue;
                // One trigger volume per delayed switch: its nodes must fill a rectangle.
                int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
                foreach (var p in o.Pieces) { c0 = Math.Min(c0, p.Cell.Col); c1 = Math.Max(c1, p.Cell.Col); r0 = Math.Min(r0, p.Cell.Row); r1 = Math.Max(r1, p.Cell.Row); }
                // Compares the area of the bounding box with the number of nodes. Three nodes in
                // an L have a box of 2 by 2, so 4 is not 3 and they are refused. It works because
                // no two pieces share a node.
                if ((c1 - c0 + 1) * (r1 - r0 + 1) != o.Pieces.Count)
                    throw Fail(o.Line, o.Label, "its nodes must fill a rectangle (it is one trigger volume)");
            }
            foreach (var o in m.Objects)
            {
                if (o.Kind != PieceKind.Turnstile) continue;
                foreach (var arm in o.Arms)
                {
                    // Tests the map's edge only; an arm may point at a wall or another piece.
                    var c = o.Pieces[0].Cell.Step(arm);
                    if (!m.Inside(c)) throw Fail(o.Line, o.Label, $"its {arm.ToString().ToLowerInvariant()} arm sticks out of the map");
                }
            }
        }

        // ------------------------------------------------------------ sectors

        private (Cell cell, string what) Place(LevelDeclarationLine d, string obj, string id, Direction? dir)
        {
            // Finds the node meant by an id or '@', plus one step if a direction is given, and
            // refuses it unless the player can stand there. Sector entries and teleport landings
            // both go through here.
            Cell cell;
            if (id == "@") cell = m.Start;
            else
            {
                if (!objects.TryGetValue(id, out var t)) throw Fail(d.Line, obj, $"names '{id}', which is not described (link to nothing)");
                // With several nodes the place would be ambiguous, and objects without a node,
                // such as gates, have zero. Both are refused.
                if (t.Pieces.Count != 1) throw Fail(d.Line, obj, $"names {t.Label}, which is drawn {t.Pieces.Count} times: name something drawn once");
                cell = t.Pieces[0].Cell;
            }
            // The step is taken before the floor test, so the named object may itself be solid: 'u
            // north' tests the node north of u and not u.
            if (dir is { } dd) cell = cell.Step(dd);
            string what = dir is null ? $"'{id}'" : $"the node {dir.ToString()!.ToLowerInvariant()} of '{id}'";
            if (!m.Inside(cell) || m.GroundAt(cell) != Ground.Floor || !IsLandingKind(m.PieceAt(cell)?.Kind))
                throw Fail(d.Line, obj, $"{what} at {cell} is not plain floor to stand on");
            return (cell, what);
        }

        /// <summary>
        /// Works in five steps: number the sectors, read their settings, flood each from its entry,
        /// place the cameras, and give every piece its sector. Needs MakePieces to have run.
        /// </summary>
        private void ResolveSectors()
        {
            if (sectorLines.Count == 0)
                throw Fail(0, "sector 0", "missing: add 'sector 0: view fit' (each sector has a camera view and an entry)");
            // Sorted by number, so sector lines may come in any order in the file. '0' and '00'
            // parse to the same number and are reported as a duplicate.
            var byIndex = new SortedDictionary<int, LevelDeclarationLine>();
            foreach (var d in sectorLines)
            {
                if (!int.TryParse(d.Id, NumberStyles.None, CultureInfo.InvariantCulture, out int idx) || idx > 99)
                    throw Fail(d.Line, $"sector {d.Id}", "sectors are numbered 0, 1, 2, ...");
                if (byIndex.TryGetValue(idx, out var first))
                    throw Fail(d.Line, $"sector {idx}", $"already described on line {first.Line}");
                byIndex[idx] = d;
            }
            // Numbers must run from 0 without a gap, so that a sector's index is also its position
            // in m.Sectors. With 0, 1 and 3 the fault names sector 2.
            int expect = 0;
            foreach (var idx in byIndex.Keys)
            {
                if (idx != expect) throw Fail(byIndex[idx].Line, $"sector {idx}", $"sector {expect} is missing: number sectors 0, 1, 2, ... without gaps");
                expect++;
            }
            // Views wait in this list because 'fit' needs the nodes that the flood below finds.
            var views = new List<(LevelSector s, string mode, string? id, Vector2 at)>();
            foreach (var (idx, d) in byIndex)
            {
                var s = new LevelSector(idx, d.Line) { Title = d.Title ?? "" };
                string obj = $"sector {idx}";
                var c = new Clauses(this, obj, d);
                bool hasEntry = false;
                string? viewMode = null, viewId = null;
                Vector2 viewAt = default;
                while (!c.Done)
                {
                    string word = c.NextWord();
                    switch (word)
                    {
                        case "entry":
                            string id = c.Place("entry");
                            var dir = c.OptionalDirection();
                            s.Entry = Place(d, obj, id, dir).cell;
                            hasEntry = true;
                            break;
                        case "view":
                            // The order of the tests settles what digits mean, as a digit is also
                            // a valid id: 'view 1 2' is a point, while 'view 1' is the object with
                            // id 1.
                            if (c.Take("fit")) viewMode = "fit";
                            else if (c.PeekPoint(out float col, out float row))
                            {
                                // A view far off the map shows nothing of it (and 1e30 breaks the camera's sums).
                                if (!float.IsFinite(col) || !float.IsFinite(row) || col < 1f || row < 1f || col > m.Columns || row > m.Rows)
                                    throw Fail(d.Line, obj, $"view {col} {row} is outside the map (columns 1 to {m.Columns}, rows 1 to {m.Rows})");
                                viewMode = "at";
                                // The file counts columns and rows from 1 and cells count from 0,
                                // so 'view 12 4' becomes (11, 3).
                                viewAt = new Vector2(col - 1, row - 1);
                            }
                            else { viewMode = "id"; viewId = c.Place("view"); }
                            break;
                        default:
                            throw Fail(d.Line, obj, $"unknown setting '{word}' (a sector takes: entry, view)");
                    }
                }
                if (viewMode is null) throw Fail(d.Line, obj, "has no view: add 'view fit', 'view <id>' or 'view <column> <row>'");
                if (!hasEntry)
                {
                    // Sector 0 may leave its entry out, since the player start serves for it.
                    // Other sectors have no such node to fall back on.
                    if (idx != 0) throw Fail(d.Line, obj, "has no entry: add 'entry <id>' (where the player comes back after a death)");
                    s.Entry = m.Start;
                }
                m.Sectors.Add(s);
                views.Add((s, viewMode, viewId, viewAt));
            }
            // Each sector is what its entry reaches without crossing walls or nothing.
            foreach (var s in m.Sectors)
            {
                var queue = new Queue<Cell>();
                queue.Enqueue(s.Entry);
                if (m.SectorMap[s.Entry.Col, s.Entry.Row] is int other && other >= 0)
                    throw Fail(s.Line, $"sector {s.Index}", $"its entry at {s.Entry} is inside sector {other}");
                // Nodes are marked when they are queued, not when they are taken out, so none is
                // queued twice.
                m.SectorMap[s.Entry.Col, s.Entry.Row] = s.Index;
                while (queue.Count > 0)
                {
                    var at = queue.Dequeue();
                    s.Cells.Add(at);
                    foreach (var d in Directions.All)
                    {
                        var n = at.Step(d);
                        var g = m.GroundAt(n);
                        // Only walls and nothing stop the flood. Holes, doors and blocks do not,
                        // so a closed door does not divide sectors. A node past the edge must also
                        // come back as wall or nothing, because SectorMap is indexed right after.
                        if (g is Ground.Wall or Ground.Nothing) continue;
                        int owner = m.SectorMap[n.Col, n.Row];
                        if (owner == s.Index) continue;
                        if (owner >= 0)
                            throw Fail(s.Line, $"sector {s.Index}", $"meets sector {owner} at {n}: separate sectors with walls or nothing, and join them with teleports");
                        m.SectorMap[n.Col, n.Row] = s.Index;
                        queue.Enqueue(n);
                    }
                }
            }
            // Not certain until now: sector 0 may name an entry of its own, in a room the start is
            // not connected to.
            if (m.SectorAt(m.Start) != 0)
                throw Fail(m.Sectors[0].Line, "sector 0", "the player start '@' must be in sector 0");
            foreach (var (s, mode, id, at) in views)
            {
                if (mode == "fit")
                {
                    int c0 = int.MaxValue, c1 = int.MinValue, r0 = int.MaxValue, r1 = int.MinValue;
                    foreach (var c in s.Cells) { c0 = Math.Min(c0, c.Col); c1 = Math.Max(c1, c.Col); r0 = Math.Min(r0, c.Row); r1 = Math.Max(r1, c.Row); }
                    // Middle of the box around the sector's nodes, in node units. Columns 2 to 7
                    // give 4.5, halfway between two nodes.
                    s.ViewCentre = new Vector2((c0 + c1) * 0.5f, (r0 + r1) * 0.5f);
                    s.ViewFits = true;
                }
                else if (mode == "id")
                {
                    // Looser than Place: the object may be solid or drawn several times, in which
                    // case the first node in reading order is used. The camera only looks there,
                    // nobody has to stand on it.
                    Cell c = id == "@" ? m.Start : objects.TryGetValue(id!, out var t) && t.Pieces.Count > 0 ? t.Pieces[0].Cell
                        : throw Fail(s.Line, $"sector {s.Index}", $"view on '{id}', which is not described (link to nothing)");
                    s.ViewCentre = new Vector2(c.Col, c.Row);
                }
                else s.ViewCentre = at;
            }
            // Where each object belongs.
            foreach (var p in m.Pieces)
            {
                // A sector given on the line wins over the one the flood found. This is how a
                // piece walled off from all entries can still belong to one.
                if (p.Declaration?.ExplicitSector is int given)
                {
                    if (given < 0 || given >= m.Sectors.Count)
                        throw Fail(p.Declaration.Line, p.Declaration.Label, $"'in sector {given}', but the level has sectors 0 to {m.Sectors.Count - 1}");
                    p.Sector = given;
                }
                else p.Sector = m.SectorAt(p.Cell);
                // A negative sector is accepted for kinds that are not put back after a death,
                // such as lamps and doors. The others would have no sector to come back with.
                if (p.Sector < 0 && IsRestorable(p.Kind))
                {
                    // Pieces drawn with a fixed symbol have no description line, so the row of the
                    // map is reported for them.
                    int line = p.Declaration?.Line ?? src.MapRows[p.Cell.Row].Line;
                    throw Fail(line, p.Name, $"at {p.Cell} is in no sector (no sector's entry reaches it): add 'in sector N' or open a way to it");
                }
            }
        }

        /// <summary>Cleanups restore with a sector of their own choosing; spawners must have room to drop.</summary>
        private void ResolveDangers()
        {
            foreach (var o in m.Objects)
            {
                if (o.Kind == PieceKind.Group)
                {
                    // The sector comes from the group's own line or else from its first member,
                    // and is written back so that ExplicitSector is set for every group
                    // afterwards. ResolveLinks has made sure there is a first member.
                    int sector = o.ExplicitSector ?? o.Members[0].Sector;
                    foreach (var member in o.Members)
                        if (member.Sector != sector)
                            throw Fail(o.Line, o.Label, $"{member.Name} is in sector {member.Sector} but the group in sector {sector}: a group's enemies come back together");
                    o.ExplicitSector = sector;
                }
                if (o.Kind == PieceKind.Cleanup)
                {
                    // A cleanup has no piece, so the range check on pieces in ResolveSectors did
                    // not see its number. Sector 0 stands in when none is given.
                    int sector = o.ExplicitSector ?? 0;
                    if (sector < 0 || sector >= m.Sectors.Count)
                        throw Fail(o.Line, o.Label, $"'in sector {sector}', but the level has sectors 0 to {m.Sectors.Count - 1}");
                    o.ExplicitSector = sector;
                }
                if (o.Kind != PieceKind.Spawner) continue;
                // The square of the grid: gridX from cx - n to cx + n - 1, gridY likewise; gridY counts rows from the bottom.
                var at = o.Pieces[0].Cell;
                int n = o.Within;
                // The square has an even side, so it cannot be centred on the spawner. For 'within
                // 2' at column 5, row 5 it covers columns 3 to 6 and rows 4 to 7, counting rows
                // from the top. All of it must lie inside the map.
                if (at.Col - n < 0 || at.Col + n - 1 >= m.Columns || at.Row - n + 1 < 0 || at.Row + n >= m.Rows)
                    throw Fail(o.Line, o.Label, $"'within {n}' reaches past the map's edge (its square runs {n} nodes west and south of it, {n - 1} east and north)");
                // Goes column by column from the west and, within a column, from the south up,
                // which fixes the order of DropCells.
                for (int col = at.Col - n; col < at.Col + n; col++)
                    for (int row = at.Row + n; row > at.Row - n; row--)
                    {
                        var cell = new Cell(col, row);
                        var g = m.GroundAt(cell);
                        if (g is not (Ground.Floor or Ground.Hole)) continue;
                        var p = m.PieceAt(cell);
                        // Solid pieces and lamps take up a node. A door that starts open is the
                        // exception and leaves its node free.
                        if (p is not null && (IsSolid(p.Kind) || p.Kind == PieceKind.Lamp) && !(p.Kind == PieceKind.Door && p.Declaration!.StartsToggled)) continue;
                        o.DropCells.Add(cell);
                    }
                if (o.DropCells.Count < o.Count)
                    throw Fail(o.Line, o.Label, $"has {o.DropCells.Count} free nodes in its square for 'count {o.Count}'");
            }
        }

        private void ResolveTeleports()
        {
            // Runs after ResolveSectors because it needs the sector of both the teleport and its
            // landing.
            foreach (var (o, (id, dir)) in teleportTargets)
            {
                var (landing, what) = Place(lines[o.Id], o.Label, id, dir);
                o.Landing = landing;
                int from = o.Pieces[0].Sector, to = m.SectorAt(landing), n = m.Sectors.Count;
                if (from < 0) throw Fail(o.Line, o.Label, $"at {o.Pieces[0].Cell} is in no sector");
                if (to < 0) throw Fail(o.Line, o.Label, $"lands on {what} at {landing}, which is in no sector");
                // Direct neighbours are tested before the wrap past the last sector, which matters
                // with two sectors: from 1 to 0 is a step back, though the wrapped test would call
                // it a step forward. With three, 2 to 0 wraps to +1 and 0 to 2 to -1. With four, 0
                // to 2 is neither and is refused.
                if (to == from) o.SectorShift = 0;
                else if (to == from + 1) o.SectorShift = 1;
                else if (to == from - 1) o.SectorShift = -1;
                else if (to == (from + 1) % n) o.SectorShift = 1;
                else if (to == (from - 1 + n) % n) o.SectorShift = -1;
                else throw Fail(o.Line, o.Label, $"jumps from sector {from} to sector {to}; a teleport moves to the next or the previous sector only");
            }
        }

        // ------------------------------------------------------------ clause reading

        private sealed class Clauses
        {
            private readonly Run run;
            private readonly string obj;
            private readonly LevelDeclarationLine d;
            /// <summary>
            /// Index of the next unread token; the tokens start after the id. The readers below
            /// move it past what they accept and leave it alone when they answer false or null.
            /// </summary>
            private int at;

            public Clauses(Run run, string obj, LevelDeclarationLine d)
            {
                this.run = run;
                this.obj = obj;
                this.d = d;
            }

            public bool Done => at >= d.Tokens.Count;
            public bool LastWasQuoted { get; private set; }

            private LevelFormatException Fail(string problem) => run.Fail(d.Line, obj, problem);

            /// <summary>
            /// Call only while Done is false, as it does not test for the end. LastWasQuoted
            /// describes the word taken here and is not changed by the other readers.
            /// </summary>
            public string NextWord()
            {
                var t = d.Tokens[at++];
                LastWasQuoted = t.Quoted;
                return t.Text;
            }

            /// <summary>Whether the setting was given on the line.</summary>
            public bool Said(string word)
            {
                // Searches the whole line, including tokens already read, so it can be asked after
                // the loop has finished.
                foreach (var t in d.Tokens) if (!t.Quoted && t.Text == word) return true;
                return false;
            }

            public bool Take(string word)
            {
                // Quoted text does not match even when the letters do, so a sign's line cannot
                // pass for a keyword.
                if (Done || d.Tokens[at].Quoted || d.Tokens[at].Text != word) return false;
                at++;
                return true;
            }

            public void Expect(string word, string after)
            {
                if (!Take(word)) throw Fail($"'{after}' must be followed by '{word}'");
            }

            /// <summary>
            /// An id is a single character, and setting words are longer. That is what lets a list
            /// of ids end without a mark: in 'toggles d e once', Ids takes d and e and stops at
            /// 'once'.
            /// </summary>
            private static bool IsIdToken(LevelToken t) => !t.Quoted && (t.Text == "@" || (t.Text.Length == 1 && IsIdChar(t.Text[0])));

            public List<string> Ids(string after, bool atLeastOne)
            {
                var ids = new List<string>();
                while (!Done && IsIdToken(d.Tokens[at])) ids.Add(d.Tokens[at++].Text);
                if (atLeastOne && ids.Count == 0) throw Fail($"'{after}' needs one or more ids, as in '{after} d e'");
                return ids;
            }

            public string Id(string after)
            {
                // '@' counts as an id token but has no object behind it, so it is refused here.
                // Place below accepts it for settings that mean a spot on the map.
                if (Done || !IsIdToken(d.Tokens[at]) || d.Tokens[at].Text == "@") throw Fail($"'{after}' needs an id");
                return d.Tokens[at++].Text;
            }

            public string Place(string after)
            {
                if (Done || !IsIdToken(d.Tokens[at])) throw Fail($"'{after}' needs an id or '@'");
                return d.Tokens[at++].Text;
            }

            public string Word(string after, string example)
            {
                if (Done || d.Tokens[at].Quoted) throw Fail($"'{after}' needs {example}");
                string w = d.Tokens[at++].Text;
                // The limit is on length alone: a short word would turn up inside other names by
                // chance.
                if (w.Length < 3) throw Fail($"'{after} {w}': a word of at least three letters, so it does not match names by accident");
                return w;
            }

            public string Quoted(string after)
            {
                if (Done || !d.Tokens[at].Quoted) throw Fail($"'{after}' needs a line in quotes");
                return d.Tokens[at++].Text;
            }

            public Direction? OptionalDirection()
            {
                // Takes the token only if it is a direction; otherwise it stays for the next
                // reader, so a word that follows 'to u' is still read as a setting.
                if (!Done && !d.Tokens[at].Quoted && Directions.TryParse(d.Tokens[at].Text, out var dir)) { at++; return dir; }
                return null;
            }

            public Direction Direction(string after)
                => OptionalDirection() ?? throw Fail($"'{after}' needs north, east, south or west");

            public List<Direction> DirectionList(string after)
            {
                var list = new List<Direction>();
                // Ends at the first token that is not a direction: 'arms north south facing east'
                // gives two arms and leaves 'facing' for the loop.
                while (OptionalDirection() is { } dir)
                {
                    if (list.Contains(dir)) throw Fail($"'{after}' names {dir.ToString().ToLowerInvariant()} twice");
                    list.Add(dir);
                }
                if (list.Count == 0) throw Fail($"'{after}' needs one or more of north, east, south, west");
                return list;
            }

            public float Seconds(string after)
            {
                if (Done) throw Fail($"'{after}' needs a time, as in '{after} 2s'");
                string w = d.Tokens[at].Text;
                // The 's' is optional, so '2s' and '2' are equal. Zero is refused and 600 is
                // allowed; callers rely on the result being above zero to tell a given time from a
                // missing one.
                if (w.EndsWith('s')) w = w[..^1];
                if (!LevelParser.TryNumber(w, out float s) || s <= 0 || s > 600) throw Fail($"'{after} {d.Tokens[at].Text}' is not a time from 0 to 600 seconds");
                at++;
                return s;
            }

            public float Number(string after, float min, float max, bool whole = false)
            {
                if (Done || d.Tokens[at].Quoted || !LevelParser.TryNumber(d.Tokens[at].Text, out float v))
                    throw Fail($"'{after}' needs a number");
                // Both limits are included. 'whole' compares the value with its floor, so '3.0'
                // passes and '3.5' does not.
                if (v < min || v > max || (whole && v != MathF.Floor(v)))
                    throw Fail($"'{after} {d.Tokens[at].Text}' is not {(whole ? "a whole number" : "a number")} from {min} to {max}");
                at++;
                return v;
            }

            public int Integer(string after)
            {
                // Takes digits only, so a minus sign is already a fault here. Upper limits are
                // left to the callers, which know the range.
                if (Done || !int.TryParse(d.Tokens[at].Text, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                    throw Fail($"'{after}' needs a number");
                at++;
                return v;
            }

            /// <summary>Two numbers in a row ("view 12 4"); otherwise nothing is taken.</summary>
            public bool PeekPoint(out float a, out float b)
            {
                a = b = 0;
                if (at + 1 >= d.Tokens.Count || d.Tokens[at].Quoted || d.Tokens[at + 1].Quoted) return false;
                if (!LevelParser.TryNumber(d.Tokens[at].Text, out a) || !LevelParser.TryNumber(d.Tokens[at + 1].Text, out b)) return false;
                // On success both tokens are taken, in spite of the method's name. On failure the
                // cursor stays, and the out values must not be used, as the first may already hold
                // a parsed number.
                at += 2;
                return true;
            }
        }
    }
}
