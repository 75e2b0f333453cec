using Nodewalk.Desktop.Tests.Support;
namespace Nodewalk.Desktop.Tests.Game;

[Collection(WindowCollection.Name)]
public sealed class ExploreTests
{
    private readonly DisplayFixture display;
    public ExploreTests(DisplayFixture display) => this.display = display;

    [SkippableFact]
    public void Explore_menu()
    {
        var shot = ShotBook.Take(display, "x_menu", () => ShotBook.Plan("x_menu", null, (d, p) =>
        {
            Routes.ToMenu(d);
            foreach (var b in new[] { "Continue", "Levels", "Arcade", "SettingsButton", "Quit" }) Routes.Button(d, p, b);
            Routes.Rest(d);
        }));
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"frames {shot.Plan.Frames}");
        foreach (var (k, v) in shot.Plan.Rects) sb.AppendLine($"{k} {v}");
        sb.AppendLine(shot.Plan.Script);
        sb.AppendLine(shot.Run.Stdout);
        File.WriteAllText("/tmp/gs/explore.txt", sb.ToString());
    }
}
