namespace Nodewalk.Game.Tests.bosses;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Tests.flow;
using Nodewalk.Game.Tests.levels;
using Xunit.Abstractions;

/// <summary>
/// Each boss on its real level, in the real game: a scripted player walks into the arena, wins the fight and
/// leaves by the exit its death opens; or dies in the fight, restores, and finds the fight set up from the start.
/// </summary>
public class BossFightTests(ITestOutputHelper output)
{
    private sealed class Fight : IDisposable
    {
        public readonly GameFlow G;
        public readonly FightPlayer Bot;
        public readonly string Level;

        public Fight(string level)
        {
            Level = level;
            G = new GameFlow(startScene: level);
            Assert.True(G.H.RunUntil(() => G.Ui.currentState == G.Ui.stateDuringGame && !G.Ui.IsChangingScene, 10f));
            G.Settle();
            Bot = new FightPlayer(G, LevelRig.Model(level));
        }

        public Cell CellOf(char symbol)
        {
            foreach (var p in Bot.Level.Pieces)
                if ((p.Id ?? "") == symbol.ToString() || (symbol == 'E' && p.Kind == PieceKind.Exit)) return p.Cell;
            throw new InvalidOperationException($"no '{symbol}' in {Level}");
        }

        /// <summary>Through the teleporter and into the arena, over the trigger.</summary>
        public void EnterArena()
        {
            // The teleporter carries the player off before the step onto it ends.
            Assert.True(Bot.WalkTo(CellOf('T'), until: () => G.Settings.indexWaypoint == 1));
            G.H.RunFor(0.5f);
            Assert.Equal(1, G.Settings.indexWaypoint);
            var trigger = CellOf('w');
            Assert.True(Bot.WalkTo(new Cell(trigger.Col, trigger.Row - 1)));
        }

        public BossHealth Boss => LevelRig.Find("Boss " + BossId).GetComponent<BossHealth>()!;
        public string BossId => Bot.Level.Objects.First(o => o.Kind == PieceKind.Boss).Id;

        public void Dispose() => G.Dispose();
    }

    private static IEnumerable<Vector3> Rings<T>(IEnumerable<T> pool)
    {
        foreach (var item in pool)
            if (item is Component c && c.GetComponent<DropMarker>() is { } d && d.marker.ActiveSelf)
                foreach (var p in FightPlayer.Around(d.marker.Transform.Position, 0f)) yield return p;
    }

    private static IEnumerable<Vector3> Flying(IEnumerable<Contracts.IPool> pool, float ahead)
    {
        foreach (var item in pool)
        {
            if (!item.IsActived() || item is not Component c) continue;
            var t = c.Transform;
            yield return t.Position;
            for (float d = 1.5f; d <= ahead; d += 1.5f) yield return t.Position + t.Forward * d;
        }
    }

    /// <summary>The boss's voice played <paramref name="sound"/> last (its arrival, or at the end its death).</summary>
    private static void Heard(Fight f, GameObject boss, string sound)
    {
        var voice = boss.GetComponent<BossVoice>()!;
        Assert.True(f.G.H.RunUntil(() => voice.lastCue == sound, 1f), $"{boss.Name}: heard {voice.lastCue ?? "nothing"}, not {sound}");
        Assert.True(voice.voice.audioClips.Select(c => c.Data.Length).Sum() > AudioClip.DefaultSampleRate, "the voice is silent");
    }

    private void Report(string level, Fight f, float seconds, int hpLeft)
        => output.WriteLine($"{level}: won in {seconds:0.0} s of fighting, {hpLeft} hit points left");

    // ------------------------------------------------------------------ the four fights as data

    /// <summary>
    /// One boss's fight as the players here meet it: how its boss is found awake after the entry, what the quick
    /// player and the slower one step off, what they strike, and how dying in the fight is set up and checked.
    /// </summary>
    private sealed record Boss(
        string Level,
        string Name,
        string Voice,
        float Limit,
        Func<Fight, BossHealth?> Awake,
        Func<Fight, BossHealth, Func<IEnumerable<Vector3>>> Dodge,
        Func<Fight, BossHealth, Func<IEnumerable<Vector3>>> Wary,
        Func<Fight, BossHealth, Func<Health?>> Target,
        Func<Fight, Action> Restore);

