namespace Nodewalk.Game.Tests.levels;

using Nodewalk.Game.Level;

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
    public void The_six_levels_together_use_every_mechanism_and_hazard()
    {
        var models = LevelRig.Designed.Select(LevelRig.Model).ToList();
        var kinds = models.SelectMany(m => m.Pieces.Select(p => p.Kind).Concat(m.Objects.Select(o => o.Kind))).ToHashSet();
        // Bosses and their props are in the boss levels, whose fights have tests of their own.
        foreach (var k in Enum.GetValues<PieceKind>().Where(k => k != PieceKind.Spot && !LevelResolver.IsBossPart(k)))
            Assert.True(kinds.Contains(k), $"no level uses {k}");
        Assert.Contains(models, m => m.OfKind(PieceKind.Plate).Any(p => p.Declaration!.KeyWord is not null));
        Assert.Contains(models, m => m.Objects.Any(o => o.Kind == PieceKind.Teleport && o.SectorShift != 0));
        Assert.Contains(models, m => m.Rows > 0 && Enumerable.Range(0, m.Columns).Any(c => Enumerable.Range(0, m.Rows).Any(r => m.Grounds[c, r] == Ground.Hole)));
        Assert.All(models.Skip(4), m => Assert.True(m.Sectors.Count >= 3, $"{m.Name} has {m.Sectors.Count} sectors"));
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
