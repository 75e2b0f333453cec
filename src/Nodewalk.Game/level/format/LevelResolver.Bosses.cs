/*
 * Reads the settings of bosses and their crate areas, then links each boss to the props its fight
 * needs. The work has two steps that share the dictionaries of Run: ReadBossSetting stores the ids
 * a description names, and ResolveBosses later turns them into objects through Prop and checks
 * kinds, counts and sectors. The second step needs every piece to have its sector already. It
 * appends to the model's lists, so it must run once per level. The first fault ends the run with
 * an exception.
 */
namespace Nodewalk.Game.Level;

using Nodewalk.Game.Bosses;

public static partial class LevelResolver
{
    /// <summary>
    /// The word in the file is not always the enum's name: "pc" is Computer, "peltier" is
    /// CoolingMachine. A new boss also needs a case in ResolveBosses, where a kind without one
    /// would pass with its props unchecked, and its word in the messages that list the choices.
    /// </summary>
    private static readonly Dictionary<string, BossKind> BossWords = new(StringComparer.Ordinal)
    {
        ["monkey"] = BossKind.Monkey,
        ["eye"] = BossKind.GreatEye,
        ["pc"] = BossKind.Computer,
        ["peltier"] = BossKind.CoolingMachine,
    };

    /// <summary>A boss and the props its script drives: made by the boss builder.</summary>
    public static bool IsBossPart(PieceKind k) => k is PieceKind.Boss or PieceKind.Robot or PieceKind.Sentry or PieceKind.Shield or PieceKind.Crates;

    /// <summary>
    /// These lists are plain text: keep them in step with the words ReadBossSetting accepts.
    /// </summary>
    private static string BossSettingsOf(PieceKind k) => k == PieceKind.Boss
        ? "monkey, eye, pc or peltier; walks, robots, sentries, shield, crates, opens, music, hp, facing"
        : "marks";

    private sealed partial class Run
    {
        /// <summary>
        /// Ids as written, keyed by the object whose description names them. An object without an
        /// entry did not give that setting, which is how ResolveBosses finds what is missing.
        /// </summary>
        private readonly Dictionary<LevelObject, List<string>> walkIds = new();
        private readonly Dictionary<LevelObject, (string robots, string? turrets, string? shield)> pcIds = new();
        private readonly Dictionary<LevelObject, string> turretIds = new(), shieldIds = new(), marksIds = new();
        private readonly Dictionary<LevelObject, List<string>> crateIds = new();

        /// <summary>
        /// True means the word was a boss setting and its values have been taken from the clauses;
        /// false leaves the word to the caller. Settings may come in any order, since nothing is
        /// looked up here.
        /// </summary>
        private bool ReadBossSetting(LevelObject o, string word, Clauses c)
        {
            // Must come before the test for bosses below, which would turn crates away.
            if (o.Kind == PieceKind.Crates && word == "marks")
            {
                marksIds[o] = c.Id("marks");
                return true;
            }
            if (o.Kind != PieceKind.Boss) return false;
            // The boss's word stands alone, without a value. A second one, as in "monkey, eye", is
            // refused rather than replacing the first.
            if (BossWords.TryGetValue(word, out var kind))
            {
                if (o.Boss is not null) throw Fail(o.Line, o.Label, $"is already a {o.Boss}; one boss per description");
                o.Boss = kind;
                return true;
            }
            switch (word)
            {
                case "walks": walkIds[o] = c.Ids("walks", atLeastOne: true); return true;
                case "robots": pcIds[o] = (c.Id("robots"), null, null); return true;
                case "sentries": turretIds[o] = c.Id("sentries"); return true;
                case "shield": shieldIds[o] = c.Id("shield"); return true;
                case "crates": crateIds[o] = c.Ids("crates", atLeastOne: true); return true;
                // Goes into the toggle ids shared with the rest of Run; ResolveBosses does not
                // touch them.
                case "opens": toggleIds[o] = c.Ids("opens", atLeastOne: true); return true;
                case "music": o.BossMusic = c.Word("music", "a music clip, as in 'music boss_loop'"); return true;
                case "hp":
                    o.BossHP = c.Integer("hp");
                    // Zero is refused because BossHP 0 already means the boss's own default, which
                    // is what leaving "hp" out gives.
                    if (o.BossHP < 1) throw Fail(o.Line, o.Label, "'hp' must be at least 1");
                    return true;
                case "facing": o.Facing = c.Direction("facing"); return true;
                default: return false;
            }
        }