    private static readonly Dictionary<string, Boss> Bosses = new Boss[]
    {
        new("12x1", "monkey", "monkey", 240f, Monkey,
            Dodge: (f, _) => () => MonkeyArenaOf(f).monkey?.GetComponent<MonkeyBossBehavior>() is { } m ? Rings(m.pooler[0]) : [],
            Wary: (_, boss) => MonkeyWary(boss),
            Target: (_, boss) => () => boss,
            Restore: MonkeyRestore),
        new("18x1", "eye", "eye", 240f, f => f.Boss,
            Dodge: (_, eye) => () => Rings(eye.GetComponent<BigEyeBossBehavior>()!.pooler),
            Wary: (_, eye) => () => Rings(eye.GetComponent<BigEyeBossBehavior>()!.pooler),
            Target: (_, boss) => () => boss,
            Restore: EyeRestore),
        new("24x1", "computer", "pc", 300f, f => f.Boss,
            Dodge: (_, _) => () => [],
            Wary: (_, pc) => ComputerWary(pc),
            Target: (f, pc) => () => PcTarget(f, pc),
            Restore: ComputerRestore),
        new("30x1", "peltier", "peltier", 300f, f => f.Boss,
            Dodge: (_, cooler) => CoolerDangers(cooler, rowsAhead: 6f),
            Wary: (_, cooler) => CoolerDangers(cooler, rowsAhead: 30f),
            Target: (_, boss) => () => boss,
            Restore: CoolerRestore),
    }.ToDictionary(b => b.Level);

    public static TheoryData<string> Levels => new(level.format.LevelFileTests.BossLevels);

    private static Boss Of(string level) => Bosses.TryGetValue(level, out var b) ? b : throw new InvalidOperationException($"no fight here for the boss level {level}");

    private static BossHealth Woken(Fight f, Boss c)
    {
        Assert.True(f.G.H.RunUntil(() => c.Awake(f) is { godMode: false }, 3f), $"the {c.Name} never woke");
        return c.Awake(f)!;
    }

