/*
 * Renders sound recipes offline into sample buffers and wraps the result in a clip. Both paths
 * first work out how long the sound rings, echo and reverb tails included, so that one buffer can
 * hold it. VoiceRenderer then adds the notes into that buffer, echo runs before reverb, and the
 * end is trimmed, or folded back for a looping track. Finish sets the level last, before the fades
 * of unlooped sounds. Noise generators are seeded from names and passed by reference, so the order
 * in which notes are rendered is part of the result.
 */
namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;

/// <summary>Turns recipes into clips. Rendering is deterministic: the same recipe gives the same samples.</summary>
public static class SynthRenderer
{
    private const int Rate = Dsp.SampleRate;

    public static AudioClip Render(SoundRecipe recipe) => recipe switch
    {
        EffectRecipe e => RenderEffect(e),
        TrackRecipe t => RenderTrack(t),
        _ => throw new ArgumentException($"Unknown recipe type {recipe.GetType().Name}", nameof(recipe)),
    };

    // ---------------- effects ----------------

    public static AudioClip RenderEffect(EffectRecipe e)
    {
        // One generator serves the whole effect, and even a pitched voice draws a value from it.
        // Reordering or inserting layers therefore changes the noise of the layers after them, and
        // so does renaming the effect.
        var noise = new NoiseSource(NoiseSource.SeedOf(e.Name));
        double dryEnd = 0;
        foreach (var layer in e.Layers) dryEnd = Math.Max(dryEnd, LayerEnd(layer));
        double tail = 0;
        // The tails are summed, not compared, because the reverb is fed the echoed signal and
        // rings on after the last echo.
        if (e.EchoMix > 0) tail += Dsp.EchoTail(e.EchoDelay, e.EchoFeedback);
        if (e.Reverb > 0) tail += Dsp.ReverbTail(e.Room);
        var buffer = new float[(int)Math.Ceiling((dryEnd + tail) * Rate) + 1];

        foreach (var layer in e.Layers)
        {
            foreach (var (offset, plan) in LayerNotes(layer))
                VoiceRenderer.Render(buffer, (int)Math.Round((layer.Delay + offset) * Rate), layer.Voice, plan, ref noise);
        }

        if (e.EchoMix > 0) Dsp.Echo(buffer, (int)Math.Round(e.EchoDelay * Rate), e.EchoFeedback, e.EchoMix);
        if (e.Reverb > 0)
        {
            // The reverb reads one array while writing into another, so it needs a copy of the dry
            // signal.
            var dry = (float[])buffer.Clone();
            Dsp.Reverb(dry, buffer, e.Reverb, e.Room, e.Damp);
        }

        // Trimming comes before the fades; otherwise the fade-out would fall on silence and leave
        // an abrupt end.
        var trimmed = TrimTail(buffer, 1);
        Finish(trimmed, e.Peak, 0);
        Dsp.FadeIn(trimmed, 24);
        // The fade takes at most a quarter of the clip: 400 samples get a fade of 100, not 220.
        Dsp.FadeOut(trimmed, Math.Min(trimmed.Length / 4, 220));
        return new AudioClip(e.Name, trimmed, Rate);
    }

    /// <summary>
    /// Gives the second at which the layer falls silent. With delay 0.1, three retriggered notes
    /// 0.08 apart, gate 0.05 and release 0.02, the last note ends at 0.1 + 0.16 + 0.07 = 0.33.
    /// </summary>
    private static double LayerEnd(EffectLayer l)
    {
        var notes = LayerNotes(l).ToList();
        double end = 0;
        foreach (var (offset, plan) in notes) end = Math.Max(end, offset + VoiceRenderer.Length(l.Voice, plan.Gate));
        return l.Delay + end;
    }

    /// <summary>
    /// Turns a layer into notes with offsets from the layer's delay: one per pitch when
    /// retriggered, one arpeggio otherwise, or a single note without pitches. It is run twice, to
    /// measure and to render, so it must give the same notes both times.
    /// </summary>
    private static IEnumerable<(double Offset, NotePlan Plan)> LayerNotes(EffectLayer l)
    {
        var v = l.Voice;
        // Without a duration the note is held just until its decay has reached the sustain level.
        // The attack floor matches VoiceRenderer's MinAttack.
        double natural = Math.Max(v.Attack, 0.0005) + v.Decay;
        bool white = v.Wave == Waveform.Noise && l.Freq is null && l.Notes is null;
        var freq = l.Freq ?? new Sweep(440);
        // When notes are given, this ratio is the part of the sweep that counts; its start pitch
        // is not used. A sweep from 800 to 400 gives 0.5, an octave down.
        double slideRatio = freq.To / freq.From;
        if (l.Notes is { Length: > 0 } notes)
        {
            if (l.Retrigger)
            {
                // The gate is independent of the step, so a long one lets neighbouring notes
                // overlap and add up.
                double gate = l.Duration ?? natural;
                for (int i = 0; i < notes.Length; i++)
                    yield return (i * l.Step, Plan(new[] { notes[i] * 1.0 }, l.Step, gate, slideRatio, l.SlideTime ?? gate + v.Release, white));
            }
            else
            {
                // The default gate covers the pitches exactly: four at 0.06 give 0.24 seconds. A
                // longer duration holds the last pitch.
                double gate = l.Duration ?? notes.Length * l.Step;
                // A slide given with 'freq' bends the whole arpeggio by the same ratio.
                yield return (0, Plan(notes, l.Step, gate, slideRatio, l.SlideTime ?? gate + v.Release, white));
            }
            yield break;
        }
        double g = l.Duration ?? natural;
        yield return (0, Plan(new[] { freq.From }, 1, g, slideRatio, l.SlideTime ?? g + v.Release, white));
    }

