using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Nodewalk.Desktop.Tests.Support;

/// <summary>What one run of the real program did.</summary>
public sealed record DesktopRun(int ExitCode, string Stdout, string Stderr, string WorkDir)
{
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public int CountLine(string exact) => StdoutLines.Count(l => l == exact);
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>
/// An X display for the window tests: a private Xvfb started for the test run (torn down after), else the
/// session's DISPLAY. With neither, the tests skip and say what to install; with CI=true they fail instead.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const string InstallHint = "install xvfb, xauth and Mesa (libgl1-mesa-dri)";

    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var xvfbPath = FindOnPath("Xvfb");
        string? inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (xvfbPath is not null)
        {
            xvfb = StartXvfb(xvfbPath, out var display, out var why);
            if (xvfb is not null) { Display = display; return; }
            if (!string.IsNullOrEmpty(inherited)) { Display = inherited; return; }
            Unavailable = $"Xvfb did not start ({why}); {InstallHint}";
            return;
        }
        if (!string.IsNullOrEmpty(inherited)) { Display = inherited; return; }
        Unavailable = $"No display for the window tests (no DISPLAY and no Xvfb): {InstallHint}";
    }

    public string? Display { get; }
    public string? Unavailable { get; }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the test when there is no display, or fails it on CI, where a display must be there.</summary>
    public void Require()
    {
        if (Unavailable is null) return;
        if (OnCi) Assert.Fail($"CI=true, so the window tests may not skip: {Unavailable}");
        Skip.If(true, Unavailable);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static Process? StartXvfb(string path, out string display, out string why) => StartXvfb(path, false, out display, out why);

    /// <summary>A private Xvfb of its own; with <paramref name="quitWithLastClient"/> it ends when its last client leaves.</summary>
    internal static Process? StartXvfb(string path, bool quitWithLastClient, out string display, out string why)
    {
        display = "";
        why = "no free display number";
        int first = 90 + Environment.ProcessId % 300;
        for (int n = first; n < first + 40; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(path)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", quitWithLastClient ? "-terminate" : "-noreset" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Exception e) { why = e.Message; return null; }
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (p.HasExited) break;
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    display = $":{n}";
                    return p;
                }
                Thread.Sleep(50);
            }
            why = p.HasExited ? $"Xvfb :{n} exited with {p.ExitCode}" : $"Xvfb :{n} did not open its socket in time";
            if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
            p.Dispose();
        }
        return null;
    }

    /// <summary>The program under test, as built beside this test assembly.</summary>
    public static string DesktopDll
    {
        get
        {
            var here = Path.Combine(AppContext.BaseDirectory, "Nodewalk.Desktop.dll");
            if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Nodewalk.Desktop.runtimeconfig.json"))) return here;
            throw new FileNotFoundException("Nodewalk.Desktop.dll with its runtimeconfig is not beside the tests", here);
        }
    }

    /// <summary>
    /// One folder of rendered sounds for every run of the tests: each run's own would be tens of megabytes
    /// left in a temporary folder, and a shared one spares the later runs the rendering.
    /// </summary>
    public static readonly string SoundCache = Path.Combine(Path.GetTempPath(), "nodewalk-tests-sound-cache");

    /// <summary>Runs the real program on this display and waits for it (killing it past the limit).</summary>
    public DesktopRun Run(string[] args, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 120, bool needsDisplay = true)
    {
        var work = Directory.CreateTempSubdirectory("nodewalk-window-").FullName;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = work,
        };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!args.Any(a => a == "--cache-dir" || a.StartsWith("--cache-dir=", StringComparison.Ordinal)))
        {
            psi.ArgumentList.Add("--cache-dir");
            psi.ArgumentList.Add(SoundCache);
        }
        if (needsDisplay && Display is not null) psi.Environment["DISPLAY"] = Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Tests stay quiet and deterministic unless one asks for the device probe itself.
        psi.Environment["NODEWALK_NO_AUDIO"] = "1";
        psi.Environment.Remove("NODEWALK_DATA_DIR");
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            Assert.Fail($"The program did not finish within {timeoutSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new DesktopRun(p.ExitCode, stdout.ToString(), stderr.ToString(), work);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                // A polite stop lets Xvfb remove its lock file and socket; a hard kill would leave them behind.
                const int sigterm = 15;
                SendSignal(xvfb.Id, sigterm);
                if (!xvfb.WaitForExit(5000)) xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
