/*
 * Synthesizes notes and drum hits sample by sample and adds them into the caller's buffer, so
 * overlapping sounds mix. Render passes an oscillator or noise through filters and drive and then
 * shapes it with an envelope, while RenderDrum has a loop of its own for each family of drums.
 * Length and DrumLength tell callers how much room a sound needs and must stay in step with the
 * loops. Oscillator and filter state lives for one call; the noise source is the caller's and
 * moves on with each draw.
 */
namespace Nodewalk.Game.Audio;
/// <summary>What one note does over time: its pitches, how long it is held, slides and loudness.</summary>
internal struct NotePlan
{
    public double[] Pitches;   // one pitch, or an arpeggio stepping every ArpStep seconds
    /// <summary>
    /// Divides the time when there are several pitches, so it must then be above zero.
    /// </summary>
    public double ArpStep;
    public double Gate;        // seconds held before the release
    public double Velocity;
    public double SlideRatio;  // end pitch / start pitch (1: none)
    /// <summary>
    /// Seconds until the slide reaches its end pitch, which then holds. It must not be zero when
    /// the ratio differs from 1.
    /// </summary>
    public double SlideTime;
    public double GlideRatio;  // start pitch / target pitch for portamento (1: none)
    public double GlideTime;
    public bool WhiteNoise;    // noise without a pitch: a new value every sample
}

/// <summary>Renders single notes of a <see cref="VoiceSettings"/> and drum hits, adding them into a buffer.</summary>
internal static class VoiceRenderer
{
    private const int ControlRate = 16; // samples between updates of pitch, filters and modulation
    /// <summary>
    /// Shortest attack and release, in seconds. They keep the envelope from dividing by zero and
    /// soften the jump at either end of a note.
    /// </summary>
    private const double MinAttack = 0.0005;
    private const double MinRelease = 0.003;

    /// <summary>
    /// Must agree with the length computed in Render, or buffers sized by it would cut the release
    /// short.
    /// </summary>
    public static double Length(VoiceSettings v, double gate) => gate + Math.Max(v.Release, MinRelease);

    public static void Render(Span<float> dest, int start, VoiceSettings v, in NotePlan n, ref NoiseSource noise)
    {
        const int sr = Dsp.SampleRate;
        // A note starting outside the buffer is dropped whole, without drawing noise; one that
        // runs past the end is cut there.
        if (start < 0 || start >= dest.Length) return;
        double release = Math.Max(v.Release, MinRelease);
        double attack = Math.Max(v.Attack, MinAttack);
        double length = n.Gate + release;
        int total = Math.Min((int)Math.Ceiling(length * sr), dest.Length - start);
        // Without a time of their own, the duty and filter sweeps span the whole note, release
        // included.
        double sweepTime = v.SweepTime ?? length;
        // The release starts from the level reached at the gate. A note let go halfway through its
        // attack falls from 0.5, not from 1.
        double gateLevel = Held(n.Gate, attack, v.Decay, v.Sustain);
        // Detune is in cents, 1200 to the octave: 12 cents give a ratio of about 1.007.
        double detuneRatio = v.Detune != 0 ? Math.Pow(2, v.Detune / 1200) : 1;

        // Phases count cycles from 0 to 1. The second oscillator starts apart from the first, so
        // the pair does not begin in step.
        double phase = 0, phase2 = 0.37, phaseMod = 0;
        float held = noise.Next();
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        var hp1 = new OnePole();
        var hp2 = new OnePole();
        double dt = 0, duty = 0.5, fmIndex = 0, tremolo = 1;
        float amp = (float)(v.Gain * n.Velocity);

        for (int i = 0; i < total; i++)
        {
            double t = (double)i / sr;
            // Runs at sample 0 too, so pitch, cutoffs and modulation are set before the first
            // sample uses them.
            if (i % ControlRate == 0)
            {
                // The last pitch holds once the steps run out. With steps of 0.05 seconds, 0.12
                // falls on index 2 of a longer arpeggio.
                double f = n.Pitches.Length == 1 ? n.Pitches[0] : n.Pitches[Math.Min((int)(t / n.ArpStep), n.Pitches.Length - 1)];
                // The slide is even in pitch, not in hertz: halfway to a ratio of 0.5 the factor
                // is about 0.71, half an octave down.
                if (n.SlideRatio != 1) f *= Math.Pow(n.SlideRatio, Math.Min(t / n.SlideTime, 1));
                // Runs the other way from the slide: the full ratio applies at the start and
                // shrinks to 1 as the glide ends.
                if (n.GlideRatio != 1 && t < n.GlideTime) f *= Math.Pow(n.GlideRatio, 1 - t / n.GlideTime);
                if (v.VibratoDepth > 0 && t > v.VibratoDelay)
                {
                    // Vibrato swells in over 0.15 seconds after its delay. Its depth is in
                    // semitones, hence the division by 12.
                    double fadeIn = Math.Min((t - v.VibratoDelay) / 0.15, 1);
                    f *= Math.Pow(2, v.VibratoDepth * fadeIn * Math.Sin(2 * Math.PI * v.VibratoRate * t) / 12);
                }
                // Cycles per sample, capped below half the sample rate, where a pitch would fold
                // back down.
                dt = Math.Min(f / sr, 0.45);
                double p = t / sweepTime;
                duty = v.Duty.AtLinear(p);
                if (v.Lowpass is { } lp)
                {
                    double fc = lp.AtLog(p);
                    lp1.SetCutoff(fc, sr);
                    lp2.SetCutoff(fc, sr);
                }
                if (v.Highpass is { } hp)
                {
                    double fc = hp.AtLog(p);
                    hp1.SetCutoff(fc, sr);
                    hp2.SetCutoff(fc, sr);
                }
                // Without a decay time the FM depth stays constant.
                fmIndex = v.FmDecay > 0 ? v.FmIndex * Math.Exp(-t / v.FmDecay) : v.FmIndex;
                // Tremolo dips below full level and does not rise above it: a depth of 0.4 moves
                // between 0.6 and 1.
                tremolo = v.TremoloDepth > 0 ? 1 - v.TremoloDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * v.TremoloRate * t)) : 1;
            }