    /// <summary>
    /// Fills in what effects leave neutral: full velocity, no glide. The slide time has a floor
    /// because the renderer divides by it.
    /// </summary>
    private static NotePlan Plan(double[] pitches, double arpStep, double gate, double slideRatio, double slideTime, bool white) => new()
    {
        Pitches = pitches,
        ArpStep = arpStep,
        Gate = gate,
        Velocity = 1,
        SlideRatio = slideRatio,
        SlideTime = Math.Max(slideTime, 0.001),
        GlideRatio = 1,
        GlideTime = 0,
        WhiteNoise = white,
    };

    /// <summary>Cuts the silent end (below -60 dB of the peak), never before <paramref name="minLength"/>.</summary>
    private static float[] TrimTail(float[] buffer, int minLength)
    {
        // For a silent buffer the threshold is 0, and the comparison below still cuts the zeros
        // down to the minimum length.
        float threshold = Dsp.Peak(buffer) * 0.001f;
        int end = buffer.Length;
        while (end > minLength && MathF.Abs(buffer[end - 1]) <= threshold) end--;
        // The same array comes back when nothing was cut. At least one sample is kept, even if the
        // minimum is 0.
        return end == buffer.Length ? buffer : buffer[..Math.Max(end, 1)];
    }

    /// <summary>Saturates gently (if asked) and brings the peak to the target level.</summary>
    private static void Finish(float[] buffer, double targetPeak, double drive)
    {
        float peak = Dsp.Peak(buffer);
        // Silence stays as it is; scaling it would divide by zero.
        if (peak <= 1e-9f) return;
        // Bringing the peak to 1 first makes the drive bite equally on quiet and loud mixes. The
        // clipping moves the peak, hence the second scaling.
        Dsp.Scale(buffer, 1f / peak);
        if (drive > 0)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Dsp.SoftClip(buffer[i], (float)drive);
            peak = Dsp.Peak(buffer);
            if (peak > 1e-9f) Dsp.Scale(buffer, 1f / peak);
        }
        Dsp.Scale(buffer, (float)targetPeak);
    }

    // ---------------- tracks ----------------

    public static AudioClip RenderTrack(TrackRecipe t) => RenderTrack(t, true);

    /// <summary>Without normalizing, for comparing the loudness of channels.</summary>
    internal static AudioClip RenderTrack(TrackRecipe t, bool normalize)
    {
        // Tempo counts beats per minute: 120 with 4 steps per beat gives 0.125 seconds a step.
        double stepSeconds = 60.0 / (t.Tempo * t.StepsPerBeat);
        int totalSteps = 0;
        foreach (var name in t.Order) totalSteps += t.Sections[name].Length;
        int loopSamples = (int)Math.Round(totalSteps * stepSeconds * Rate);

        double tail = 0;
        foreach (var ch in t.Channels)
        {
            // A drum rings for its own length whatever the gate, and 0 stands for its default
            // decay. Other voices need their release plus a small margin.
            double own = ch.Drum is { } kind ? VoiceRenderer.DrumLength(kind, ch.Voice.DecayGiven ? ch.Voice.Decay : 0) : ch.Voice.Release + 0.05;
            if (ch.EchoMix > 0) own += Dsp.EchoTail(ch.EchoSteps * stepSeconds, ch.EchoFeedback);
            // Channels sound side by side, so the longest tail decides. The shared reverb is added
            // once, on top of it.
            tail = Math.Max(tail, own);
        }
        if (t.Channels.Any(c => c.ReverbSend > 0)) tail += Dsp.ReverbTail(t.Room);
        int length = loopSamples + (int)Math.Ceiling(tail * Rate);

        var master = new float[length];
        var reverbSend = new float[length];
        var channelBuffer = new float[length];
        bool anyReverb = false;

        foreach (var ch in t.Channels)
        {
            // The scratch buffer is reused, so without clearing, the previous channel would be
            // mixed in again.
            Array.Clear(channelBuffer);
            // Seeding by channel keeps an edit in one channel from changing the noise in another.
            var noise = new NoiseSource(NoiseSource.SeedOf(t.Name + "/" + ch.Name));
            RenderChannel(t, ch, Flatten(t, ch, totalSteps), stepSeconds, channelBuffer, ref noise);
            if (ch.EchoMix > 0) Dsp.Echo(channelBuffer, (int)Math.Round(ch.EchoSteps * stepSeconds * Rate), ch.EchoFeedback, ch.EchoMix);
            for (int i = 0; i < length; i++) master[i] += channelBuffer[i];
            // The send is taken after the echo, so repeats reach the reverb too. The channel's dry
            // signal stays in the mix at full level.
            if (ch.ReverbSend > 0)
            {
                anyReverb = true;
                float send = (float)ch.ReverbSend;
                for (int i = 0; i < length; i++) reverbSend[i] += channelBuffer[i] * send;
            }
        }
        if (anyReverb) Dsp.Reverb(reverbSend, master, 1, t.Room, t.Damp);

        float[] result;
        if (t.Loop)
        {
            // The tail of the last bars rings on into the first ones, so the loop joins seamlessly.
            result = new float[loopSamples];
            // With a loop of 1000 samples and 1300 rendered, samples 1000 to 1299 land on 0 to
            // 299. A tail longer than the loop wraps more than once.
            for (int i = 0; i < length; i++) result[i % loopSamples] += master[i];
        }
        else
        {
            // The cut stops at the written end, so closing rests keep their time.
            result = TrimTail(master, loopSamples);
        }
        // Levelling follows the folding, since the overlap can raise the peak. Loops get no fades,
        // which would be heard as a dip at the seam.
        if (normalize) Finish(result, t.Peak, t.Drive);
        if (!t.Loop)
        {
            Dsp.FadeIn(result, 32);
            Dsp.FadeOut(result, Math.Min(result.Length / 4, 2205));
        }
        return new AudioClip(t.Name, result, Rate);
    }

    /// <summary>
    /// Lays the channel's patterns end to end in playing order. A pattern shorter than its section
    /// repeats, so 4 steps fill a 16-step section four times, and it starts afresh with each
    /// section. Sections without a pattern for the channel become rests.
    /// </summary>
    private static PatternStep[] Flatten(TrackRecipe t, TrackChannel ch, int totalSteps)
    {
        var steps = new PatternStep[totalSteps];
        int at = 0;
        foreach (var name in t.Order)
        {
            var section = t.Sections[name];
            if (section.Patterns.TryGetValue(ch.Name, out var pattern))
                for (int i = 0; i < section.Length; i++) steps[at + i] = pattern[i % pattern.Count];
            else
                for (int i = 0; i < section.Length; i++) steps[at + i] = PatternStep.Rest;
            at += section.Length;
        }
        return steps;
    }

    private static void RenderChannel(TrackRecipe t, TrackChannel ch, PatternStep[] steps, double stepSeconds, float[] buffer, ref NoiseSource noise)
    {
        double octave = Math.Pow(2, ch.Octave);
        // The last pitch played, from which a glide starts; 0 means there is none yet.
        double previous = 0;
        for (int k = 0; k < steps.Length; k++)
        {
            var step = steps[k];
            if (step.Kind is not (StepKind.Note or StepKind.Hit)) continue;
            // Holds that follow are counted here and skipped by the main loop. Since the steps are
            // already flattened, a hold opening a section lengthens the note before it.
            int held = 1;
            while (k + held < steps.Length && steps[k + held].Kind == StepKind.Hold) held++;
            // Swing delays the odd steps, counted from the track's start: 0.3 of a 0.125-second
            // step is 37.5 ms. Working from the step index keeps rounding from adding up.
            double time = k * stepSeconds + (k % 2 == 1 ? t.Swing * stepSeconds : 0);
            int start = (int)Math.Round(time * Rate);

            if (ch.Drum is { } kind)
            {
                // A pitch written in the step overrides the channel's tone. The octave shift
                // applies to that pitch, not to the tone.
                double tone = step.Frequencies is { } f ? f[0] * octave : ch.Tone;
                VoiceRenderer.RenderDrum(buffer, start, kind, tone, ch.Voice.DecayGiven ? ch.Voice.Decay : 0, ch.Voice.Gain * step.Velocity, ref noise);
                continue;
            }

            var freqs = step.Frequencies!;
            // Three steps of 0.125 seconds at a channel gate of 0.8 hold for 0.3 seconds.
            double gate = held * stepSeconds * ch.Gate;
            // Dividing by the root keeps chords from swelling with their size: each of four notes
            // plays at half velocity.
            double velocity = step.Velocity / Math.Sqrt(freqs.Length);
            for (int n = 0; n < freqs.Length; n++)
            {
                double f = freqs[n] * octave;
                // The glide ratio leads from the previous pitch to this one, 0.5 when going from
                // 220 to 440. Chords and the first note start on pitch.
                var plan = new NotePlan
                {
                    Pitches = new[] { f },
                    ArpStep = 1,
                    Gate = gate,
                    Velocity = velocity,
                    SlideRatio = 1,
                    SlideTime = 1,
                    GlideRatio = ch.Glide > 0 && previous > 0 && freqs.Length == 1 ? previous / f : 1,
                    GlideTime = Math.Max(ch.Glide, 0.001),
                };
                VoiceRenderer.Render(buffer, start, ch.Voice, plan, ref noise);
            }
            // A chord leaves its first pitch behind. Rests do not clear it, so a glide can reach
            // across them.
            previous = freqs[0] * octave;
        }
    }
}
