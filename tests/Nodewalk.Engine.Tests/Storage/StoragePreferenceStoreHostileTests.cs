using System.Diagnostics;

namespace Nodewalk.Engine.Tests;

/// <summary>A preference path that is not a plain file, and a file that cannot be replaced for a while.</summary>
public sealed class StoragePreferenceStoreHostileTests : IDisposable
{
    private readonly StorageTempFolder _temp = new();
    private readonly List<string> _log = [];

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => _temp.Combine(PreferenceStore.FileName);

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_is_set_aside_without_waiting_for_a_writer()
    {
        // Named pipes do not live in the file system on Windows.
        if (OperatingSystem.IsWindows()) return;
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", PrefsPath) { UseShellExecute = false })!)
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }

        var open = Task.Run(() => new PreferenceStore(PrefsPath, _log.Add));
        var first = await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == open, "opening the store waits on the pipe");
        var store = await open;

        Assert.True(store.IsPersistent);
        Assert.Empty(store.Keys);
        Assert.Contains(_log, l => l.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Single(Directory.GetFileSystemEntries(_temp.Path, "prefs.xml.not-a-file-*"));
        // The game saves into a fresh plain file.
        store.SetString("k", "v");
        Assert.Equal("v", new PreferenceStore(PrefsPath, _log.Add).GetString("k"));
    }

    [Fact]
    public void A_replace_that_fails_is_retried_off_the_callers_thread_and_lands_once_the_path_is_free()
    {
        var retries = new List<Func<bool>>();
        var store = new PreferenceStore(PrefsPath, _log.Add, retries.Add);
        store.SetString("a", "1");
        // Something holds the path: the rename onto it fails.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(Path.Combine(PrefsPath, "held"));

        store.SetString("b", "2");
        store.SetString("c", "3");
        Assert.Single(retries);
        Assert.Single(_log, l => l.Contains("retried", StringComparison.Ordinal));
        Assert.Equal("3", store.GetString("c"));

        Assert.False(retries[0]());
        Directory.Delete(PrefsPath, recursive: true);
        Assert.True(retries[0]());

        var back = new PreferenceStore(PrefsPath, _log.Add);
        Assert.Equal(["a", "b", "c"], back.Keys);
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp"));
    }
}