        /// <summary>
        /// Finds the object behind an id and makes sure it has the wanted kind and at least one
        /// node. The text in "what" opens the message after the label, as in "walks to switch a,
        /// which is not a spot". Faults point to the description that names the prop, which for
        /// marks is the crate area, not the boss.
        /// </summary>
        private LevelObject Prop(LevelObject boss, string id, PieceKind kind, string what)
        {
            var t = Target(boss, id, what);
            if (t.Kind != kind) throw Fail(boss.Line, boss.Label, $"{what} {t.Label}, which is not a {LevelObject.KindWord(kind)}");
            if (t.Pieces.Count == 0) throw Fail(boss.Line, boss.Label, $"{what} {t.Label}, which is not drawn");
            return t;
        }

        /// <summary>Each boss with what its script needs, all in the boss's own sector, so one restore puts the fight back.</summary>
        private void ResolveBosses()
        {
            foreach (var o in m.Objects)
            {
                if (o.Kind == PieceKind.Crates && !marksIds.ContainsKey(o))
                    throw Fail(o.Line, o.Label, "needs the spots it may move to, as in 'marks m'");
                if (o.Kind != PieceKind.Boss) continue;
                if (o.Boss is not { } kind) throw Fail(o.Line, o.Label, "say which boss: monkey, eye, pc or peltier");
                // Exactly one node is needed, as the sector is taken from the first piece alone.
                if (o.Pieces.Count != 1) throw Fail(o.Line, o.Label, $"is drawn {o.Pieces.Count} times; a boss stands on one node");
                int sector = o.Pieces[0].Sector;
                if (sector < 0) throw Fail(o.Line, o.Label, $"at {o.Pieces[0].Cell} is in no sector: a boss needs one to be put back after a death");
                // Every node of the prop counts: with the boss in sector 1, robots in sectors 1, 1
                // and 2 fail at the third.
                void SameSector(LevelObject prop)
                {
                    foreach (var p in prop.Pieces)
                        if (p.Sector != sector)
                            throw Fail(prop.Line, prop.Label, $"at {p.Cell} is in sector {p.Sector}, but its boss ({o.Label}) is in sector {sector}: a restore must put the whole fight back");
                }
                switch (kind)
                {
                    case BossKind.Monkey or BossKind.GreatEye:
                        if (!walkIds.TryGetValue(o, out var walks)) throw Fail(o.Line, o.Label, "needs the spots it walks to, as in 'walks p q'");
                        foreach (var id in walks)
                        {
                            var spot = Prop(o, id, PieceKind.Spot, "walks to");
                            SameSector(spot);
                            // The walk follows the ids as listed, and each id's nodes in reading
                            // order: "walks p q" with p drawn twice gives both p nodes, then q.
                            o.Walks.AddRange(spot.Pieces);
                        }
                        break;
                    case BossKind.Computer:
                        if (!pcIds.TryGetValue(o, out var pc) || !turretIds.TryGetValue(o, out var turrets) || !shieldIds.TryGetValue(o, out var shield))
                            throw Fail(o.Line, o.Label, "needs its robots, sentries and shield, as in 'robots r, sentries t, shield w'");
                        o.Robots = Prop(o, pc.robots, PieceKind.Robot, "has robots");
                        o.Turrets = Prop(o, turrets, PieceKind.Sentry, "has sentries");
                        o.Shield = Prop(o, shield, PieceKind.Shield, "has a shield");
                        // Spare sentries are fine: 3 robots pass with 4 sentries but not with 2.
                        if (o.Turrets.Pieces.Count < o.Robots.Pieces.Count)
                            throw Fail(o.Line, o.Label, $"has {o.Robots.Pieces.Count} robots but {o.Turrets.Pieces.Count} sentries: give at least one sentry per robot");
                        // The count comes from the boss's own behaviour, so the check follows if
                        // that constant changes.
                        if (o.Shield.Pieces.Count != PCBossBehavior.WALL_COUNT)
                            throw Fail(o.Line, o.Label, $"has a shield of {o.Shield.Pieces.Count} blocks; it takes exactly {PCBossBehavior.WALL_COUNT}");
                        SameSector(o.Robots);
                        SameSector(o.Turrets);
                        SameSector(o.Shield);
                        break;
                    case BossKind.CoolingMachine:
                        if (!crateIds.TryGetValue(o, out var crates) || crates.Count != 2)
                            throw Fail(o.Line, o.Label, "needs two crate areas, as in 'crates a b'");
                        foreach (var id in crates)
                        {
                            var area = Prop(o, id, PieceKind.Crates, "has crates");
                            SameSector(area);
                            // The spots hang on the area, so each of the two areas has its own,
                            // and they too must lie in the boss's sector.
                            area.Marks = Prop(area, marksIds[area], PieceKind.Spot, "marks");
                            SameSector(area.Marks);
                            o.CrateAreas.Add(area);
                        }
                        break;
                }
            }
        }
    }
}
