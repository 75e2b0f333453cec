using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>
/// The mouse wheel through the window's input bridge into the game's own pinch zoom: a camera with the
/// controller, a (disabled) follower and the pinch, stepped frame by frame as the window does.
/// </summary>
public sealed class WheelZoomTests : IDisposable
{
    private readonly Harness h = new();
    private readonly InputBridge bridge = new();
    private readonly RawInput raw = new();
    private readonly GameView view = GameView.Compute(1280, 720, portrait: false);
    private Camera cam = null!;
    private CameraFollowPlayer follow = null!;

    public WheelZoomTests()
    {
        h.Register("Main", _ =>
        {
            var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = CameraController.DEFAULT_SIZE;
            follow = go.AddComponent<CameraFollowPlayer>();
            follow.Enabled = false;
            go.AddComponent<CameraController>();
            go.AddComponent<ZoomCamera>();
        });
        h.Load("Main");
        raw.Pointer = new Vector2(640, 360);
        h.Step();
    }

    public void Dispose() => h.Dispose();

    private void Frame(float wheel = 0f)
    {
        raw.Wheel = wheel;
        bridge.Apply(raw, view, h.World.Input);
        h.Step();
    }

    /// <summary>Steps until the wheel's pinch is played out and the fingers have lifted, and not a frame more.</summary>
    private void UntilLifted()
    {
        for (int i = 0; i < 600 && bridge.Pinch.Busy; i++) Frame();
        Assert.False(bridge.Pinch.Busy, "the fingers should lift once the wheel rests");
    }

    private void Scroll(float notches, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(notches);
    }

    [Theory]
    [InlineData(1f, 1, 19f)]   // one notch away from the user: one size unit closer
    [InlineData(3f, 1, 17f)]   // a fast flick of three notches in one frame
    [InlineData(1f, 4, 16f)]   // four notches over four frames, one pinch
    [InlineData(-1f, 1, 20f)]  // out at the largest size: held there
    public void Wheel_notches_change_the_camera_size_by_one_unit_each(float wheel, int frames, float expected)
    {
        Scroll(wheel, frames);
        UntilLifted();
        Frame();
        Assert.Equal(expected, cam.OrthographicSize, 3);
        Assert.Equal(expected, CameraController.GetCameraSize, 3);
    }

    [Fact]
    public void Zooming_in_past_14_follows_the_player_and_zooming_out_again_shows_the_fixed_view()
    {
        var sizes = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Frame(1f);
            Frame();
            sizes.Add(cam.OrthographicSize);
        }
        UntilLifted();
        Assert.Equal(13f, cam.OrthographicSize, 3);
        Assert.True(follow.Enabled, "at 14 or less the camera follows the player");
        // Every frame of the pinch moved the size one way only.
        for (int i = 1; i < sizes.Count; i++) Assert.True(sizes[i] <= sizes[i - 1], $"zoom in went back out: {string.Join(", ", sizes)}");

        Scroll(-3f);
        UntilLifted();
        Frame();
        Assert.Equal(16f, cam.OrthographicSize, 3);
        Assert.False(follow.Enabled, "above 14 the camera shows the fixed view");
    }

    [Fact]
    public void A_second_scroll_right_after_the_fingers_lift_adds_to_the_first()
    {
        // The game's pinch starts over only after a frame with fewer than two fingers; gripping again at once
        // would take the old start and snap the camera back.
        Scroll(2f);
        UntilLifted();
        Scroll(2f);
        UntilLifted();
        Frame();
        Assert.Equal(16f, cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_long_scroll_out_grips_again_when_the_fingers_meet_and_reaches_the_size_asked()
    {
        CameraController.SetCameraSize(CameraController.MIN_SIZE);
        Assert.True(follow.Enabled);
        // Twelve units is 240 px of closing: more than one grip leaves room for.
        Scroll(-12f);
        float fewest = float.MaxValue;
        for (int i = 0; i < 600 && bridge.Pinch.Busy; i++)
        {
            Frame();
            if (bridge.Pinch.Active) fewest = MathF.Min(fewest, bridge.Pinch.Separation);
        }
        Assert.True(fewest >= PinchEmulator.MinSeparation, $"fingers came {fewest} px close");
        Frame();
        Assert.Equal(17f, cam.OrthographicSize, 3);
        Assert.False(follow.Enabled);
    }
}
