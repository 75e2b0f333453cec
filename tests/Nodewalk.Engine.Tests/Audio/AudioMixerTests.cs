/*
 * Checks the mixer by playing small synthetic clips, pulling frames with Mix and comparing the
 * samples, peak, RMS or clip time with values worked out by hand. Each test builds its own mixer,
 * so no voices carry over between tests. Play returns an integer handle, and the other voice calls
 * take that handle. Position moves only when a test calls Mix, Advance or SetTime, which makes the
 * frame counts exact. The clip rate defaults to 44,100 Hz, the rate at which one clip sample is
 * used per mixed frame.
 */
namespace Nodewalk.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// A constant level makes the peak and the RMS both equal that level, so gain can be asserted
    /// without a waveform calculation.
    /// </summary>
    private static AudioClip Constant(float value, int samples, int rate = 44100) =>
        new("dc", Enumerable.Repeat(value, samples).ToArray(), rate);

    /// <summary>
    /// Rises from 0 to just under 0.5; with 1,000 samples, sample 200 is 200 / 1000 × 0.5 = 0.1.
    /// </summary>
    private static AudioClip Ramp(int samples) =>
        new("ramp", Enumerable.Range(0, samples).Select(i => i / (float)samples * 0.5f).ToArray());

    /// <summary>Mixes mono so that indices are frames.</summary>
    private static float[] MixMono(AudioMixer m, int frames)
    {
        var buffer = new float[frames];
        // The second argument is the channel count; leaving it out, as other tests do, gives
        // interleaved stereo.
        m.Mix(buffer, 1);
        return buffer;
    }

    [Fact]
    public void Two_voices_sum_and_every_channel_gets_the_mix()
    {
        var m = new AudioMixer();
        var a = new AudioClip("a", new[] { 0.1f, -0.2f, 0.3f, 0.05f });
        var b = new AudioClip("b", new[] { 0.2f, 0.1f, -0.1f, 0.15f });
        m.Play(a, 1, false);
        m.Play(b, 1, false);
        var stereo = new float[8];
        m.Mix(stereo);
        // Sample by sample sums: 0.1 + 0.2, -0.2 + 0.1, 0.3 - 0.1 and 0.05 + 0.15. Frame f sits at
        // indices 2f and 2f + 1.
        float[] expected = { 0.3f, -0.1f, 0.2f, 0.2f };
        for (int f = 0; f < 4; f++)
        {
            Assert.Equal(expected[f], stereo[2 * f], 5);
            Assert.Equal(expected[f], stereo[2 * f + 1], 5);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 0.4f)]
    [InlineData(0.5f, 1f, 0.2f)]
    [InlineData(0.25f, 0.5f, 0.05f)]
    [InlineData(0f, 1f, 0f)]
    public void Voice_and_master_volume_scale_the_output(float volume, float master, float expected)
    {
        var m = new AudioMixer { MasterVolume = master };
        m.Play(Constant(0.4f, 1000), volume, false);
        // The clip outlasts the 256 frames, so no trailing silence lowers the RMS. The third case
        // gives 0.4 × 0.25 × 0.5 = 0.05.
        MixMono(m, 256);
        Assert.Equal(expected, m.PeakLastMix, 5);
        Assert.Equal(expected, m.RmsLastMix, 5);
    }

    [Fact]
    public void A_one_shot_ends_exactly_after_its_last_sample()
    {
        var m = new AudioMixer();
        int h = m.Play(Constant(0.5f, 100), 1, false);
        // Stops one sample short of the end, so the voice must still count as playing.
        var first = MixMono(m, 99);
        Assert.True(m.IsPlaying(h));
        Assert.All(first, s => Assert.Equal(0.5f, s));
        // Only index 0 gets the last sample; the other nine frames must be silence, and the voice
        // ends within this call.
        var rest = MixMono(m, 10);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0.5f, rest[0]);
        Assert.All(rest.Skip(1), s => Assert.Equal(0f, s));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void A_looped_voice_wraps_and_keeps_playing()
    {
        var m = new AudioMixer();
        var clip = new AudioClip("l", new[] { 0.1f, 0.2f, 0.3f, 0.4f });
        int h = m.Play(clip, 1, true);
        // Ten frames over four samples make two full passes plus two samples, so the voice stands
        // at sample 2, or 2 / 44100 s.
        var out10 = MixMono(m, 10);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f }, out10);
        Assert.True(m.IsPlaying(h));
        Assert.Equal(2 / 44100.0, m.GetTime(h), 9);

        // Clearing the loop lets the current pass finish: the two samples left are played and the
        // voice ends.
        m.SetLoop(h, false);
        MixMono(m, 2);
        Assert.False(m.IsPlaying(h));
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_linearly()
    {
        var m = new AudioMixer();
        var clip = new AudioClip("half", new[] { 0f, 0.4f, 0.2f, 0f }, 22050);
        int h = m.Play(clip, 1, false);
        // At half the rate the position moves 0.5 samples per frame, so odd frames fall midway:
        // position 1.5 gives (0.4 + 0.2) / 2 = 0.3. Eight frames use up all four samples, which
        // ends the voice.
        var out8 = MixMono(m, 8);
        float[] expected = { 0f, 0.2f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f };
        for (int i = 0; i < 8; i++) Assert.Equal(expected[i], out8[i], 5);
        Assert.False(m.IsPlaying(h));
    }

    [Fact]
    public void Loud_sums_are_bent_softly_inside_the_range_and_quiet_ones_untouched()
    {
        var m = new AudioMixer();
        // The plain sum is 1.5, which must come out close to 1 but stay below it.
        for (int i = 0; i < 3; i++) m.Play(Constant(0.5f, 100), 1, false);
        var loud = MixMono(m, 50);
        Assert.All(loud, s => Assert.InRange(s, 0.95f, 1f));
        Assert.True(loud[0] < 1f);

        // Rising input stays rising (no folding).
        var m2 = new AudioMixer();
        // Volume 3 takes the ramp up to nearly 1.5, so it crosses from the untouched range into
        // the bent one.
        m2.Play(Ramp(1000), 3, false);
        var bent = MixMono(m2, 1000);
        for (int i = 1; i < bent.Length; i++) Assert.True(bent[i] >= bent[i - 1]);
        Assert.Equal(0.3f, bent[200], 4); // 0.1 × 3, below the knee
    }

    [Fact]
    public void When_full_the_oldest_one_shot_is_taken_over_not_a_loop()
    {
        var m = new AudioMixer(voiceCount: 3);
        var clip = Constant(0.1f, 10_000);
        int loop = m.Play(clip, 1, true);
        int first = m.Play(clip, 1, false);
        int second = m.Play(clip, 1, false);
        // The voices are full here. The loop is the oldest, yet the first one-shot must give way.
        int third = m.Play(clip, 1, false);
        Assert.True(m.IsPlaying(loop));
        Assert.False(m.IsPlaying(first));
        Assert.True(m.IsPlaying(second));
        Assert.True(m.IsPlaying(third));
        Assert.Equal(3, m.ActiveVoices);

        // All looping: the oldest loop goes.
        var all = new AudioMixer(voiceCount: 2);
        int l1 = all.Play(clip, 1, true);
        int l2 = all.Play(clip, 1, true);
        int l3 = all.Play(clip, 1, true);
        Assert.False(all.IsPlaying(l1));
        Assert.True(all.IsPlaying(l2));
        Assert.True(all.IsPlaying(l3));
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_voice_that_reused_its_slot()
    {
        var m = new AudioMixer(voiceCount: 1);
        int old = m.Play(Constant(0.2f, 4), 1, false);
        // Eight frames outlast the four-sample clip, which frees the only slot for the next Play.
        MixMono(m, 8);
        Assert.False(m.IsPlaying(old));

        int fresh = m.Play(Constant(0.3f, 1000), 1, true);
        Assert.NotEqual(old, fresh);
        // These calls must tell the old handle from the new one although both refer to the same
        // slot.
        m.Stop(old);
        m.SetVolume(old, 0);
        m.SetLoop(old, false);
        m.SetTime(old, 0.01);
        Assert.True(m.IsPlaying(fresh));
        Assert.Equal(0, m.GetTime(old));
        // Mixing shows that the volume of 0 sent to the old handle did not reach the new voice.
        MixMono(m, 64);
        Assert.Equal(0.3f, m.PeakLastMix, 5);

        // Covers zero, a negative, a huge value and a handle that has not been given out; none may
        // throw or touch the live voice.
        foreach (int bogus in new[] { 0, -1, int.MaxValue, fresh + 1 })
        {
            Assert.False(m.IsPlaying(bogus));
            m.Stop(bogus);
        }
        Assert.True(m.IsPlaying(fresh));
    }

    [Fact]
    public void Stop_is_immediate_for_callers_and_fades_the_sound_out_briefly()
    {
        var m = new AudioMixer();
        int h = m.Play(Constant(0.5f, 10_000), 1, false);
        MixMono(m, 16);
        m.Stop(h);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0, m.ActiveVoices);
        // The handle is already dead, but the voice still sounds in this mix: it starts near 0.5,
        // does not rise beyond rounding, and is exactly 0 by the last frame.
        var tail = MixMono(m, 256);
        Assert.True(tail[0] > 0.4f, "fades from where it was");
        for (int i = 1; i < tail.Length; i++) Assert.True(tail[i] <= tail[i - 1] + 1e-6f);
        Assert.Equal(0f, tail[^1]);
    }

    [Fact]
    public void Volume_changes_ramp_over_a_few_samples_instead_of_jumping()
    {
        var m = new AudioMixer();
        int h = m.Play(Constant(0.5f, 10_000), 1, false);
        MixMono(m, 16);
        m.SetVolume(h, 0.5f);
        var out128 = MixMono(m, 128);
        Assert.True(out128[0] > 0.45f);
        Assert.Equal(0.25f, out128[^1], 5);
        // The level falls from 0.5 to 0.25, so steps below 0.01 mean that the ramp takes more than
        // 25 frames.
        for (int i = 1; i < out128.Length; i++) Assert.True(Math.Abs(out128[i] - out128[i - 1]) < 0.01f);
        Assert.Equal(0.5f, m.GetVolume(h));
    }

    [Fact]
    public void Start_time_and_set_time_place_the_voice_in_the_clip()
    {
        var m = new AudioMixer();
        var clip = Constant(0.1f, 44100); // 1 s
        int h = m.Play(clip, 1, false, startTime: 0.5);
        Assert.Equal(0.5, m.GetTime(h), 6);
        // 441 frames at 44,100 Hz are 0.01 s, which moves 0.5 to 0.51.
        MixMono(m, 441);
        Assert.Equal(0.51, m.GetTime(h), 6);
        m.SetTime(h, 0.25);
        Assert.Equal(0.25, m.GetTime(h), 6);
        // A time past the end finishes a voice that does not loop.
        m.SetTime(h, 5);
        Assert.False(m.IsPlaying(h));

        int late = m.Play(clip, 1, false, startTime: 2);
        Assert.False(m.IsPlaying(late));
        // A looping voice wraps its start time instead: 1.25 s in a 1 s clip becomes 0.25 s.
        int looped = m.Play(clip, 1, true, startTime: 1.25);
        Assert.Equal(0.25, m.GetTime(looped), 6);
    }

    [Fact]
    public void Advance_moves_voices_on_without_mixing()
    {
        var m = new AudioMixer();
        int oneShot = m.Play(Constant(0.1f, 44100), 1, false);
        int loop = m.Play(Constant(0.1f, 44100), 1, true);
        m.Advance(0.75);
        Assert.Equal(0.75, m.GetTime(oneShot), 4);
        // The total is now 1.25 s, so the one-shot is over and the loop has wrapped to 0.25 s.
        m.Advance(0.5);
        Assert.False(m.IsPlaying(oneShot));
        Assert.Equal(0.25, m.GetTime(loop), 4);
    }

    [Fact]
    public void An_empty_clip_plays_nothing()
    {
        var m = new AudioMixer();
        // Handle 0 means that no voice was started, even when looping was asked for.
        Assert.Equal(0, m.Play(new AudioClip("empty", Array.Empty<float>()), 1, true));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Mix_and_the_voice_calls_allocate_nothing()
    {
        var m = new AudioMixer();
        var clips = new[] { Constant(0.01f, 3000), Constant(0.01f, 5000, 22050), Constant(0.01f, 700, 48000) };
        var buffer = new float[1024];
        var handles = new int[80];
        void Round(int r)
        {
            for (int i = 0; i < handles.Length; i++)
            {
                // The handles start at 0, so the first round calls Play for every entry. Later
                // rounds restart just those that have ended, been stopped or lost their voice,
                // with clip rates, looping and start times varied.
                if (!m.IsPlaying(handles[i])) handles[i] = m.Play(clips[(i + r) % clips.Length], 0.5f, i % 3 == 0, startTime: i % 5 * 0.001);
                m.SetVolume(handles[i], 0.3f + (r % 7) * 0.05f);
                m.GetTime(handles[i]);
            }
            if (r % 10 == 0) m.Stop(handles[r % handles.Length]);
            m.Mix(buffer);
            m.Advance(0.001);
        }
        // One-time allocations happen in these rounds, before the measured ones.
        for (int r = 0; r < 50; r++) Round(r); // warm up
        Assert.Equal(0, SteadyAllocation.Least(() => { for (int r = 0; r < 2000; r++) Round(r); }));
        // Guards against a pass in which nothing was left playing.
        Assert.True(m.ActiveVoices > 0);
    }
}
