using Nodewalk.Engine;

namespace Nodewalk.Desktop;

/// <summary>
/// Tells standard error of every fault the game caught: its place and, the first time that place faults, the
/// stack. A run no person plays (frames, scripted input, a replay) that caught one ends with <see cref="ExitCode"/>,
/// so a screenshot run cannot pass over a fault that only reached the log.
/// </summary>
public sealed class FaultReport
{
    /// <summary>The exit code of an unattended run that caught a fault.</summary>
    public const int ExitCode = 3;

    private readonly FaultList faults;
    private readonly TextWriter error;
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    public FaultReport(FaultList faults, TextWriter error)
    {
        this.faults = faults;
        this.error = error;
        faults.Caught += Tell;
    }

    private void Tell(Fault f)
    {
        // A step that throws every frame would bury everything else under the same stack.
        if (told.Add($"{f.Exception.GetType().FullName} in {f.Where}"))
            error.WriteLine($"Fault at frame {f.Frame} in {f.Where} ({f.Kind} {f.Step}): {f.Exception}");
    }

    /// <summary>The exit code to end with: the run's own, or <see cref="ExitCode"/> for an unattended run that caught a fault.</summary>
    public int Finish(int runExitCode, bool unattended)
    {
        faults.Caught -= Tell;
        int n = faults.Total;
        if (n == 0) return runExitCode;
        error.WriteLine($"{n} {(n == 1 ? "fault was" : "faults were")} caught in this run, at {told.Count} {(told.Count == 1 ? "place" : "places")}");
        return unattended && runExitCode == 0 ? ExitCode : runExitCode;
    }
}
