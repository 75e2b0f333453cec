using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Nodewalk.Engine.Tests;

/// <summary>
/// Runs tests/StoreWriter as a child process that rewrites big values without pause,
/// kills it at random moments and checks the store it leaves reads back, every time, as
/// the state after the last write it reported or the state after the one it was making.
/// NODEWALK_KILL_ROUNDS sets the number of kills for a longer run by hand.
/// </summary>
public sealed class StoragePreferenceStoreKillTests : IDisposable
{
    private const int BlobKeys = 3;
    private static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("NODEWALK_KILL_ROUNDS"), out var n) && n > 0 ? n : 30;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly StorageTempFolder _temp = new();
    private readonly ITestOutputHelper _output;

    public StoragePreferenceStoreKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_write_killed_midway_leaves_a_whole_readable_file()
    {
        var writerDll = FindStoreWriter();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        _output.WriteLine($"seed {seed}, writer {writerDll}");
        var killsDuringWrite = 0;
        long lastAcknowledged = 0;

        for (var round = 0; round < Kills; round++)
        {
            // Now and then the kill comes before the first write: while the store is being opened.
            var acknowledged = Math.Max(lastAcknowledged, RunAndKill(writerDll, random, random.Next(6) == 0 ? 0 : random.Next(1, 5), out var tempLeft));
            if (tempLeft) killsDuringWrite++;

            var log = new List<string>();
            var store = PreferenceStore.Open(_temp.Path, log.Add);

            Assert.Empty(log);
            Assert.True(store.IsPersistent);
            Assert.Empty(Directory.GetFiles(_temp.Path, "*corrupt*"));
            Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp")); // opening cleared any leftover
            if (!store.Keys.Any())
            {
                // Killed while opening, before the writer's first write ever finished: empty is the old state.
                Assert.Equal(0, acknowledged);
                continue;
            }
            var stored = store.Keys.ToDictionary(k => k, k => CheckValue(k, store.GetString(k)));
            long newest = stored.Values.Max();
            // The old state (what SetString had returned for) or the new one (the write the kill cut short).
            Assert.True(newest == acknowledged || newest == acknowledged + 1,
                $"round {round} (seed {seed}): the store holds write {newest}, the writer had finished {acknowledged}");
            // And all of that one state: every key holds the write that state gave it, none older or newer.
            for (long seq = newest; seq > 0 && seq > newest - BlobKeys; seq--)
                Assert.True(stored.TryGetValue($"blob_{seq % BlobKeys}", out var at) && at == seq,
                    $"round {round} (seed {seed}): after write {newest}, blob_{seq % BlobKeys} should hold write {seq}");
            Assert.Equal(Math.Min(newest, BlobKeys), stored.Count);
            lastAcknowledged = newest;
        }
        Assert.True(lastAcknowledged > 0, "the writer never wrote");

        _output.WriteLine($"{killsDuringWrite} of {Kills} kills left a half-written temp file");
        // Writes take most of the writer's time, so a run that never hit one points at a broken test.
        Assert.True(killsDuringWrite > 0, "no kill landed during a write");
    }

    /// <summary>Starts the writer, lets it finish a few writes, kills it; returns the last sequence it reported done.</summary>
    private long RunAndKill(string writerDll, Random random, int wanted, out bool tempLeft)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(_temp.Path);

        long acknowledged = 0;
        var writes = 0;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && long.TryParse(e.Data, out var seq))
            {
                Interlocked.Exchange(ref acknowledged, seq);
                Interlocked.Increment(ref writes);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) errors.Enqueue(e.Data);
        };
        process.Start();
        try
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            var clock = Stopwatch.StartNew();
            while (Volatile.Read(ref writes) < wanted)
            {
                Assert.False(process.HasExited, "the writer stopped by itself: " + string.Join(" | ", errors));
                Assert.True(clock.Elapsed < Patience, "the writer did not write in time: " + string.Join(" | ", errors));
                Thread.Sleep(1);
            }
            Thread.Sleep(random.Next(0, 60));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        tempLeft = Directory.GetFiles(_temp.Path, "*.tmp").Length > 0;
        Assert.True(errors.IsEmpty, "the writer logged: " + string.Join(" | ", errors));
        return Interlocked.Read(ref acknowledged);
    }

    /// <summary>Checks a "seq|length|sha256|payload" value from the writer; returns its seq.</summary>
    private static long CheckValue(string key, string value)
    {
        var parts = value.Split('|', 4);
        Assert.True(parts.Length == 4, $"{key}: value is not in the writer's form");
        var payload = parts[3];
        Assert.Equal(int.Parse(parts[1]), payload.Length);
        Assert.Equal(parts[2], Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(payload.AsSpan()))));
        return long.Parse(parts[0]);
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return "dotnet";
    }

    /// <summary>
    /// The writer is built beside this test project (it is a build-only project reference),
    /// in the same configuration and target framework folder as this assembly.
    /// </summary>
    private static string FindStoreWriter()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        var repo = here;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Nodewalk.slnx")))
            repo = repo.Parent;
        Assert.True(repo is not null, "Nodewalk.slnx not found above " + AppContext.BaseDirectory);

        var bin = Path.Combine(repo.FullName, "tests", "StoreWriter", "bin");
        var expected = Path.Combine(bin, configuration, framework, "StoreWriter.dll");
        if (File.Exists(expected))
            return expected;
        var any = Directory.Exists(bin)
            ? Directory.GetFiles(bin, "StoreWriter.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        Assert.True(any is not null, $"StoreWriter.dll not found at {expected}; build tests/StoreWriter");
        return any;
    }
}
