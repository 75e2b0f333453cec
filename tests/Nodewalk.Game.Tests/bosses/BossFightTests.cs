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

    // ------------------------------------------------------------------ a slower player

    public static TheoryData<string> Levels => new(level.format.LevelFileTests.BossLevels);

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
        using var f = new Fight(level);
        var bot = f.Bot;
        bot.Reaction = 0.5f;
        bot.Retarget = 0.5f;
        bot.Aim = 0.75f;
        bot.PressGap = 0.6f;
        f.EnterArena();
        BossHealth boss;
        Func<Health?> target;
        if (level == "12x1")
        {
            Assert.True(f.G.H.RunUntil(() => Monkey(f) is { godMode: false }, 3f), "the monkey never came");
            boss = Monkey(f)!;
            var m = boss.GetComponent<MonkeyBossBehavior>()!;
            var anim = boss.GetComponent<Animator>()!;
            bot.Danger = () => Rings(m.pooler[0]).Concat(anim.CurrentStateName is MonkeyBossBehavior.ReadyTrigger or MonkeyBossBehavior.MeleeTrigger
                ? FightPlayer.Around(m.boss.ReservedNode.worldPosition, 3f).Where(p => Vector3.Distance(p, m.boss.ReservedNode.worldPosition) <= m.boss.attackDistance)
                : []);
            target = () => boss;
        }
        else
        {
            boss = f.Boss;
            var b = boss;
            target = () => b;
            if (boss.GetComponent<BigEyeBossBehavior>() is { } e) bot.Danger = () => Rings(e.pooler);
            if (boss.GetComponent<PCBossBehavior>() is { } pcb)
            {
                target = () => PcTarget(f, b);
                bot.Danger = () => Pellets().Concat(pcb.robots.Where(r => r.CurrentHP > 0 && r.GetComponent<Animator>()!.CurrentStateName == StrikeTell.WindUpTrigger)
                    .SelectMany(r => FightPlayer.Around(r.controller.ReservedNode.worldPosition, 3f).Where(p => Vector3.Distance(p, r.controller.ReservedNode.worldPosition) <= r.controller.attackDistance)));
            }
            if (boss.GetComponent<PeltierBossBehavior>() is { } c)
                bot.Danger = () => Flying(c.firstPhasePooler, 30f).Concat(Flying(c.thirdPhasePooler, 4.5f)).Concat(FrostNodes());
        }
        float start = bot.Elapsed;
        var hpLog = new List<string>();
        int last = f.G.Health.currentHP;
        bot.EveryFrame = () => { if (f.G.Health.currentHP != last) { last = f.G.Health.currentHP; hpLog.Add($"{last}@{bot.Elapsed - start:0.0}"); } };
        bool won = bot.Fight(target, () => !boss.alive, 400f);
        Assert.True(won, $"the fight is not won: boss at {boss.CurrentHP}, player at {f.G.Health.currentHP}");
        output.WriteLine($"{level}, slower player: won in {bot.Elapsed - start:0.0} s of fighting, {f.G.Health.currentHP} hit points left (hurt: {string.Join(" ", hpLog)}), {bot.Strikes} of {bot.Swings} swings aimed");
    }

    /// <summary>Out by the exit the boss's death opened: the level is stored as finished.</summary>
    private static void LeaveByTheExit(Fight f)
    {
        int index = int.Parse(f.Level[..f.Level.IndexOf('x')]) - 1;
        bool Finished() => StoreKit.StoredSeason(f.G.H).seasonLevelData![index].finished;
        Assert.True(f.Bot.WalkTo(f.CellOf('E'), until: Finished), $"the exit stays closed after the boss's death: player at {f.Bot.Here}, {f.G.Health.currentHP} hp");
    }

    // ------------------------------------------------------------------ the monkey

    private static MonkeyArena MonkeyArenaOf(Fight f) => LevelRig.Find("Boss m arena").GetComponent<MonkeyArena>()!;

    private static BossHealth? Monkey(Fight f) => MonkeyArenaOf(f).monkey?.GetComponent<BossHealth>();

    private static void DodgeMonkey(Fight f)
        => f.Bot.Danger = () => MonkeyArenaOf(f).monkey?.GetComponent<MonkeyBossBehavior>() is { } m ? Rings(m.pooler[0]) : [];

    [Fact]
    public void The_monkey_is_beaten_on_its_level_and_its_death_opens_the_way_out()
    {
        using var f = new Fight("12x1");
        f.EnterArena();
        Assert.True(f.G.H.RunUntil(() => Monkey(f) is { godMode: false }, 3f), "the monkey never came");
        DodgeMonkey(f);
        var monkey = Monkey(f)!;
        Assert.Equal("monkey_intro", monkey.GetComponent<BossVoice>()!.lastCue);
        float start = f.Bot.Elapsed;
        Assert.True(f.Bot.Fight(() => monkey, () => !monkey.alive, 240f), $"the fight is not won: monkey at {monkey.CurrentHP}, player at {f.G.Health.currentHP}");
        Report("12x1", f, f.Bot.Elapsed - start, f.G.Health.currentHP);
        Heard(f, monkey.GameObject, "monkey_death");
        LeaveByTheExit(f);
    }

    [Fact]
    public void Dying_to_the_monkey_and_restoring_sends_it_away_and_the_next_entry_brings_a_fresh_one()
    {
        using var f = new Fight("12x1");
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
        f.G.Die();
        f.G.Tap("Restore");
        f.G.H.RunFor(1.3f);
        Assert.True(first.IsDestroyed);
        Assert.Null(MonkeyArenaOf(f).monkey);
        Assert.True(f.G.Player.ActiveSelf);

        var trigger = f.CellOf('w');
        Assert.True(f.Bot.WalkTo(new Cell(trigger.Col, trigger.Row - 1)));
        Assert.True(f.G.H.RunUntil(() => Monkey(f) is { godMode: false }, 3f));
        var second = Monkey(f)!;
        Assert.Equal(second.MaxHP, second.CurrentHP);
        Assert.Equal(2, MonkeyArenaOf(f).arrivals);
    }

    // ------------------------------------------------------------------ the great eye

    private static void DodgeEye(Fight f, BossHealth eye)
        => f.Bot.Danger = () => Rings(eye.GetComponent<BigEyeBossBehavior>()!.pooler);

    [Fact]
    public void The_great_eye_is_beaten_on_its_level_and_its_death_opens_the_way_out()
    {
        using var f = new Fight("18x1");
        f.EnterArena();
        var eye = f.Boss;
        Assert.False(eye.godMode);
        Heard(f, eye.GameObject, "eye_intro");
        DodgeEye(f, eye);
        float start = f.Bot.Elapsed;
        Assert.True(f.Bot.Fight(() => eye, () => !eye.alive, 240f), $"the fight is not won: eye at {eye.CurrentHP}, player at {f.G.Health.currentHP}");
        Report("18x1", f, f.Bot.Elapsed - start, f.G.Health.currentHP);
        Heard(f, eye.GameObject, "eye_death");
        LeaveByTheExit(f);
    }

    [Fact]
    public void Dying_to_the_eye_and_restoring_puts_it_back_asleep_and_the_next_entry_starts_the_fight_over()
    {
        using var f = new Fight("18x1");
        var eye = f.Boss;
        var home = eye.Transform.Position;
        f.EnterArena();
        eye.SetInputValue(200);
        f.G.H.RunFor(8f);
        Assert.NotEqual(home, eye.Transform.Position);
        f.G.Die();
        f.G.Tap("Restore");
        f.G.H.RunFor(1.3f);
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

    [Fact]
    public void The_computer_is_beaten_on_its_level_and_its_death_opens_the_way_out()
    {
        using var f = new Fight("24x1");
        f.EnterArena();
        var pc = f.Boss;
        Heard(f, pc.GameObject, "pc_intro");
        float start = f.Bot.Elapsed;
        Assert.True(f.Bot.Fight(() => PcTarget(f, pc), () => !pc.alive, 300f), $"the fight is not won: computer at {pc.CurrentHP}, player at {f.G.Health.currentHP}");
        Report("24x1", f, f.Bot.Elapsed - start, f.G.Health.currentHP);
        Heard(f, pc.GameObject, "pc_death");
        LeaveByTheExit(f);
    }

    [Fact]
    public void Dying_to_the_computer_and_restoring_brings_back_its_robots_shield_and_sleep()
    {
        using var f = new Fight("24x1");
        var pc = f.Boss;
        var robots = Robots(pc).ToArray();
        var posts = robots.Select(r => r.Transform.Position).ToArray();
        var behaviour = pc.GetComponent<PCBossBehavior>()!;
        f.EnterArena();
        robots[0].SetInputValue(999);
        pc.SetInputValue(150);
        f.G.H.RunFor(22f);
        Assert.Contains(behaviour.walls, w => !w.ActiveSelf);
        f.G.Die();
        f.G.Tap("Restore");
        f.G.H.RunFor(1.3f);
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
    }

    // ------------------------------------------------------------------ the cooling machine

    private static void DodgeCooler(Fight f, BossHealth cooler)
    {
        var c = cooler.GetComponent<PeltierBossBehavior>()!;
        f.Bot.Danger = () => Flying(c.firstPhasePooler, 6f).Concat(Flying(c.thirdPhasePooler, 4.5f)).Concat(FrostNodes());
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

    [Fact]
    public void The_peltier_is_beaten_on_the_seasons_last_level_and_its_death_opens_the_way_out()
    {
        using var f = new Fight("30x1");
        f.EnterArena();
        var cooler = f.Boss;
        Heard(f, cooler.GameObject, "peltier_intro");
        DodgeCooler(f, cooler);
        float start = f.Bot.Elapsed;
        Assert.True(f.Bot.Fight(() => cooler, () => !cooler.alive, 300f), $"the fight is not won: peltier at {cooler.CurrentHP}, player at {f.G.Health.currentHP}");
        Report("30x1", f, f.Bot.Elapsed - start, f.G.Health.currentHP);
        Heard(f, cooler.GameObject, "peltier_death");
        LeaveByTheExit(f);
    }

    [Fact]
    public void Dying_to_the_peltier_and_restoring_puts_its_crates_and_missiles_away_and_the_level_music_back()
    {
        using var f = new Fight("30x1");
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
        f.G.Die();
        f.G.Tap("Restore");
        f.G.H.RunFor(1.3f);
        Assert.Equal(crates, c.firstCrateArea.Position);
        Assert.True(c.firstPhasePooler.Count(m => m.IsActived()) <= 1);
        Assert.True(cooler.godMode);
        Assert.Equal(cooler.MaxHP, cooler.CurrentHP);
        Assert.Same(levelMusic, music.collection);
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