            double s;
            if (v.Wave == Waveform.Noise)
            {
                if (n.WhiteNoise) s = noise.Next();
                else
                {
                    // Pitched noise keeps one random value for a whole cycle, so 1000 Hz gives
                    // 1000 new values a second and a lower pitch sounds coarser.
                    phase += dt;
                    if (phase >= 1)
                    {
                        phase -= Math.Floor(phase);
                        held = noise.Next();
                    }
                    s = held;
                }
            }
            else
            {
                s = Oscillator(v.Wave, phase, dt, duty, fmIndex, phaseMod);
                // Averaging the two keeps the detuned sound within the range of a single
                // oscillator.
                if (detuneRatio != 1) s = 0.5 * (s + Oscillator(v.Wave, phase2, dt * detuneRatio, duty, fmIndex, phaseMod));
                phase += dt;
                // One subtraction is enough here because dt is at most 0.45. The detuned and
                // modulating phases can advance further in a sample, so they drop all whole
                // cycles.
                if (phase >= 1) phase -= 1;
                if (detuneRatio != 1)
                {
                    phase2 += dt * detuneRatio;
                    if (phase2 >= 1) phase2 -= Math.Floor(phase2);
                }
                if (v.FmIndex > 0)
                {
                    phaseMod += dt * v.FmRatio;
                    if (phaseMod >= 1) phaseMod -= Math.Floor(phaseMod);
                }
            }

            float x = (float)s;
            if (v.Lowpass is not null)
            {
                x = lp1.Low(x);
                // The second filter in series makes the cut steeper.
                if (v.Poles == 2) x = lp2.Low(x);
            }
            if (v.Highpass is not null)
            {
                x = hp1.High(x);
                if (v.Poles == 2) x = hp2.High(x);
            }
            // Drive acts before the envelope, so the distortion does not thin out as the note
            // fades.
            if (v.Drive > 0) x = Dsp.SoftClip(x, (float)v.Drive);

