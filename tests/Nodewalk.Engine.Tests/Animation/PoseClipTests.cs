/*
 * Samples the ready-made pose clips at chosen points and checks the resulting offset, scale,
 * rotation, tint and visibility, without a scene or clock. A sample point of 0 is the start of a
 * clip and 1 its end; beyond that a one-shot holds its last pose and a loop wraps round. The last
 * tests cover reversing and combining clips and blending two poses.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Animation;

public class PoseClipTests
{
    private static void Near(float expected, float actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void The_default_pose_is_the_identity()
    {
        // The default of a struct is zeroed memory and runs no constructor, yet the pose must read
        // as scale 1 and visible. Unset poses would otherwise collapse to nothing.
        var p = default(Pose);
        Assert.Equal(Vector3.One, p.Scale);
        Assert.True(p.Visible);
        Assert.Equal(Pose.Identity, p);
        Assert.True(p.IsIdentity);
        Assert.Equal(Matrix4x4.Identity, p.ToMatrix());
        Assert.Equal(Color.Red, p.ApplyTint(Color.Red));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]   // past the end a one-shot holds its last pose
    public void Hop_rises_to_its_height_at_the_middle(float t, float y)
        => Near(y, PoseClips.Hop(height: 1f).Sample(t).Offset.Y);

    [Theory]
    [InlineData(0.25f, 90f)]
    [InlineData(1.25f, 90f)]  // a loop only counts the fraction
    [InlineData(0.5f, 180f)]
    public void Spin_turns_about_y_and_loops(float t, float degrees)
        => Near(degrees, PoseClips.Spin().Sample(t).Rotation.Y);

    [Fact]
    public void Clips_have_their_shapes_at_the_key_times()
    {
        var fall = PoseClips.Fall(depth: 2f);
        // With a depth of 2 the fall is only 0.5 down at the middle, so it speeds up towards the
        // end. It stays visible until exactly 1.
        Near(-0.5f, fall.Sample(0.5f).Offset.Y);
        Near(0.5f, fall.Sample(0.5f).Scale.X);
        Assert.True(fall.Sample(0.99f).Visible);
        Assert.False(fall.Sample(1f).Visible);

        Near(0f, PoseClips.Grow().Sample(0f).Scale.Y);
        Near(1f, PoseClips.Grow().Sample(1f).Scale.Y);
        Assert.False(PoseClips.Shrink().Sample(1f).Visible);

        var flash = PoseClips.Flash(Color.Red);
        Near(0f, flash.Sample(0f).TintAmount);
        Near(1f, flash.Sample(0.5f).TintAmount);
        Assert.Equal(Color.Red, flash.Sample(0.5f).ApplyTint(Color.White));
        Near(0f, flash.Sample(1f).TintAmount);

        Near(0.25f, PoseClips.Bob(height: 0.25f).Sample(0.25f).Offset.Y);
        // Bob loops, so 1.75 is sampled as 0.75, the low point of the swing.
        Near(-0.25f, PoseClips.Bob(height: 0.25f).Sample(1.75f).Offset.Y);

        var press = PoseClips.Press(amount: 0.4f).Sample(0.5f);
        Near(0.6f, press.Scale.Y);
        Assert.True(press.Scale.X > 1f);
        Near(1.3f, PoseClips.Pop(peak: 1.3f).Sample(0.5f).Scale.X);
        Near(0f, PoseClips.Wobble().Sample(1f).Rotation.Z);

        Near(-0.2f, PoseClips.Sink(0.2f).Sample(1f).Offset.Y);
        // Rise is the counterpart of Sink: it starts 0.2 below and ends at the resting height.
        Near(-0.2f, PoseClips.Rise(0.2f).Sample(0f).Offset.Y);
        Near(0f, PoseClips.Rise(0.2f).Sample(1f).Offset.Y);
    }

    [Fact]
    public void Reversed_plays_backwards_and_combine_adds_offsets()
    {
        var sink = PoseClips.Sink(0.2f);
        // The reversed clip reads the source at 1 minus the given point, so 0.7 matches 0.3 of the
        // original.
        Near(sink.Sample(0.3f).Offset.Y, sink.Reversed().Sample(0.7f).Offset.Y);

        var both = PoseClips.Combine("HopSpin", PoseClips.Hop(height: 1f), PoseClips.Spin());
        var p = both.Sample(0.5f);
        Near(1f, p.Offset.Y);
        Near(180f, p.Rotation.Y);
    }

    [Fact]
    public void Lerp_blends_and_switches_visibility_at_the_middle()
    {
        var a = Pose.FromOffset(new Vector3(0, 2, 0));
        var b = new Pose { Scale = new Vector3(3), Visible = false };
        // At 0.25 the offset is 2 × 0.75 = 1.5 and the scale 1 × 0.75 + 3 × 0.25 = 1.5. Visibility
        // cannot be blended, so it comes from the nearer pose.
        var mid = Pose.Lerp(a, b, 0.25f);
        Near(1.5f, mid.Offset.Y);
        Near(1.5f, mid.Scale.X);
        Assert.True(mid.Visible);
        Assert.False(Pose.Lerp(a, b, 0.75f).Visible);
    }
}