    /// <summary>Out by the exit the boss's death opened: the level is stored as finished.</summary>
    private static void LeaveByTheExit(Fight f)
    {
        int index = int.Parse(f.Level[..f.Level.IndexOf('x')]) - 1;
        bool Finished() => StoreKit.StoredSeason(f.G.H).seasonLevelData![index].finished;
        Assert.True(f.Bot.WalkTo(f.CellOf('E'), until: Finished), $"the exit stays closed after the boss's death: player at {f.Bot.Here}, {f.G.Health.currentHP} hp");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_boss_is_beaten_on_its_level_and_its_death_opens_the_way_out(string level)
    {
        var c = Of(level);
        using var f = new Fight(level);
        f.EnterArena();
        var boss = Woken(f, c);
        Heard(f, boss.GameObject, c.Voice + "_intro");
        f.Bot.Danger = c.Dodge(f, boss);
        float start = f.Bot.Elapsed;
        Assert.True(f.Bot.Fight(c.Target(f, boss), () => !boss.alive, c.Limit), $"the fight is not won: {c.Name} at {boss.CurrentHP}, player at {f.G.Health.currentHP}");
        Report(level, f, f.Bot.Elapsed - start, f.G.Health.currentHP);
        Heard(f, boss.GameObject, c.Voice + "_death");
        LeaveByTheExit(f);
    }

    /// <summary>
    /// Each fight won by a slower, clumsier player than the others here: half a second to notice a warning or that
    /// the boss moved, a quarter of its swings wide, a press of the button every 0.3 to 0.9 s. It sees what a person
    /// sees: the rings, the frost, a missile's or a shot's whole lane, the monkey's crouch and a robot's wind-up
    /// before a blow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_slower_less_precise_player_still_wins_each_fight(string level)
    {
        var c = Of(level);
        using var f = new Fight(level);
        var bot = f.Bot;
        bot.Reaction = 0.5f;
        bot.Retarget = 0.5f;
        bot.Aim = 0.75f;
        bot.PressGap = 0.6f;
        f.EnterArena();
        var boss = Woken(f, c);
        bot.Danger = c.Wary(f, boss);
        float start = bot.Elapsed;
        var hpLog = new List<string>();
        int last = f.G.Health.currentHP;
        bot.EveryFrame = () => { if (f.G.Health.currentHP != last) { last = f.G.Health.currentHP; hpLog.Add($"{last}@{bot.Elapsed - start:0.0}"); } };
        bool won = bot.Fight(c.Target(f, boss), () => !boss.alive, 400f);
        Assert.True(won, $"the fight is not won: boss at {boss.CurrentHP}, player at {f.G.Health.currentHP}");
        output.WriteLine($"{level}, slower player: won in {bot.Elapsed - start:0.0} s of fighting, {f.G.Health.currentHP} hit points left (hurt: {string.Join(" ", hpLog)}), {bot.Strikes} of {bot.Swings} swings aimed");
    }

    /// <summary>
    /// The player hurts the fight and dies in it; after the restore the fight is set up from the start: the monkey
    /// sent away and a fresh one at the next entry, the eye asleep at home and its script from its first step, the
    /// computer's robots, shield and sleep back, the Peltier's crates and missiles put away and the level's music back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Dying_in_a_fight_and_restoring_sets_the_fight_up_from_the_start(string level)
    {
        using var f = new Fight(level);
        var restored = Of(level).Restore(f);
        f.G.Die();
        f.G.Tap("Restore");
        f.G.H.RunFor(1.3f);
        restored();
    }

    // ------------------------------------------------------------------ the monkey

    private static MonkeyArena MonkeyArenaOf(Fight f) => LevelRig.Find("Boss m arena").GetComponent<MonkeyArena>()!;

    private static BossHealth? Monkey(Fight f) => MonkeyArenaOf(f).monkey?.GetComponent<BossHealth>();

    /// <summary>Its rings, and its reach while it crouches or strikes.</summary>
    private static Func<IEnumerable<Vector3>> MonkeyWary(BossHealth boss)
    {
        var m = boss.GetComponent<MonkeyBossBehavior>()!;
        var anim = boss.GetComponent<Animator>()!;
        return () => Rings(m.pooler[0]).Concat(anim.CurrentStateName is MonkeyBossBehavior.ReadyTrigger or MonkeyBossBehavior.MeleeTrigger
            ? FightPlayer.Around(m.boss.ReservedNode.worldPosition, 3f).Where(p => Vector3.Distance(p, m.boss.ReservedNode.worldPosition) <= m.boss.attackDistance)
            : []);
    }

    private static Action MonkeyRestore(Fight f)
    {
        // Up to the trigger: a new monkey is shielded, and shows it, until its script starts a second later.
        Assert.True(f.Bot.WalkTo(f.CellOf('T'), until: () => f.G.Settings.indexWaypoint == 1));
        f.G.H.RunFor(0.5f);
        Assert.True(f.Bot.WalkTo(f.CellOf('w'), until: () => Monkey(f) is not null));
        f.G.H.Frames(2);
        Assert.True(Monkey(f)!.godMode);
        Assert.True(MonkeyArenaOf(f).monkey!.Transform.GetChild(1).GameObject.ActiveSelf);
        Monkey(f)!.SetInputValue(50);
        Assert.Equal(Monkey(f)!.MaxHP, Monkey(f)!.CurrentHP);
        Assert.True(f.G.H.RunUntil(() => Monkey(f) is { godMode: false }, 3f));
        var first = MonkeyArenaOf(f).monkey!;
        first.GetComponent<BossHealth>()!.SetInputValue(100);
        f.G.H.RunFor(4f);
        return () =>
        {
            // Sent away, and the next entry brings a fresh one.
            Assert.True(first.IsDestroyed);
            Assert.Null(MonkeyArenaOf(f).monkey);
            Assert.True(f.G.Player.ActiveSelf);
            var trigger = f.CellOf('w');
            Assert.True(f.Bot.WalkTo(new Cell(trigger.Col, trigger.Row - 1)));
            Assert.True(f.G.H.RunUntil(() => Monkey(f) is { godMode: false }, 3f));
            var second = Monkey(f)!;
            Assert.Equal(second.MaxHP, second.CurrentHP);
            Assert.Equal(2, MonkeyArenaOf(f).arrivals);
        };
    }

    // ------------------------------------------------------------------ the great eye

    private static Action EyeRestore(Fight f)
    {
        var eye = f.Boss;
        var home = eye.Transform.Position;
        f.EnterArena();
        eye.SetInputValue(200);
        f.G.H.RunFor(8f);
        Assert.NotEqual(home, eye.Transform.Position);
        return () =>
        {
            // Back asleep at home, and the next entry starts the fight over.
            Assert.Equal(home, eye.Transform.Position);
            Assert.True(eye.godMode);
            Assert.Equal(eye.MaxHP, eye.CurrentHP);
            Assert.False(eye.Transform.GetChild(0).GameObject.ActiveSelf);
            f.G.H.RunFor(6f);
            Assert.Equal(home, eye.Transform.Position);
            var trigger = f.CellOf('w');
            Assert.True(f.Bot.WalkTo(new Cell(trigger.Col, trigger.Row - 1)));
            Assert.False(eye.godMode);
            Assert.Equal(0, eye.GetComponent<BigEyeBossBehavior>()!.stepPointer);
        };
    }

    // ------------------------------------------------------------------ the computer

    private static IEnumerable<EnemyHealth> Robots(BossHealth pc) => pc.GetComponent<PCBossBehavior>()!.robots;

    private static Health? PcTarget(Fight f, BossHealth pc)
    {
        var here = f.Bot.Here;
        foreach (var r in Robots(pc))
        {
            if (r.CurrentHP < 1) continue;
            var n = r.controller.ReservedNode;
            if (Math.Abs(n.gridX - here.gridX) + Math.Abs(n.gridY - here.gridY) <= 2) return r;
        }
        return pc;
    }

    /// <summary>The turrets' shots in flight, and the reach of a robot winding up.</summary>
    private static Func<IEnumerable<Vector3>> ComputerWary(BossHealth pc)
    {
        var pcb = pc.GetComponent<PCBossBehavior>()!;
        return () => Pellets().Concat(pcb.robots.Where(r => r.CurrentHP > 0 && r.GetComponent<Animator>()!.CurrentStateName == StrikeTell.WindUpTrigger)
            .SelectMany(r => FightPlayer.Around(r.controller.ReservedNode.worldPosition, 3f).Where(p => Vector3.Distance(p, r.controller.ReservedNode.worldPosition) <= r.controller.attackDistance)));
    }

    /// <summary>The lanes of the turrets' shots in flight.</summary>
    private static IEnumerable<Vector3> Pellets()
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            var roots = new List<GameObject>();
            scene.GetRootObjects(roots);
            foreach (var r in roots)
                if (r.ActiveSelf && r.GetComponent<AIArrowType>() is { } a)
                    for (float d = 0f; d <= a.rangeToReach; d += 1.5f) yield return r.Transform.Position + r.Transform.Forward * d;
        }
    }

    private static Action ComputerRestore(Fight f)
    {
        var pc = f.Boss;
        var robots = Robots(pc).ToArray();
        var posts = robots.Select(r => r.Transform.Position).ToArray();
        var behaviour = pc.GetComponent<PCBossBehavior>()!;
        f.EnterArena();
        robots[0].SetInputValue(999);
        pc.SetInputValue(150);
        f.G.H.RunFor(22f);
        Assert.Contains(behaviour.walls, w => !w.ActiveSelf);
        return () =>
        {
            // Its robots, shield and sleep back.
            Assert.All(behaviour.walls, w => Assert.True(w.ActiveSelf));
            Assert.All(behaviour.walls, w => Assert.False(GridManager.NodeFromWorldPoint(w.Transform.Position).walkable));
            Assert.All(behaviour.turrets, t => Assert.False(t.ActiveSelf));
            Assert.True(pc.godMode);
            Assert.Equal(pc.MaxHP, pc.CurrentHP);
            for (int i = 0; i < robots.Length; i++)
            {
                Assert.True(robots[i].CurrentHP > 0);
                Assert.Equal(posts[i], robots[i].Transform.Position);
            }
        };
    }

    // ------------------------------------------------------------------ the cooling machine

    /// <summary>The row missiles' lanes <paramref name="rowsAhead"/> ahead, the homing missiles' way, and the frost.</summary>
    private static Func<IEnumerable<Vector3>> CoolerDangers(BossHealth cooler, float rowsAhead)
    {
        var c = cooler.GetComponent<PeltierBossBehavior>()!;
        return () => Flying(c.firstPhasePooler, rowsAhead).Concat(Flying(c.thirdPhasePooler, 4.5f)).Concat(FrostNodes());
    }

    private static IEnumerable<Vector3> FrostNodes()
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
        {
            var roots = new List<GameObject>();
            scene.GetRootObjects(roots);
            foreach (var r in roots)
                if (r.GetComponent<FrostBurst>() is { } burst)
                {
                    foreach (var m in burst.marks) yield return m.Transform.Position;
                    foreach (var s in burst.spikes) yield return s.Transform.Position;
                }
        }
    }

    private static Action CoolerRestore(Fight f)
    {
        var cooler = f.Boss;
        var c = cooler.GetComponent<PeltierBossBehavior>()!;
        var music = MusicController.Find()!;
        var levelMusic = music.collection;
        f.EnterArena();
        Assert.IsType<MusicBossCollection>(music.collection);
        var crates = c.firstCrateArea.Position;
        cooler.SetInputValue(300);
        f.G.H.RunFor(7f + 10f + 4f);
        c.ChangeLocationOfAreas();
        Assert.NotEqual(crates, c.firstCrateArea.Position);
        Assert.Contains(c.firstPhasePooler, m => m.IsActived());
        return () =>
        {
            // Its crates and missiles put away, and the level's music back.
            Assert.Equal(crates, c.firstCrateArea.Position);
            Assert.True(c.firstPhasePooler.Count(m => m.IsActived()) <= 1);
            Assert.True(cooler.godMode);
            Assert.Equal(cooler.MaxHP, cooler.CurrentHP);
            Assert.Same(levelMusic, music.collection);
        };
    }
}

