using System.Diagnostics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
using Nodewalk.Game.Scenes;
using Xunit.Abstractions;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>
/// The whole season in one save, as a player meets it: the menus clicked, every level played on the solver's
/// route with the keyboard (the bosses fought), the summary's next button, the season's end, and what is kept.
/// Long: filter it out with <c>--filter Category!=Season</c>, or run it alone with <c>Category=Season</c>.
/// </summary>
[Trait("Category", "Season")]
public sealed class SeasonPlayThroughTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string data = Directory.CreateTempSubdirectory("nodewalk-season-").FullName;

    public SeasonPlayThroughTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        World.ResetStatics();
        KeyBindings.Override = null;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private static string ContentRoot => TextResources.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");

    [Fact]
    public void A_player_finishes_season_one_in_one_save_through_the_menus()
    {
        World.ResetStatics();
        var clock = Stopwatch.StartNew();
        Assert.True(DesktopOptions.TryParse(["--data-dir", data, "--no-sound", "--seed", "1"], out var o, out var error), error);
        var host = new GameHost(o, TextWriter.Null) { BackgroundMusic = false };
        Assert.True(host.TryBoot(out error), error);
        HeadlessRun? run = null;
        var log = new StringWriter();
        var season = new SeasonDriver(ContentRoot, () => run!.View, log);
        run = new HeadlessRun(host, season, DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        run.Run(60L * 60 * 60 * 2, () => season.Done);
        output.WriteLine(log.ToString());
        output.WriteLine($"{run.Frame} frames ({run.Frame / 3600.0:0.0} game minutes) in {clock.Elapsed.TotalSeconds:0.0} s, {season.PlanningTime.TotalSeconds:0.0} s of it solving the routes");
        Assert.Null(season.Failure);

        // Every level in order, each entered from the flow and finished with every secret.
        var names = Enumerable.Range(1, GameProgressSaver.SeasonLength).Select(n => $"{n}x1").ToArray();
        Assert.Equal(names, season.Results.Select(r => r.Level));
        foreach (var r in season.Results)
        {
            Assert.True(r.StoredStars == 3, $"{r.Level}: {r.StoredStars} stars stored");
            // The season's last exit has no summary: the season's card follows.
            Assert.True(r.SummaryStars == (r.Level == names[^1] ? -1 : 3), $"{r.Level}: {r.SummaryStars} stars on the summary");
        }
        var boss = season.Results.Where(r => r.Fight is not null).Select(r => r.Level);
        Assert.Equal(["12x1", "18x1", "24x1", "30x1"], boss);

        // The season's end: the card, the flow still in the level's state, and the way back to the menu.
        Assert.Equal(SeasonEndScene.Name, season.AfterSeason);
        Assert.Equal(nameof(StateDuringGame), season.StateAfterSeason);
        Assert.Equal("90 of 90 stars", season.CardText);
        var ui = UIManagement.Find()!;
        Assert.True(ui.mainMenuButtons.ActiveInHierarchy);
        Assert.Same(ui.stateInMainMenu, ui.currentState);
        Assert.Equal(90, ui.gameProgress.TotalStarsCollected);
        // Back in the menu, the selection shows three stars on every level.
        Assert.Equal(Enumerable.Repeat(3, names.Length), season.PageStars);
        // The farthest level is the season's last, there being no next season: the menu waits in front of it.
        Assert.Equal(names[^1], ui.gameProgress.FindFarestFinishedLevel().ToString());
        Assert.Contains(names[^1], host.World.Scenes.LoadedScenes.Select(s => s.Name));

        // What is kept on disk, read back as the next start reads it.
        var store = PreferenceStore.Open(data, _ => { });
        var kept = Serializer.Deserialize<ProgressState>(store.GetString(SaveManager.SeasonKey(0)));
        var levels = kept.seasonLevelData!;
        Assert.Equal(names, levels.Select(l => l.ToString()));
        Assert.All(levels, l => Assert.True(l.finished && l.starNumber == 3, $"{l}: finished {l.finished}, {l.starNumber} stars kept"));
        Assert.Equal(90, levels.Sum(l => l.starNumber));
        // Short, for the shared machine: a season played in one go takes this long without a window.
        output.WriteLine($"total {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