            double env = Envelope(t, attack, v.Decay, v.Sustain, n.Gate, gateLevel, release);
            dest[start + i] += x * (float)(env * tremolo) * amp;
        }
    }

    /// <summary>
    /// Gives one sample for a phase from 0 up to 1. FM affects the sine alone, and duty the square
    /// alone.
    /// </summary>
    private static double Oscillator(Waveform wave, double phase, double dt, double duty, double fmIndex, double phaseMod)
    {
        switch (wave)
        {
            case Waveform.Sine:
                // The FM index is in radians while the sine takes cycles, hence the division by
                // two pi.
                return fmIndex > 0
                    ? Dsp.Sin(phase + fmIndex / (2 * Math.PI) * Dsp.Sin(phaseMod))
                    : Dsp.Sin(phase);
            case Waveform.Square:
            {
                double s = phase < duty ? 1 : -1;
                // The two corrections round off the square's jumps, up at phase 0 and down at the
                // duty point, to tame aliasing. The second needs the phase counted from the fall:
                // at phase 0.1 with duty 0.25 that is -0.15, wrapped to 0.85.
                s += Dsp.PolyBlep(phase, dt);
                double fall = phase - duty;
                if (fall < 0) fall += 1;
                s -= Dsp.PolyBlep(fall, dt);
                // The mean of a pulse is 2 * duty - 1. At duty 0.25 that is -0.5, so the levels
                // become 1.5 and -0.5.
                return s - (2 * duty - 1); // keep narrow pulses centred
            }
            case Waveform.Saw:
                return 2 * phase - 1 - Dsp.PolyBlep(phase, dt);
            case Waveform.Triangle:
                // Runs from -1 at phase 0 to 1 at 0.5 and back. It has corners but no jumps, so it
                // needs no correction.
                return 1 - 4 * Math.Abs(phase - 0.5);
            default:
                return 0;
        }
    }

    /// <summary>Attack rises linearly; decay and release fall along a curve, which sounds more natural than a line.</summary>
    private static double Envelope(double t, double attack, double decay, double sustain, double gate, double gateLevel, double release)
    {
        // Past the gate the level falls as a square: halfway through the release a quarter of the
        // gate level is left.
        if (t < gate) return Held(t, attack, decay, sustain);
        double r = (t - gate) / release;
        if (r >= 1) return 0;
        return gateLevel * (1 - r) * (1 - r);
    }

    /// <summary>Level while the note is held: attack, then decay towards the sustain level.</summary>
    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack) return t / attack;
        // Without a decay the level drops straight to sustain once the attack is over.
        if (decay <= 0) return sustain;
        double x = (t - attack) / decay;
        if (x >= 1) return sustain;
        // With sustain 0.5, halfway through the decay gives 0.5 + 0.5 * 0.25 = 0.625. The curve
        // flattens as it arrives, so there is no kink.
        return sustain + (1 - sustain) * (1 - x) * (1 - x);
    }

    // ---------------- drums ----------------

    public static double DrumLength(DrumKind kind, double decay) => Math.Min(DefaultDecay(kind, decay) * 7 + 0.03, 3);

    /// <summary>
    /// A decay of zero or less picks the kind's own. A kick at 0.13 then lasts 0.13 * 7 + 0.03 =
    /// 0.94 seconds by DrumLength.
    /// </summary>
    private static double DefaultDecay(DrumKind kind, double decay) => decay > 0 ? decay : kind switch
    {
        DrumKind.Kick => 0.13,
        DrumKind.Snare => 0.09,
        DrumKind.Hat => 0.025,
        DrumKind.OpenHat => 0.14,
        DrumKind.Clap => 0.08,
        DrumKind.Tom => 0.18,
        DrumKind.Shaker => 0.03,
        _ => 0.01,
    };

    /// <summary>Percussion from noise and pitch-dropping sines.</summary>
    public static void RenderDrum(Span<float> dest, int start, DrumKind kind, double tone, double decay, double gain, ref NoiseSource noise)
    {
        const int sr = Dsp.SampleRate;
        if (start < 0 || start >= dest.Length) return;
        // Resolved once here; DrumLength leaves a positive decay as it is, so the length matches
        // what callers were told.
        decay = DefaultDecay(kind, decay);
        int total = Math.Min((int)(DrumLength(kind, decay) * sr), dest.Length - start);
        var f1 = new OnePole();
        var f2 = new OnePole();
        var f3 = new OnePole();
        double phase = 0;
        float g = (float)gain;
        // Envelopes run as per-sample multipliers: a (main decay), b (pitch drop or second part), c (click).
        double a = 1, b = 1, c = 1;
        double ka = Dsp.DecayFactor(decay);
        switch (kind)
        {
            case DrumKind.Kick:
            {
                double baseHz = tone > 0 ? tone : 55;
                double kb = Dsp.DecayFactor(0.03), kc = Dsp.DecayFactor(0.003);
                f1.SetCutoff(2500, sr);
                for (int i = 0; i < total; i++)
                {
                    // The pitch starts at 3.2 times the base and sinks to it, from 176 Hz to 55 by
                    // default.
                    phase += baseHz * (1 + 2.2 * b) / sr;
                    double body = Dsp.Sin(phase) * a;
                    double click = f1.Low(noise.Next()) * c * 0.8;
                    // Body and click are saturated together, so a loud body squeezes the click as
                    // well.
                    double s = Math.Tanh(1.6 * (body + click)) * Attack(i);
                    dest[start + i] += (float)s * g;
                    a *= ka; b *= kb; c *= kc;
                }
                break;
            }
            case DrumKind.Snare:
            {
                double baseHz = tone > 0 ? tone : 190;
                double kb = Dsp.DecayFactor(0.045), kc = Dsp.DecayFactor(0.012);
                f1.SetCutoff(1200, sr);
                f2.SetCutoff(7500, sr);
                for (int i = 0; i < total; i++)
                {
                    // The short envelope c bends the pitch, from 266 Hz down to 190 by default,
                    // while b fades the body and a the rattle.
                    phase += baseHz * (1 + 0.4 * c) / sr;
                    double body = Dsp.Sin(phase) * b * 0.55;
                    // High-pass followed by low-pass leaves a band of noise between the two
                    // cutoffs.
                    double rattle = f2.Low(f1.High(noise.Next())) * a * 1.2;
                    dest[start + i] += (float)((body + rattle) * Attack(i)) * g;
                    a *= ka; b *= kb; c *= kc;
                }
                break;
            }
            case DrumKind.Hat:
            case DrumKind.OpenHat:
            case DrumKind.Shaker:
            {
                // For these kinds the tone is a filter cutoff, not a pitch.
                double cut = tone > 0 ? tone : kind == DrumKind.Shaker ? 5000 : 7000;
                f1.SetCutoff(cut, sr);
                f2.SetCutoff(cut, sr);
                f3.SetCutoff(14000, sr);
                // The rise in samples. The shaker swells over 12 ms where hats start almost at
                // once.
                int rise = (int)((kind == DrumKind.Shaker ? 0.012 : 0.0005) * sr);
                for (int i = 0; i < total; i++)
                {
                    double env = i < rise ? (double)i / rise : a;
                    // The decay waits for the rise to end, so the envelope passes from the ramp to
                    // a at full level.
                    if (i >= rise) a *= ka;
                    double s = f3.Low(f2.High(f1.High(noise.Next())));
                    dest[start + i] += (float)(s * env * 4.5) * g;
                }
                break;
            }
            case DrumKind.Clap:
            {
                double center = tone > 0 ? tone : 1400;
                // The noise band is set around the tone: 1400 gives 840 to 2520 Hz.
                f1.SetCutoff(center * 0.6, sr);
                f2.SetCutoff(center * 1.8, sr);
                int burst = (int)(0.011 * sr);
                double kb = Dsp.DecayFactor(0.004);
                for (int i = 0; i < total; i++)
                {
                    // Three quick bursts, then the tail.
                    if (i % burst == 0 && i < 3 * burst) b = 1;
                    // The tail starts falling with the third burst but is not heard until that
                    // burst's 11 ms are over. The larger of the two then carries on, so the
                    // handover leaves no gap.
                    double env = i < 3 * burst ? b : Math.Max(b, a);
                    b *= kb;
                    if (i >= 2 * burst) a *= ka;
                    double s = f2.Low(f1.High(noise.Next()));
                    dest[start + i] += (float)(s * env * 1.8 * Attack(i)) * g;
                }
                break;
            }
            case DrumKind.Tom:
            {
                double baseHz = tone > 0 ? tone : 120;
                double kb = Dsp.DecayFactor(0.05), kc = Dsp.DecayFactor(0.01);
                f1.SetCutoff(3000, sr);
                for (int i = 0; i < total; i++)
                {
                    // A milder drop than the kick's: from 1.5 times the base, 180 Hz to 120 by
                    // default.
                    phase += baseHz * (1 + 0.5 * b) / sr;
                    double body = Dsp.Sin(phase) * a;
                    double skin = f1.Low(noise.Next()) * c * 0.3;
                    dest[start + i] += (float)((body + skin) * Attack(i)) * g;
                    a *= ka; b *= kb; c *= kc;
                }
                break;
            }
            default: // rim
            {
                double baseHz = tone > 0 ? tone : 1700;
                double kc = Dsp.DecayFactor(0.004);
                f1.SetCutoff(3000, sr);
                for (int i = 0; i < total; i++)
                {
                    phase += baseHz / sr;
                    // The second sine runs at 0.47 of the pitch, about 799 Hz under 1700. The
                    // phase is left unwrapped on purpose of this product: wrapping it at 1 would
                    // make the second sine jump.
                    double s = (Dsp.Sin(phase) * 0.6 + Dsp.Sin(phase * 0.47) * 0.4) * a + f1.High(noise.Next()) * c * 0.4;
                    dest[start + i] += (float)(s * Attack(i)) * g;
                    a *= ka; c *= kc;
                }
                break;
            }
        }
    }

    /// <summary>
    /// Drum envelopes start at full level, so this ramp over 35 samples keeps the hit from opening
    /// with a click. The hat and shaker loop uses its own rise instead.
    /// </summary>
    private static double Attack(int sample) => sample < 35 ? sample / 35.0 : 1; // ~0.8 ms
}
