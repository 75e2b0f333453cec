/*
 * Plays scripted tours through levels, menus, the arcade, a finished level and a death, and writes
 * what each run recorded to a text file for reading. Each fact lists named plans, prefetches them
 * together, then takes the shots one by one and hands them to Dump. Neither fact checks pixels; a
 * tour fails when a step in it does, such as a RunUntil that runs out of time.
 */
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Game;
namespace Nodewalk.Desktop.Tests.Game;

[Collection(WindowCollection.Name)]
public sealed class ExploreTests
{
    private readonly DisplayFixture display;
    public ExploreTests(DisplayFixture display) => this.display = display;

    private static void Dump(Shot shot)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"frames {shot.Plan.Frames}");
        foreach (var (k, v) in shot.Plan.Rects) sb.AppendLine($"{k} {v}");
        foreach (var (k, v) in shot.Plan.Points) sb.AppendLine($"{k} {v}");
        foreach (var (k, v) in shot.Plan.Facts) sb.AppendLine($"{k} = {v}");
        sb.AppendLine(shot.Run.Stdout);
        sb.AppendLine("--- headless\n" + shot.Plan.HeadlessLog);
        // The folder must exist beforehand, since File.WriteAllText does not create it. A later
        // run overwrites the file of the same name.
        File.WriteAllText($"/tmp/gs/{shot.Plan.Name}.txt", sb.ToString());
    }

    [SkippableFact]
    public void Explore_levels()
    {
        var routes = new List<(string, Func<ShotPlan>)>();
        foreach (var lv in new[] { "1x1", "2x1", "3x1", "4x1", "5x1", "6x1" })
            routes.Add(("x_" + lv, () => ShotBook.Plan("x_" + lv, lv, (d, p) => { Routes.AwaitPlaying(d); Routes.Rest(d, 1f); })));
        // Given no scene, this plan goes by way of the menu, unlike the levels above, which start
        // in their own scene.
        routes.Add(("x_arcade", () => ShotBook.Plan("x_arcade", null, (d, p) =>
        {
            Routes.ToMenu(d);
            d.Click("Arcade");
            // All three conditions must hold in the same frame, so the rest that follows begins
            // only after the scene swap has ended.
            d.RunUntil(() => d.World.Screen.IsPortrait && d.Settled && d.World.Scenes.IsLoaded("ArcadeMode"), "arcade");
            Routes.Rest(d, 1.5f);
        })));
        ShotBook.Prefetch(display, routes);
        foreach (var (n, r) in routes) Dump(ShotBook.Take(display, n, r));
    }

    [SkippableFact]
    public void Explore_flow()
    {
        var routes = new (string, Func<ShotPlan>)[]
        {
            ("x_levels", () => ShotBook.Plan("x_levels", null, (d, p) =>
            {
                Routes.ToMenu(d);
                d.Click("Levels");
                d.RunUntil(() => d.Ui.levelSelection.ActiveInHierarchy && d.Settled, "level selection");
                Routes.Rest(d);
            })),
            ("x_level", () => ShotBook.Plan("x_level", null, (d, p) =>
            {
                Routes.ContinueIntoLevel(d);
                d.RunUntil(() => d.World.Ads.IsBannerShowing, "banner");
                Routes.Rest(d);
            })),
            ("x_summary", () => ShotBook.Plan("x_summary", null, (d, p) =>
            {
                Routes.ContinueIntoLevel(d);
                var m = Routes.Level("1x1");
                // The secrets' cells are given to Walk as stops on the way from the start to the
                // exit.
                var secrets = m.Pieces.Where(x => x.Kind == PieceKind.Secret).Select(x => x.Cell).ToList();
                var exit = m.Pieces.Single(x => x.Kind == PieceKind.Exit).Cell;
                var walk = Routes.Walk(m, m.Start, secrets, exit);
                p.Facts["walk"] = Routes.Describe(walk) + $" ({walk.Count})";
                var at = m.Start;
                // Advances the cell before the key press, so StepKey receives the cell the step
                // should end on.
                foreach (var dir in walk) { at = at.Step(dir); Routes.StepKey(d, m, dir, at); }
                d.RunUntil(() => d.Ui.levelFinishCanvas.ActiveInHierarchy, "summary");
                d.RunSeconds(3f);
                Routes.Rest(d);
            })),
            ("x_death", () => ShotBook.Plan("x_death", "6x1", (d, p) =>
            {
                Routes.AwaitPlaying(d);
                var m = Routes.Level("6x1");
                var at = m.Start;
                // A fixed path of three steps south and five east, which depends on the layout of
                // 6x1.
                foreach (var dir in new[] { Direction.South, Direction.South, Direction.South, Direction.East, Direction.East, Direction.East, Direction.East, Direction.East })
                { at = at.Step(dir); Routes.StepKey(d, m, dir, at); }
                // Repeats east, east, west until the death screen shows, for at most 12 presses: 8
                // east and 4 west. The pattern keeps the character moving around the same place,
                // and null is passed because no particular end cell is expected.
                for (int i = 0; i < 12 && !d.Ui.deathCanvas.ActiveInHierarchy; i++)
                    Routes.StepKey(d, m, i % 3 == 2 ? Direction.West : Direction.East, null);
                // Death may come after the last press, so this waits up to the default 15 seconds
                // and fails if the screen never appears.
                d.RunUntil(() => d.Ui.deathCanvas.ActiveInHierarchy, "death");
                Routes.Rest(d, 1f);
            })),
        };
        ShotBook.Prefetch(display, routes);
        foreach (var (n, r) in routes) Dump(ShotBook.Take(display, n, r));
    }
}
