/*
 * Tests AudioSource components inside a harness world, reading the results from that world's own
 * mixer. xUnit makes a new instance of the class for each test, so each gets a fresh harness and
 * disposes it afterwards. Tests that pull sound themselves set DrivenByOutput and call Level,
 * which mixes and returns the peak. The game-time test leaves the flag unset and runs harness time
 * instead, so the clips move with the frames.
 */
namespace Nodewalk.Engine.Tests;

public class AudioSourceTests : IDisposable
{
    private readonly Harness h = new();
    private readonly AudioMixer mixer;

    public AudioSourceTests()
    {
        // The scene is empty, so the voices in the mixer are just those that the test starts.
        h.Register("Main", _ => { });
        h.Load("Main");
        mixer = h.World.Audio;
    }

    public void Dispose() => h.Dispose();

    private static AudioClip Constant(float value, float seconds) =>
        new("dc", Enumerable.Repeat(value, (int)(seconds * 44100)).ToArray());

    private static AudioSource NewSource(out GameObject go)
    {
        go = new GameObject("speaker");
        return go.AddComponent<AudioSource>();
    }

    /// <summary>Peak of the next 512 frames, after the short volume ramps have settled.</summary>
    private float Level()
    {
        // Two stereo mixes of 512 frames use up about 23 ms of each clip, so a test clip must last
        // longer than that to be heard.
        var buffer = new float[1024];
        mixer.Mix(buffer);
        mixer.Mix(buffer);
        return mixer.PeakLastMix;
    }

    [Fact]
    public void Play_and_stop_the_main_clip()
    {
        mixer.DrivenByOutput = true;
        var s = NewSource(out _);
        s.Clip = Constant(0.2f, 1);
        Assert.False(s.IsPlaying);
        Assert.Equal(1f, s.ClipLength, 4);
        s.Play();
        Assert.True(s.IsPlaying);
        // The second mix inside Level must also hide the fade after Stop, which is why exactly 0
        // can be expected below.
        Assert.Equal(0.2f, Level(), 4);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Level());
    }

    [Fact]
    public void Volume_applies_live_to_the_clip_and_to_one_shots_with_their_scale()
    {
        mixer.DrivenByOutput = true;
        var s = NewSource(out _);
        s.Volume = 0.5f;
        s.PlayOneShot(Constant(0.4f, 1), 0.5f);
        // The clip level, source volume and one-shot scale multiply: 0.4 × 0.5 × 0.5 = 0.1.
        // Raising the source volume to 1 doubles it while the sound is playing.
        Assert.Equal(0.1f, Level(), 4);
        s.Volume = 1f;
        Assert.Equal(0.2f, Level(), 4);
        s.Volume = 2f;
        // Values above 1 are clamped to 1.
        Assert.Equal(1f, s.Volume);
        s.Volume = 0f;
        Assert.Equal(0f, Level(), 4);
        Assert.True(s.IsPlaying, "a silent one-shot still plays");
    }

    [Fact]
    public void One_shots_overlap_and_stop_silences_them_too()
    {
        mixer.DrivenByOutput = true;
        var s = NewSource(out _);
        s.PlayOneShot(Constant(0.1f, 1));
        s.PlayOneShot(Constant(0.15f, 1));
        Assert.Equal(0.25f, Level(), 4);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_new_play_replaces_the_main_voice_but_not_one_shots()
    {
        mixer.DrivenByOutput = true;
        var s = NewSource(out _);
        s.Clip = Constant(0.1f, 1);
        s.PlayOneShot(Constant(0.2f, 1));
        s.Play();
        // The second Play takes over from the first, leaving one main voice and one one-shot: 0.1
        // + 0.2 = 0.3.
        s.Play();
        Assert.Equal(2, mixer.ActiveVoices);
        Assert.Equal(0.3f, Level(), 4);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_its_voices()
    {
        var s = NewSource(out var go);
        s.Clip = Constant(0.1f, 5);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Constant(0.1f, 5));
        Assert.Equal(2, mixer.ActiveVoices);
        // Deactivating the object silences the loop and the one-shot at once, with no frame in
        // between.
        go.SetActive(false);
        Assert.Equal(0, mixer.ActiveVoices);

        var t = NewSource(out var go2);
        t.Clip = Constant(0.1f, 5);
        t.Play();
        EngineObject.Destroy(go2);
        // After Destroy, the voices are checked only once a step has run.
        h.Step();
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_it_is_enabled()
    {
        var go = new GameObject("music");
        // Keeping the object inactive lets Clip and PlayOnAwake be set before the first enable.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Constant(0.1f, 5);
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        // Enabling again starts the clip afresh; the count of one shows that the earlier voice did
        // not linger.
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void Without_an_output_device_clips_run_on_game_time()
    {
        var s = NewSource(out _);
        s.Clip = Constant(0.1f, 0.5f);
        s.Play();
        h.RunFor(0.25f);
        Assert.InRange(s.Time, 0.24f, 0.27f);
        Assert.True(s.IsPlaying);
        // 0.25 + 0.3 s passes the 0.5 s end of the clip.
        h.RunFor(0.3f);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        // 0.75 s in a 0.5 s loop wraps to 0.25 s; the range leaves room for frame rounding.
        h.RunFor(0.75f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.24f, 0.27f);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_moves_a_playing_clip()
    {
        mixer.DrivenByOutput = true;
        var s = NewSource(out _);
        s.Clip = Constant(0.1f, 2);
        s.Time = 1.5f;
        Assert.Equal(1.5f, s.Time);
        s.Play();
        Assert.Equal(1.5f, s.Time, 4);
        s.Time = 0.5f;
        Assert.Equal(0.5f, s.Time, 4);
        // Past the end of the 2 s clip this ends playback, and the next Play starts from 0 instead
        // of keeping the 99.
        s.Time = 99f;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Equal(0f, s.Time, 4);
    }
}
