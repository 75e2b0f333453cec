namespace Nodewalk.Game.Tests.levels;

using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

public class LevelSolverTests
{
    public static TheoryData<string> Levels => new(LevelRig.Designed);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_designed_level_can_be_finished_from_its_start(string name)
    {
        var solver = new LevelSolver(LevelRig.Model(name));
        var plan = solver.Solve(allSecrets: false);
        Assert.True(plan is not null, $"{name} cannot be finished");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_designed_level_has_three_secrets_that_can_all_be_taken_on_one_way_to_the_exit(string name)
    {
        var solver = new LevelSolver(LevelRig.Model(name));
        Assert.Equal(3, solver.SecretCount);
        var plan = solver.Solve(allSecrets: true);
        Assert.True(plan is not null, $"{name} cannot be finished with all its secrets");
    }

    [Fact]
    public void The_designed_levels_together_use_every_mechanism_hazard_and_danger()
    {
        var models = LevelRig.Designed.Select(LevelRig.Model).ToList();
        var kinds = models.SelectMany(m => m.Pieces.Select(p => p.Kind).Concat(m.Objects.Select(o => o.Kind))).ToHashSet();
        // Casters and turrets wait for the levels after the first boss; bosses and their props are in the boss
        // levels, whose fights have tests of their own.
        foreach (var k in Enum.GetValues<PieceKind>().Where(k => k is not (PieceKind.Spot or PieceKind.Caster or PieceKind.Turret) && !LevelResolver.IsBossPart(k)))
            Assert.True(kinds.Contains(k), $"no level uses {k}");
        Assert.Contains(models, m => m.OfKind(PieceKind.Plate).Any(p => p.Declaration!.KeyWord is not null));
        Assert.Contains(models, m => m.Objects.Any(o => o.Kind == PieceKind.Teleport && o.SectorShift != 0));
        Assert.Contains(models, m => m.Rows > 0 && Enumerable.Range(0, m.Columns).Any(c => Enumerable.Range(0, m.Rows).Any(r => m.Grounds[c, r] == Ground.Hole)));
        Assert.Contains(models, m => m.Objects.Any(o => o.DropsStaff));
        Assert.All(models.Where(m => m.Name is "5x1" or "6x1"), m => Assert.True(m.Sectors.Count >= 3, $"{m.Name} has {m.Sectors.Count} sectors"));
    }

    /// <summary>A corridor with a trap at its west end firing east along it, and the exit at its east end.</summary>
    private static LevelModel Line(string below) => LevelResolver.Read($"""
        level: 9x9
        size: 9 x 4
        music: campaign_1
        next: 1x1

        map:
        #########
        #t....E.#
        #@......#
        #########
        end

        {below}
        sector 0: view fit
        """, "9x9.level");

    [Fact]
    public void Each_act_that_ends_in_a_traps_line_of_fire_costs_a_bolt_and_the_search_walks_beside_the_line_instead()
    {
        var solver = new LevelSolver(Line("trap t: facing east"));
        var s = solver.Initial();
        // Up into the line, then east along it: a bolt for every act, the turn on the spot included.
        var along = solver.Replay(new[] { Act.Right, Act.Up, Act.Right, Act.Up, Act.Right, Act.Right });
        Assert.Equal(LevelSolver.StartHp, along[0]!.Hp);
        Assert.Equal(LevelSolver.StartHp - 3 * LevelPieces.BOLT_DAMAGE, along[3]!.Hp);
        Assert.Null(along[5]);
        var plan = solver.Solve(allSecrets: false)!;
        Assert.Equal(LevelSolver.StartHp, plan.End.Hp);
    }

    [Fact]
    public void A_sleeping_enemy_falls_to_strikes_that_wait_out_their_cooldown_and_an_awake_one_is_never_approached()
    {
        var asleep = new LevelSolver(LevelResolver.Read("""
            level: 9x9
            size: 6 x 3
            music: campaign_1
            next: 1x1

            map:
            ######
            #@w.E#
            ######
            end

            walker w: sight 0, hp 60
            sector 0: view fit
            """, "9x9.level"));
        var hits = asleep.Replay(new[] { Act.Right, Act.A, Act.A, Act.Right, Act.A, Act.Right, Act.A, Act.Right });
        Assert.Equal(hits[1]!.EnemyHp[0], hits[2]!.EnemyHp[0]);
        Assert.Equal(60 - 3 * PlayerFactory.MELEE_DAMAGE, hits[6]!.EnemyHp[0]);
        Assert.Equal(new Cell(2, 1), asleep.PlayerCell(hits[7]!));
        Assert.NotNull(asleep.Solve(allSecrets: false));

        var awake = new LevelSolver(LevelResolver.Read("""
            level: 9x9
            size: 8 x 3
            music: campaign_1
            next: 1x1

            map:
            ########
            #@...wE#
            ########
            end

            walker w: sight 7
            sector 0: view fit
            """, "9x9.level"));
        Assert.Null(awake.Solve(allSecrets: false));
    }

    /// <summary>An archer on a pillar across a gap, the player four nodes west of it; <paramref name="between"/> is drawn between them.</summary>
    public static LevelModel Pillar(char between) => LevelResolver.Read($$"""
        level: 9x9
        size: 10 x 4
        music: campaign_1
        next: 1x1

        map:
        ##########
        #@.{{between}}..  a#
        #......E##
        ##########
        end

        archer a: facing west, sight 20, reach 20, reflex 1s, damage 15, in sector 0
        sector 0: view fit
        """, "9x9.level");

    [Theory]
    [InlineData('.', 15)]   // in the open: an arrow
    [InlineData('$', 0)]    // a crate across the line
    [InlineData('%', 0)]    // clay too
    [InlineData('#', 0)]    // and a wall
    public void An_act_in_the_line_of_fire_of_an_archer_at_its_post_costs_an_arrow_unless_something_solid_stands_between(char between, int hurt)
    {
        var solver = new LevelSolver(Pillar(between));
        // One step east brings the player into reach (six nodes, 18 units); the start is beyond it.
        var s = solver.Replay(new[] { Act.Right });
        Assert.Equal(LevelSolver.StartHp - hurt, s[0]!.Hp);
    }

    [Fact]
    public void The_line_of_fire_is_covered_by_what_it_crosses_and_not_by_what_it_passes_beside()
    {
        var open = new LevelSolver(Pillar('.'));
        var s = open.Initial();
        // From the archer (column 8, row 1) to row 2: a crate's square is crossed near the pillar, missed far off.
        Assert.False(open.Covered(s, new Cell(8, 1), new Cell(2, 2)));
        var crate = new LevelSolver(Pillar('$'));
        var c = crate.Initial();
        Assert.True(crate.Covered(c, new Cell(8, 1), new Cell(2, 1)));
        Assert.False(crate.Covered(c, new Cell(8, 1), new Cell(2, 2)));
        // Diagonally past the corner of a wall, touching it only at its edge.
        Assert.False(crate.Covered(c, new Cell(6, 1), new Cell(8, 3)));
    }

    [Fact]
    public void The_hall_of_the_archer_level_is_crossed_in_a_crates_shadow()
    {
        var model = LevelRig.Model("10x1");
        var solver = new LevelSolver(model);
        var start = solver.Initial();
        var archer = model.OfKind(PieceKind.Archer).Single().Cell;
        var turn = model.OfKind(PieceKind.Exit).Single().Cell.Step(Direction.North).Step(Direction.North);
        // The last node of the hall before the turn to the exit lies open to the archer until a crate stands beside it.
        Assert.False(solver.Covered(start, archer, turn));
        var plan = solver.Solve(allSecrets: false)!;
        Assert.Equal(LevelSolver.StartHp, plan.End.Hp);
        Assert.Contains(solver.Replay(plan.Acts), st => st is not null && st.Blocks.Contains(turn.Row * model.Columns + turn.Col + 1));
    }

    [Fact]
    public void The_lever_level_cannot_be_finished_without_the_staffs_shot()
    {
        var solver = new LevelSolver(LevelRig.Model("4x1"));
        Assert.Contains(Act.Shoot, solver.Solve(allSecrets: false)!.Acts);
        solver.AllowShots = false;
        Assert.Null(solver.Solve(allSecrets: false));
    }
}
