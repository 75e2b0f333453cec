/*
 * Covers the component that plays named pose clips without a state machine: clips are added, Play
 * starts one, and world steps advance it. A one-shot stops at its end but keeps its last pose,
 * while a loop runs until Stop brings back the identity pose.
 */
namespace Nodewalk.Engine.Tests.Animation;

public class SimpleAnimationTests : AnimationFixture
{
    private static SimpleAnimation Player()
    {
        var go = new GameObject("label");
        var a = go.AddComponent<SimpleAnimation>();
        // Pop is added first, which makes it the clip that Play runs when given no name.
        a.AddClip(PoseClips.Pop(peak: 1.5f, duration: 0.5f));
        a.AddClip(PoseClips.Spin(duration: 1f));
        return a;
    }

    [Fact]
    public void Play_runs_a_clip_to_its_end_and_holds_the_last_pose()
    {
        var a = Player();
        Assert.False(a.IsPlaying);
        Assert.True(a.Play("Pop"));
        Assert.True(a.IsPlaying);
        Assert.True(a.IsPlayingClip("Pop"));
        Assert.False(a.IsPlayingClip("Spin"));
        H.World.Step(0.25f);
        Near(1.5f, a.CurrentPose.Scale.X);
        H.World.Step(0.25f);
        // The two quarter-second steps add up to the clip's 0.5 s, and one more step takes it
        // clearly past the end.
        H.Step();
        Assert.False(a.IsPlaying);
        Assert.Equal("Pop", a.CurrentClipName);
        Near(1f, a.CurrentPose.Scale.X);
    }

    [Fact]
    public void Play_restarts_a_running_clip_and_the_default_clip_is_the_first_added()
    {
        var a = Player();
        a.Play();
        Assert.True(a.IsPlayingClip("Pop"));
        H.World.Step(0.25f);
        a.Play("Pop");
        Assert.Equal(0f, a.NormalizedTime);
        // The Play without a name counts towards the clip it resolved to, so this is the second
        // for Pop.
        Assert.Equal(2, a.PlayCount("Pop"));
    }

    [Fact]
    public void Looping_clips_play_until_stopped_and_stop_returns_to_the_plain_pose()
    {
        var a = Player();
        a.Play("Spin");
        // 2.25 turns of a 1 s spin leave a fraction of 0.25, or 90 degrees. The tolerance of one
        // degree absorbs the stepping.
        H.RunFor(2.25f);
        Assert.True(a.IsPlaying);
        Near(90f, a.CurrentPose.Rotation.Y, 1f);
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.Equal(Pose.Identity, a.CurrentPose);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_refused()
    {
        var a = Player();
        Assert.False(a.Play("StarGrow"));
        Assert.False(a.IsPlaying);
        Assert.True(H.Log.Contains("no clip named 'StarGrow'"));
        // PlayCount counts requests, including those refused for want of a clip.
        Assert.Equal(1, a.PlayCount("StarGrow"));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_each_time_it_is_switched_on()
    {
        var go = new GameObject("star");
        // The object is inactive during setup, so the clip and the flag are in place when it is
        // first switched on.
        go.SetActive(false);
        var a = go.AddComponent<SimpleAnimation>();
        a.AddClip(PoseClips.Grow(duration: 0.3f), "StarGrow");
        a.PlayAutomatically = true;
        go.SetActive(true);
        Assert.True(a.IsPlayingClip("StarGrow"));
        // 0.5 s outlasts the 0.3 s clip, so the later playback must come from switching the object
        // on again.
        H.RunFor(0.5f);
        Assert.False(a.IsPlaying);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(a.IsPlaying);
        Assert.Equal(2, a.PlayCount("StarGrow"));
    }
}
