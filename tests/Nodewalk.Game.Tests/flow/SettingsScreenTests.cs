/*
 * Works the settings screen and the menu camera by tapping buttons in a FlowRig, then reads
 * labels, stored preferences and the camera's rotation. Two tests start from InSettings, which
 * opens the screen from the menu; the other two stay at the menu to watch its turning background
 * and what a level makes of it.
 */
namespace Nodewalk.Game.Tests.flow;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>The settings screen's choices: each button steps its choice, shows it and keeps it with the preferences.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The caller owns the returned rig and disposes it.
    /// </summary>
    private static FlowRig InSettings()
    {
        var rig = new FlowRig().AtMenu();
        rig.Tap("SettingsButton");
        return rig;
    }

    private static string Shown(FlowRig rig, string button) => rig.Button(button).Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Content;

    [Fact]
    public void Each_choice_steps_round_shows_itself_and_is_stored()
    {
        using var rig = InSettings();
        var prefs = rig.H.World.Prefs;
        (string Button, string[] Shows)[] choices =
        [
            ("TouchControls", ["Auto", "Always", "Never", "Auto"]),
            ("ReducedMotion", ["Off", "On", "Off"]),
            ("TextSize", ["100%", "115%", "130%", "100%"]),
            ("Display", ["Window", "Fullscreen", "Window"]),
        ];
        foreach (var (button, shows) in choices)
        {
            // The first entry is read before any tap, so a list of four labels means three taps,
            // and its last label shows that the choice has come round to where it began.
            var seen = new List<string> { Shown(rig, button) };
            for (int i = 1; i < shows.Length; i++)
            {
                rig.Tap(button);
                seen.Add(Shown(rig, button));
            }
            Assert.Equal(shows, seen);
        }
        // The loop left the size at 100%, so one more tap makes it 115%: a scale of 1.15, stored
        // as "1".
        rig.Tap("TextSize");
        Assert.Equal(1.15f, rig.H.World.Ui.TextScale);
        Assert.Equal("1", prefs.GetString(DisplaySettings.TextSizeKey));
        rig.Tap("ReducedMotion");
        Assert.Equal("on", prefs.GetString(DisplaySettings.ReducedMotionKey));
        // Never tapped again after its full round, so the stored value is the one it started with.
        Assert.Equal(nameof(OnScreenControlsMode.Auto), prefs.GetString(OnScreenControlsSetting.Key));
    }

    [Fact]
    public void The_controls_page_names_the_keys_and_the_pad()
    {
        using var rig = InSettings();
        rig.Tap("Help");
        var texts = new List<Text>();
        rig.Ui.GameObject.GetComponentsInChildren(texts);
        // Gathering also finds texts of hidden pages, so only the active ones count as shown.
        var shown = texts.Where(t => t.IsActiveAndEnabled).Select(t => t.Content).ToHashSet();
        foreach (var expected in new[] { "Controls", "the arrow keys or WASD", "E or Enter", "Space", "[ and ]", "Esc or P", "d-pad or stick", "F11 or Alt+Enter" })
            Assert.Contains(expected, shown);
        // The page's own way back, drawn over the settings' one.
        var backs = new List<Button>();
        rig.Ui.GameObject.GetComponentsInChildren(backs);
        // Both pages have an active button named "Back"; the last one found is the help page's.
        rig.H.TapButton(backs.Last(b => b.Name == "Back" && b.IsActiveAndEnabled));
        // The texts gathered earlier are asked again for their present state, so this sees the
        // page close.
        Assert.DoesNotContain(texts, t => t.IsActiveAndEnabled && t.Content == "d-pad or stick");
        Assert.True(rig.HasActiveButton("Help"));
    }

    [Fact]
    public void The_menu_background_turns_and_reduced_motion_keeps_it_still()
    {
        using var rig = new FlowRig().AtMenu();
        var cam = CameraController.camera.Transform;
        var before = cam.Rotation;
        rig.H.RunFor(1f);
        Assert.NotEqual(before, cam.Rotation);

        // Switched on while the background is turning, so it has to take effect without the menu
        // being opened again.
        DisplaySettings.ReducedMotion = true;
        var still = cam.Rotation;
        rig.H.RunFor(1f);
        Assert.Equal(still, cam.Rotation);
    }

    [Fact]
    public void A_level_started_after_the_turning_menu_is_seen_square_on()
    {
        using var rig = new FlowRig().AtMenu();
        // Lets the camera turn away first, or the check at the end would prove little.
        rig.H.RunFor(2f);
        rig.Tap("Continue");
        rig.Settle();
        rig.H.RunFor(0.5f);
        var r = CameraController.camera.Transform.Rotation;
        var orbit = rig.Ui.mainMenuButtons.GetComponent<Nodewalk.Game.Flow.MenuOrbit>()!;
        // The dot product of two equal unit rotations is 1; above 0.99999 they differ by about
        // half a degree at most.
        Assert.True(Quaternion.Dot(r, Nodewalk.Game.Level.LevelViews.CameraRotation) > 0.99999f, $"the camera is turned: {r}, orbit ticking {orbit.IsActiveAndEnabled}, menu {rig.Ui.mainMenuButtons.ActiveInHierarchy}");
    }
}
