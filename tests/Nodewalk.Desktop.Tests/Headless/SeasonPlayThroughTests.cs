using System.Diagnostics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;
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
        // What the player sees a while after the season's end.
        run.Run(run.Frame + 60 * 20);
        output.WriteLine(log.ToString());
        output.WriteLine($"{run.Frame} frames ({run.Frame / 3600.0:0.0} game minutes) in {clock.Elapsed.TotalSeconds:0.0} s");
        var ui = UIManagement.Find()!;
        output.WriteLine($"state {ui.currentState.GetType().Name}, scenes {string.Join(' ', host.World.Scenes.LoadedScenes.Select(s => s.Name))}, menu {ui.mainMenuButtons.ActiveInHierarchy}, overlay {ui.Overlay.ActiveSelf}, input {ui.inputCanvas.ActiveSelf}");
        var who = GameObject.FindWithTag(Pickupable.PlayerTag);
        var eq = who?.GetComponent<Equipment>();
        output.WriteLine($"player {who?.Transform.Position} items {string.Join(",", eq?.items.Select(i => i.GetType().Name) ?? [])} current {eq?.CurrentItem?.GetType().Name}");
        Assert.Null(season.Failure);
    }
}
