/*
 * Checks how caught faults are reported at the end of a run, using a behaviour that throws in
 * every Update. Each test builds a small world in a Harness, attaches a FaultReport to its faults,
 * runs some frames and then calls Finish for the exit code and the totals.
 */
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class FaultReportTests : IDisposable
{
    public void Dispose() => World.ResetStatics();

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("every frame");
    }

    /// <summary>
    /// The fault code replaces only a run code of 0 in an unattended run. With three faults and run
    /// code 2 the result stays 2, so a run's own failure is not hidden.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0, 0)]
    [InlineData(0, true, 1, 1)]
    [InlineData(3, true, 0, FaultReport.ExitCode)]
    [InlineData(3, false, 0, 0)]
    [InlineData(3, true, 2, 2)]
    public void The_run_fails_with_the_fault_code_only_when_unattended_and_otherwise_clean(int faultyFrames, bool unattended, int runCode, int expected)
    {
        using var h = new Harness();
        h.ExpectFaults();
        var err = new StringWriter();
        var report = new FaultReport(h.World.Faults, err);
        h.Register("Main", _ => { if (faultyFrames > 0) new GameObject("Bad").AddComponent<Thrower>(); });
        h.Load("Main");
        // One Thrower faults once a frame, so the number of frames is also the number of faults.
        h.Frames(faultyFrames);

        Assert.Equal(expected, report.Finish(runCode, unattended));
        if (faultyFrames == 0) Assert.Equal("", err.ToString());
    }

    [Fact]
    public void A_place_that_faults_every_frame_prints_its_stack_once_and_the_total_at_the_end()
    {
        using var h = new Harness();
        h.ExpectFaults();
        var err = new StringWriter();
        var report = new FaultReport(h.World.Faults, err);
        h.Register("Main", _ => new GameObject("Bad").AddComponent<Thrower>());
        h.Load("Main");
        h.Frames(5);
        report.Finish(0, unattended: true);

        var text = err.ToString();
        // Splitting on a text found once gives two pieces, so pieces minus one is the number of
        // times it was printed.
        Assert.Equal(1, text.Split("Fault at frame").Length - 1);
        Assert.Contains("Fault at frame 1 in Update of Thrower on 'Bad' (Step Update): System.InvalidOperationException: every frame", text);
        Assert.Contains("5 faults were caught in this run, at 1 place", text);
    }
}
