/*
 * Runs the level solver on six named levels, first without and then with the all-secrets demand,
 * and prints each plan's size, search cost and moves. It asserts nothing, so a level without a
 * plan shows as NONE and still passes.
 */
using Xunit.Abstractions;

namespace Nodewalk.Game.Tests.levels;

public class DesignProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("1x1")]
    [InlineData("2x1")]
    [InlineData("3x1")]
    [InlineData("4x1")]
    [InlineData("5x1")]
    [InlineData("6x1")]
    public void Probe(string name)
    {
        // A level with no file passes silently, so its row can stay listed.
        if (!File.Exists(LevelRig.LevelPath(name))) return;
        var model = LevelRig.Model(name);
        var solver = new LevelSolver(model);
        foreach (bool all in new[] { false, true })
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var plan = solver.Solve(all);
            output.WriteLine($"{name} all={all}: {(plan is null ? "NONE" : $"{plan.Acts.Count} acts, {plan.StatesSeen} states")} in {sw.ElapsedMilliseconds} ms");
            if (plan is not null) output.WriteLine(string.Concat(plan.Acts.Select(a => a switch { Act.Up => 'U', Act.Down => 'D', Act.Left => 'L', Act.Right => 'R', Act.A => 'a', _ => 's' })));
        }
    }
}
