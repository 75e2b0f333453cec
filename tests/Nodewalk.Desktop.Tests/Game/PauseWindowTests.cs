namespace Nodewalk.Desktop.Tests.Game;

using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game;
using Nodewalk.Game.Scenes;

/// <summary>
/// The pause menu's restart clicked with the mouse and Escape pressed the very next frame after the release:
/// the restart must still go through in the real window, with the level played again and nothing paused.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PauseWindowTests
{
    private const string Name = "pause_restart_escape";

    private readonly DisplayFixture display;

    public PauseWindowTests(DisplayFixture display) => this.display = display;

    private static ShotPlan Plan() => ShotBook.Plan(Name, "1x1", (d, p) =>
    {
        Routes.AwaitPlaying(d);
        d.Click("MenuButton");
        d.RunUntil(() => d.HasActiveButton("Reload"), "the pause menu");
        var reload = d.WindowCentre(d.ActiveButton("Reload").GetScreenRect());
        // Pressed at +1, released at +1 + hold; Escape goes down the frame after that.
        int release = 1 + InputScript.ClickHoldFrames;
        d.Emit(string.Create(CultureInfo.InvariantCulture, $"click {reload.X:0} {reload.Y:0}"));
        d.Emit("key Escape down", release + 1);
        d.Emit("key Escape up", release + 3);
        d.Run(release + 4);
        d.RunUntil(() => d.Settled && d.Ui.Overlay.ActiveInHierarchy && Routes.Player(d).ActiveInHierarchy, "the restarted level", 8f);
        Routes.Rest(d, 1f);
        p.Facts["time scale"] = Time.TimeScale.ToString(CultureInfo.InvariantCulture);
        p.Facts["paused"] = d.HasActiveButton("Reload") ? "yes" : "no";
        p.Rects["menu"] = d.ToWindow(d.ActiveButton("MenuButton").GetScreenRect());
        p.Points["player"] = d.Project(Routes.Player(d).Transform.Position + new Vector3(0, 0.9f, 0))!.Value;
    });

    [SkippableFact]
    public void Escape_the_frame_after_releasing_restart_leaves_the_level_playing()
    {
        var shot = ShotBook.Take(display, Name, Plan);
        var png = shot.Png;
        Assert.Equal("1", shot.Plan.Facts["time scale"]);
        Assert.Equal("no", shot.Plan.Facts["paused"]);
        // No black mask and no pause card: the overlay's menu button and the character are drawn.
        var menuFace = Look.Part(shot.Plan.Rect("menu"), 0.06f, 0.1f, 0.16f, 0.3f);
        Assert.True(Look.Share(png, menuFace, Look.Near(UiKit.Neutral, 18)) >= 0.8f, $"menu button: {Look.Sample(png, menuFace)} ({shot.Path})");
        var at = shot.Plan.Point("player");
        Assert.True(Look.Around(png, at, 18f, Look.HatBlue) >= 12, $"the character at {at}: {Look.Pixel(png, at)} ({shot.Path})");
    }
}
