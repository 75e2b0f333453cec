using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// A key rebound on the keys screen by scripted input in the real window, then played: in the first level D no
/// longer steps right and L does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeysWindowTests
{
    private const string Rebound = "keys_rebound";
    private readonly DisplayFixture display;

    public KeysWindowTests(DisplayFixture display)
    {
        this.display = display;
        ShotBook.Prefetch(display, [(Rebound, Plan)]);
    }

    private static ShotPlan Plan() => ShotBook.Plan(Rebound, null, (d, p) =>
    {
        Routes.ToMenu(d);
        d.Click("SettingsButton");
        d.Click("Keys");
        d.Click("StepRight2");
        d.Press("L");
        var screen = d.World.FindObjectOfType<KeyBindingScreen>()!;
        p.Facts["message"] = screen.message.Content;
        p.Facts["stored"] = d.World.Prefs.GetString(KeyBindings.PrefsKey);
        // Out with the keyboard: the keys screen, then the settings.
        d.Press("Escape");
        d.Press("Escape");
        d.Click("Continue");
        Routes.AwaitPlaying(d);

        var player = Routes.Player(d);
        var start = player.Transform.Position;
        d.Press("D");
        Routes.Rest(d, 0.6f);
        p.Facts["after D"] = Cells(player.Transform.Position - start);
        var move = player.GetComponent<PlayerMovement>()!;
        for (int i = 0; i < 2; i++)
        {
            d.Press("L");
            d.RunUntil(() => move.moveTo is null, "the step to end", 3f);
        }
        Routes.Rest(d, 0.6f);
        p.Facts["after L L"] = Cells(player.Transform.Position - start);
        p.Points["player"] = d.Project(player.Transform.Position + new Vector3(0, 0.9f, 0))!.Value;
    });

    private static string Cells(Vector3 d) => $"{MathF.Round(d.X / 3f)} {MathF.Round(d.Z / 3f)}";

    [SkippableFact]
    public void A_key_rebound_on_the_keys_screen_steps_the_character_and_the_old_key_does_not()
    {
        var shot = ShotBook.Take(display, Rebound, Plan);
        var plan = shot.Plan;
        Assert.Equal("Step right is now L.", plan.Facts["message"]);
        Assert.Contains("StepRight=RightArrow,L;", plan.Facts["stored"]);
        Assert.Equal("0 0", plan.Facts["after D"]);
        Assert.Equal("2 0", plan.Facts["after L L"]);
        // The window played the same script: the character stands two nodes east, where the plan saw it.
        var at = plan.Point("player");
        int hat = Look.Around(shot.Png, at, 18f, Look.HatBlue), scarf = Look.Around(shot.Png, at, 18f, Look.ScarfRed);
        Assert.True(hat >= 12 && scarf >= 6, $"around the character at {at}: {hat} hat pixels, {scarf} scarf pixels ({Look.Pixel(shot.Png, at)}) in {shot.Path}");
    }
}
