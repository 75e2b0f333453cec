/*
 * Checks the static camera calls against a real controller, follower and save manager built by
 * CameraRig. A size chosen with SetCameraSize is held between 5 and 20, and its value picks the
 * view: up to 14 the follower is on, above that the camera jumps to the level's waypoint. The
 * controller's own size and the size shown by the camera are separate values, and several tests
 * set them apart to see which one a call changes. Saving depends on sizeModified, which a player's
 * change sets and a load or a fixed size does not.
 */
namespace Nodewalk.Game.Tests.camera;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Persistence;

/// <summary>
/// The calls are static and work on the camera of the current rig, so a test has to build its rig
/// before the first call and let it be disposed before another is made.
/// </summary>
public class CameraControllerTests
{
    [Theory]
    [InlineData(3f, 5f, true)]
    [InlineData(30f, 20f, false)]
    [InlineData(14f, 14f, true)]
    [InlineData(14.5f, 14.5f, false)]
    [InlineData(5f, 5f, true)]
    [InlineData(20f, 20f, false)]
    public void SetCameraSize_clamps_to_the_players_range_and_follows_at_14_or_less(float asked, float size, bool follows)
    {
        using var rig = new CameraRig();
        // A position of its own lets the two views be told apart within the call: switching to
        // following leaves the camera there until frames run, while the fixed view moves it at
        // once.
        rig.Cam.Transform.Position = new Vector3(1, 2, 3);

        CameraController.SetCameraSize(asked);

        Assert.Equal(size, CameraController.GetCameraSize);
        Assert.Equal(size, rig.Cam.OrthographicSize);
        Assert.Equal(follows, rig.Follow.Enabled);
        Assert.True(rig.Controller.sizeModified);
        if (follows)
        {
            Assert.Same(rig.Player, rig.Follow.playerFollowObject);
            Assert.Equal(new Vector3(1, 2, 3), rig.Cam.Transform.Position);
        }
        else Assert.Equal(CameraRig.Waypoint, rig.Cam.Transform.Position);
    }

    [Fact]
    public void Crossing_14_switches_between_following_and_the_fixed_view_each_way()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(10);
        Assert.True(rig.Follow.Enabled);

        CameraController.SetCameraSize(16);
        Assert.False(rig.Follow.Enabled);
        Assert.Equal(CameraRig.Waypoint, rig.Cam.Transform.Position);

