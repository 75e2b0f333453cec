/*
 * Checks pinch zoom by feeding touches to the input state and stepping frames, then reading the
 * size from CameraController. The distance between the fingers when the pinch begins is the
 * reference, and the size is the starting size plus 0.05 for each pixel lost since then, held to
 * the player's range. The touches have to begin in one frame and move in a later one, as the first
 * moved frame sets that reference.
 */
namespace Nodewalk.Game.Tests.camera;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;

public class ZoomCameraTests
{
    /// <summary>
    /// Looked up on each use, since each test's rig brings its own world.
    /// </summary>
    private static InputState In => World.Current.Input;

    /// <summary>Two fingers on a horizontal line, <paramref name="apart"/> pixels apart about the screen centre.</summary>
    private static void Fingers(float apart, bool begin = false)
    {
        var a = new Vector2(640 - apart / 2, 360);
        var b = new Vector2(640 + apart / 2, 360);
        if (begin) { In.BeginTouch(0, a); In.BeginTouch(1, b); }
        else { In.MoveTouch(0, a); In.MoveTouch(1, b); }
    }

    private static void Lift()
    {
        In.EndTouch(0);
        In.EndTouch(1);
    }

    /// <summary>
    /// With the reference at 300, a distance of 250 gives 10 + 50 * 0.05 = 12.5 and 200 gives 15.
    /// The first still follows the player and the second is past 14, so the view changes during the
    /// pinch.
    /// </summary>
    [Fact]
    public void A_pinch_from_300_to_200_pixels_at_size_10_gives_15_and_the_fixed_view()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(10);
        Assert.True(rig.Follow.Enabled);

        Fingers(290, begin: true);
        rig.H.Step();
        Fingers(300); // the pinch begins here
        rig.H.Step();
        Assert.Equal(10f, CameraController.GetCameraSize);
        Fingers(250);
        rig.H.Step();
        Assert.Equal(12.5f, CameraController.GetCameraSize);
        Assert.True(rig.Follow.Enabled);
        Fingers(200);
        rig.H.Step();

        Assert.Equal(15f, CameraController.GetCameraSize);
        Assert.Equal(15f, rig.Cam.OrthographicSize);
        Assert.False(rig.Follow.Enabled);
        Assert.Equal(CameraRig.Waypoint, rig.Cam.Transform.Position);
    }

    /// <summary>
    /// From 110 to 190 is 80 pixels, so 18 - 4 = 14, which still counts as following. At 600 the
    /// sum would be -6.5 and is held at 5.
    /// </summary>
    [Fact]
    public void Spreading_zooms_in_relative_to_the_start_and_stops_at_5()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(18);
        Fingers(100, begin: true);
        rig.H.Step();
        Fingers(110);
        rig.H.Step();
        Fingers(190);
        rig.H.Step();
        Assert.Equal(14f, CameraController.GetCameraSize);
        Assert.True(rig.Follow.Enabled);
        Fingers(600);
        rig.H.Step();
        Assert.Equal(5f, CameraController.GetCameraSize);
    }

    [Fact]
    public void Fingers_that_stay_still_change_nothing_and_a_new_pinch_starts_from_the_new_size()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(10);
        Fingers(300, begin: true);
        rig.H.Step();
        Fingers(310);
        rig.H.Step();
        Fingers(250);
        rig.H.Step();
        Assert.Equal(13f, CameraController.GetCameraSize);
        // Frames without movement must not add the same 60 pixels again, which they would if the
        // change were applied to the current size and not to the starting one.
        rig.H.Frames(5);
        Assert.Equal(13f, CameraController.GetCameraSize);

        // Frames are run with no fingers down so that the next touches count as a new pinch. Its
        // reference is 520, and 40 pixels more take 2 from 13.
        Lift();
        rig.H.Frames(2);
        // Second pinch: its own start distance, from 13.
        Fingers(500, begin: true);
        rig.H.Step();
        Fingers(520);
        rig.H.Step();
        Assert.Equal(13f, CameraController.GetCameraSize);
        Fingers(560);
        rig.H.Step();
        Assert.Equal(11f, CameraController.GetCameraSize);
    }

    /// <summary>
    /// The finger moves 200 pixels, which would be a change of 10 if it counted as a pinch, and the
    /// wheel turns in the same frame.
    /// </summary>
    [Fact]
    public void One_finger_or_the_wheel_alone_does_not_zoom()
    {
        using var rig = new CameraRig();
        CameraController.SetCameraSize(10);
        In.BeginTouch(0, new Vector2(100, 100));
        rig.H.Step();
        In.MoveTouch(0, new Vector2(300, 100));
        In.MouseScrollDelta = new Vector2(0, 3);
        rig.H.Step();
        Assert.Equal(10f, CameraController.GetCameraSize);
    }
}
