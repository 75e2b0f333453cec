using Nodewalk.Desktop.Tests.Support;

namespace Nodewalk.Desktop.Tests.Window;

/// <summary>A fault the game catches in a run no person plays reaches the run's output with its place and fails the run.</summary>
[Collection(WindowCollection.Name)]
public sealed class FaultRunTests
{
    private readonly DisplayFixture display;

    public FaultRunTests(DisplayFixture display) => this.display = display;

    [SkippableFact]
    public void A_frames_run_that_caught_a_fault_names_its_place_and_exits_with_the_fault_code()
    {
        display.Require();
        var dir = Directory.CreateTempSubdirectory("nodewalk-fault-").FullName;
        var shot = Path.Combine(dir, "shot.png");

        var run = display.Run(["--screenshot", shot, "--frames", "30", "--scene", DemoScene.FaultName, "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(run.ExitCode == FaultReport.ExitCode, run.ToString());
        // The game went on past the fault: the picture was still taken at the last frame.
        Assert.True(File.Exists(shot), run.ToString());
        Assert.Contains($"InvalidOperationException in Update of FaultyStep on 'Faulty Box': {FaultyStep.Message}", run.StdoutLines);
        Assert.Contains("in Update of FaultyStep on 'Faulty Box' (Step Update)", run.Stderr);
        Assert.Contains("FaultyStep.Update()", run.Stderr);
        Assert.Contains("1 fault was caught in this run, at 1 place", run.Stderr);
    }

    [SkippableFact]
    public void A_scripted_run_that_caught_a_fault_fails_too()
    {
        display.Require();
        var dir = Directory.CreateTempSubdirectory("nodewalk-fault-").FullName;
        var script = Path.Combine(dir, "quit.txt");
        File.WriteAllText(script, "25 quit\n");

        var run = display.Run(["--scene", DemoScene.FaultName, "--script", script, "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(run.ExitCode == FaultReport.ExitCode, run.ToString());
        Assert.Contains("1 fault was caught in this run", run.Stderr);
    }
}
