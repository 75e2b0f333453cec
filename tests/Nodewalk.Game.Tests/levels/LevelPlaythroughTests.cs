namespace Nodewalk.Game.Tests.levels;

using System.Numerics;
using Nodewalk.Game.Level;

/// <summary>The solver's plays, pressed on the real pieces in a headless game.</summary>
public class LevelPlaythroughTests
{
    public static TheoryData<string> Levels => new(LevelRig.Puzzles);

    /// <summary>
    /// Plays <paramref name="acts"/> through the on-screen controls, checking after each one that the character
    /// stands where the solver expects; waits out delayed switches the solver takes as immediate.
    /// </summary>
    private static void Play(LevelRig rig, LevelSolver solver, IReadOnlyList<Act> acts)
    {
        var expected = solver.Replay(acts);
        for (int i = 0; i < acts.Count; i++)
        {
            var before = i == 0 ? solver.Initial() : expected[i - 1]!;
            rig.Do(acts[i]);
            var after = expected[i]!;
            if (after.Finished) break;
            if (!before.DelayedUsed.SequenceEqual(after.DelayedUsed))
                rig.H.RunFor(rig.Level.Objects.Where(o => o.Kind == PieceKind.Delayed).Max(o => o.Delay) + 0.2f);
            Assert.True(solver.PlayerCell(after) == rig.PlayerCell,
                $"{rig.Level.Name}: after act {i + 1} ({acts[i]}) the player is at {rig.PlayerCell}, the solver expects {solver.PlayerCell(after)}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solvers_play_takes_every_secret_and_leaves_through_the_exit_in_the_game(string name)
    {
        var solver = new LevelSolver(LevelRig.Model(name));
        var plan = solver.Solve(allSecrets: true)!;
        using var rig = new LevelRig(name);
        Assert.Equal(3, rig.Settings.maxSecrets);

        Play(rig, solver, plan.Acts);

        Assert.False(rig.Player.ActiveSelf);
        Assert.Equal(new Vector3(1000f, 1000f, 1000f), rig.Player.Transform.Position);
        Assert.Equal(3, rig.Settings.currentSecrets);
        Assert.True(rig.Health.currentHP > 0);
    }
}
