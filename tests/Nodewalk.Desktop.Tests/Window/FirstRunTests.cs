/*
 * Runs the game twice on one new data folder and compares what the preference store holds after
 * each run, so a save that is lost or altered by loading shows up. The test process opens the
 * store itself once the game has exited, while the game's output tells whether a run found a save.
 */
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Window;

/// <summary>The real game started twice on one data folder: the first run writes its records, the second reads them back.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstRunTests
{
    private readonly DisplayFixture display;

    public FirstRunTests(DisplayFixture display) => this.display = display;

    /// <summary>
    /// Copies the string values out of the store. A line passed to the callback while opening fails
    /// the test.
    /// </summary>
    private static Dictionary<string, string> ReadStore(string dir)
    {
        var lines = new List<string>();
        var store = PreferenceStore.Open(dir, lines.Add);
        Assert.Empty(lines);
        return store.Keys.ToDictionary(k => k, k => store.GetString(k));
    }

    [SkippableFact]
    public void A_first_run_writes_the_season_and_settings_and_a_second_run_reads_them_back_unchanged()
    {
        display.Require();
        // This subfolder does not exist yet when the first run starts.
        var data = Path.Combine(Directory.CreateTempSubdirectory("nodewalk-firstrun-").FullName, "data");

        var first = display.Run(["--frames", "90", "--data-dir", data, "--no-sound"]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var afterFirst = ReadStore(data);
        Assert.Contains("season_0_Progress", afterFirst.Keys);
        Assert.Contains("gameSettings", afterFirst.Keys);
        Assert.Contains("<ProgressState", afterFirst["season_0_Progress"]);
        // Splitting gives one piece more than there are tags, so 31 pieces mean 30 levels.
        Assert.Equal(30, afterFirst["season_0_Progress"].Split("<Level>").Length - 1);
        Assert.DoesNotContain("SAVE FOUND", first.Stdout);

        var second = display.Run(["--frames", "90", "--data-dir", data, "--no-sound"]);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("seasonProgress 0 - SAVE FOUND - LOADING", second.StdoutLines);
        Assert.Contains("GameSettings - SAVE FOUND - LOADING", second.StdoutLines);
        var afterSecond = ReadStore(data);
        Assert.Equal(afterFirst["season_0_Progress"], afterSecond["season_0_Progress"]);
        Assert.Equal(afterFirst["gameSettings"], afterSecond["gameSettings"]);
    }
}
