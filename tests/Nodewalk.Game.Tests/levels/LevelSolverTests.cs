namespace Nodewalk.Game.Tests.levels;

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
}