        CameraController.SetCameraSize(12);
        Assert.True(rig.Follow.Enabled);
    }

    [Fact]
    public void Following_glides_towards_the_player_and_the_fixed_view_stands_still()
    {
        using var rig = new CameraRig();
        rig.Follow.smoothSpeed = 5f;
        rig.Player.Transform.Position = new Vector3(9, 0, 9);
        CameraController.SetCameraSize(10);
        var target = rig.Player.Transform.Position + CameraRig.Offset;
        float before = Vector3.Distance(rig.Cam.Transform.Position, target);

        rig.H.RunFor(0.2f);
        float after = Vector3.Distance(rig.Cam.Transform.Position, target);
        // The lower limit shows that the camera has not simply snapped to its target, the upper
        // one that at least half the way is done after 0.2 s.
        Assert.InRange(after, 0.01f, before * 0.5f);

        CameraController.SetCameraSize(18);
        rig.H.RunFor(0.5f);
        Assert.Equal(CameraRig.Waypoint, rig.Cam.Transform.Position);
    }

    [Fact]
    public void StartFollowPlayer_with_a_stored_10_while_already_following_keeps_the_same_target()
    {
        using var rig = new CameraRig(seed: p => p.SetString("gameSettings", Settings(10)));
        // Following the real player would replace this target, so finding it still in place shows
        // that the follower was not set up again.
        var other = new GameObject("Decoy");
        rig.Follow.Enabled = true;
        rig.Follow.playerFollowObject = other;

        CameraController.LoadCameraSize();
        CameraController.StartFollowPlayer();

        Assert.Equal(10f, rig.Cam.OrthographicSize);
        Assert.True(rig.Follow.Enabled);
        // Left alone: Init was not called again.
        Assert.Same(other, rig.Follow.playerFollowObject);
        Assert.False(rig.Controller.sizeModified);
    }

    /// <summary>
    /// 25 is above the player's limit of 20 and above the 14 at which following ends, yet it is
    /// shown unchanged and the follower stays on. As sizeModified stays false, the save that
    /// follows writes no key.
    /// </summary>
    [Fact]
    public void SetCameraFixedSize_goes_beyond_the_range_without_marking_or_moving()
    {
        using var rig = new CameraRig();
        rig.Follow.Enabled = true;

        CameraController.SetCameraFixedSize(25);

        Assert.Equal(25f, rig.Cam.OrthographicSize);
        Assert.Equal(25f, CameraController.GetCameraSize);
        Assert.False(rig.Controller.sizeModified);
        Assert.True(rig.Follow.Enabled);
        CameraController.SaveCameraSize();
        Assert.False(rig.H.World.Prefs.HasKey("gameSettings"));
    }

    [Fact]
    public void Without_stored_settings_LoadCameraSize_gives_20_and_leaves_the_camera()
    {
        using var rig = new CameraRig();
        // Two different values, 7 and 9, show which side the load touches: the controller's size
        // becomes 20 while the camera keeps its 9.
        rig.Controller.cameraSize = 7;
        rig.Cam.OrthographicSize = 9;

        CameraController.LoadCameraSize();

        Assert.Equal(20f, CameraController.GetCameraSize);
        Assert.Equal(9f, rig.Cam.OrthographicSize);
    }

    [Fact]
    public void Without_a_save_manager_LoadCameraSize_keeps_the_size()
    {
        using var rig = new CameraRig(withSaveManager: false);
        rig.Controller.cameraSize = 7;
        CameraController.LoadCameraSize();
        Assert.Equal(7f, CameraController.GetCameraSize);
    }

    /// <summary>
    /// There is no load call here: building the rig is enough to bring in the stored size. NaN
    /// needs care because its comparisons with both limits are false, so a plain clamp could let it
    /// through; it has to come out as 20.
    /// </summary>
    [Theory]
    [InlineData("8", 8f)]
    [InlineData("NaN", 20f)]
    [InlineData("INF", 20f)]
    [InlineData("1000", 20f)]
    [InlineData("-3", 5f)]
    public void A_stored_size_is_read_back_within_the_players_range(string stored, float expected)
    {
        using var rig = new CameraRig(seed: p => p.SetString("gameSettings", Settings(stored)));
        Assert.Equal(expected, CameraController.GetCameraSize);
    }

    [Fact]
    public void SaveCameraSize_twice_after_one_change_writes_once()
    {
        using var rig = new CameraRig();
        var prefs = rig.H.World.Prefs;
        CameraController.SetCameraSize(12);

        CameraController.SaveCameraSize();
        Assert.True(prefs.HasKey("gameSettings"));
        Assert.Equal(12f, SaveManager.saveManager.settings.cameraZoom);
        // Removing the key makes a second write visible, since any further save would put it back.
        prefs.DeleteKey("gameSettings");
        CameraController.SaveCameraSize();

        Assert.False(prefs.HasKey("gameSettings"));
        Assert.False(rig.Controller.sizeModified);
    }

    [Fact]
    public void The_saved_size_survives_into_a_new_run()
    {
        string stored;
        using (var rig = new CameraRig())
        {
            CameraController.SetCameraSize(11.5f);
            CameraController.SaveCameraSize();
            // Each rig has its own preferences, so the text is carried over by hand and seeded
            // into the second one, as a new run would find it.
            stored = rig.H.World.Prefs.GetString("gameSettings");
        }
        using var next = new CameraRig(seed: p => p.SetString("gameSettings", stored));
        Assert.Equal(11.5f, CameraController.GetCameraSize);
    }

    /// <summary>
    /// The map view is a passing one: the camera shows 20, but the chosen 8 is kept and is what a
    /// later save or return would use.
    /// </summary>
    [Fact]
    public void StopFollowPlayerAndFocusOnMap_shows_size_20_at_the_area_and_keeps_the_chosen_size()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(8);

        CameraController.StopFollowPlayerAndFocusOnMap();

        Assert.False(rig.Follow.Enabled);
        Assert.Equal(20f, rig.Cam.OrthographicSize);
        Assert.Equal(8f, CameraController.GetCameraSize);
        Assert.Equal(CameraRig.Waypoint, rig.Cam.Transform.Position);
    }

    /// <summary>
    /// With no level scene there is no waypoint to go to. The size change must still end the
    /// following, and do so without an exception in the log.
    /// </summary>
    [Fact]
    public void The_fixed_view_without_a_playable_scene_leaves_the_camera_in_place()
    {
        using var rig = new CameraRig(withLevel: false);
        rig.Cam.Transform.Position = new Vector3(4, 5, 6);

        CameraController.SetCameraSize(18);

        Assert.False(rig.Follow.Enabled);
        Assert.Equal(new Vector3(4, 5, 6), rig.Cam.Transform.Position);
        Assert.DoesNotContain(rig.H.Log.Lines, l => l.Contains("Exception"));
    }

    /// <summary>
    /// At 25 the size rule would ask for the fixed view, so this shows that the forced call ignores
    /// it. The offset is then added to the point given: (3, 0, 6) becomes (3, 20, -4).
    /// </summary>
    [Fact]
    public void ForceStartFollowPlayer_follows_whatever_the_size_and_offsets_apply()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraFixedSize(25);

        CameraController.ForceStartFollowPlayer();
        Assert.True(rig.Follow.Enabled);
        Assert.Same(rig.Player, rig.Follow.playerFollowObject);

        CameraController.SetFixedPositionWithOffset(new Vector3(3, 0, 6));
        Assert.Equal(new Vector3(3, 0, 6) + CameraRig.Offset, rig.Cam.Transform.Position);
        CameraController.StopFollowPlayer();
        Assert.False(rig.Follow.Enabled);
    }

    /// <summary>
    /// The invariant culture keeps the decimal sign a point on machines whose own format uses a
    /// comma, as XML numbers need.
    /// </summary>
    private static string Settings(float zoom) => Settings(zoom.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Takes the zoom as raw text so that values such as NaN and INF can be stored exactly as
    /// written.
    /// </summary>
    private static string Settings(string zoom) =>
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SettingsState>\n  <cameraZoom>" + zoom +
        "</cameraZoom>\n  <musicVolume>0.5</musicVolume>\n  <soundVolume>0.5</soundVolume>\n</SettingsState>";
}