/// <summary>The bosses' sounds only play: a fight goes the same way with them and without them.</summary>
public class BossVoiceTests
{
    public static TheoryData<string> Levels => new(level.format.LevelFileTests.BossLevels);

    private static string Fight(string level, bool silenced)
    {
        using var g = new GameFlow(startScene: level);
        Assert.True(g.H.RunUntil(() => g.Ui.currentState == g.Ui.stateDuringGame && !g.Ui.IsChangingScene, 10f));
        g.Settle();
        var bot = new FightPlayer(g, LevelRig.Model(level));
        var voices = new List<BossVoice>();
        int cues = 0;
        bot.EveryFrame = () =>
        {
            voices.Clear();
            foreach (var scene in World.Current.Scenes.LoadedScenes)
            {
                var roots = new List<GameObject>();
                scene.GetRootObjects(roots);
                foreach (var r in roots) r.GetComponentsInChildren(voices, includeInactive: true);
            }
            foreach (var v in voices)
            {
                if (silenced) v.Enabled = false;
                cues = Math.Max(cues, v.cues);
            }
        };
        Cell CellOf(char symbol) => bot.Level.Pieces.First(p => (p.Id ?? "") == symbol.ToString()).Cell;
        Assert.True(bot.WalkTo(CellOf('T'), until: () => g.Settings.indexWaypoint == 1));
        var trigger = CellOf('w');
        Assert.True(bot.WalkTo(new Cell(trigger.Col, trigger.Row - 1)));
        // Fight on for a while, striking whatever boss is in reach.
        var boss = () => voices.Select(v => v.GetComponent<BossHealth>()).FirstOrDefault(h => h is not null);
        bot.Fight(() => boss(), () => false, 25f);
        Assert.Equal(silenced, cues == 0);
        var b = boss()!;
        return $"player {g.Player.Transform.Position} {g.Health.currentHP} hp, boss {b.Transform.Position} {b.CurrentHP} hp, next draw {Rand.Value}";
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_fight_with_the_bosses_voices_goes_exactly_as_one_without_them(string level)
        => Assert.Equal(Fight(level, silenced: true), Fight(level, silenced: false));
}

/// <summary>The boss levels as levels: three secrets each, all of them reachable with the boss beaten.</summary>
public class BossLevelTests
{
    public static TheoryData<string> Levels => new(level.format.LevelFileTests.BossLevels);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_boss_level_has_three_secrets_and_is_finished_with_all_of_them(string name)
    {
        var model = LevelRig.Model(name);
        Assert.Equal(3, model.OfKind(PieceKind.Secret).Count());
        Assert.NotNull(new LevelSolver(model).Solve(allSecrets: true));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_boss_its_trigger_and_its_props_share_one_sector_whose_entry_is_outside_the_trigger(string name)
    {
        var model = LevelRig.Model(name);
        var boss = Assert.Single(model.Objects, o => o.Kind == PieceKind.Boss);
        int sector = boss.Pieces[0].Sector;
        var trigger = Assert.Single(model.Objects, o => o.Kind == PieceKind.Trigger && o.Wakes.Contains(boss));
        Assert.All(trigger.Pieces, p => Assert.Equal(sector, p.Sector));
        Assert.DoesNotContain(trigger.Pieces, p => p.Cell == model.Sectors[sector].Entry);
    }
}
