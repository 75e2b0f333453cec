/*
 * Checks the text form of sound recipes from two sides: what the parser builds from it, and what
 * the renderer makes of that. Valid texts go through One, which insists on exactly one recipe; the
 * tests then read its fields or measure its rendered samples. Faulty texts go straight to the
 * parser and are judged by the exception's file, line and message. Most track tests append their
 * sections to the shared Song preamble. Times are turned into sample positions at 44100 samples a
 * second.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Audio;

public class RecipeParserTests
{
    /// <summary>
    /// Assert.Single fails on none as well as on several, so callers can cast the result to
    /// EffectRecipe or TrackRecipe without checking a count.
    /// </summary>
    private static SoundRecipe One(string text) => Assert.Single(RecipeParser.Parse(text, "test.recipe"));

    private static float[] Render(string text) => SynthRenderer.Render(One(text)).Data.ToArray();

    public static TheoryData<string, int, string> BadRecipes() => new()
    {
        { "wave = sine", 1, "expected a recipe header" },
        { "[effect a]\nwave = sine\nfreq = 440\n\nfrq = 3", 5, "unknown key 'frq'" },
        { "[effect a]\nwave = banjo", 2, "unknown wave 'banjo'" },
        { "[effect a]\nfreq = loud", 2, "'freq' expects a frequency" },
        { "[effect a]\nfreq = H4", 2, "'freq' expects a frequency" },
        { "[effect a]\nattack = -1", 2, "'attack' must be between 0 and 30" },
        { "[effect a]\nfreq = 440 -> 220 -> 110", 2, "'from -> to'" },
        { "[effect a]\nvibrato = 5", 2, "'vibrato' takes 2 to 3 numbers" },
        { "[effect a]\nwave sine", 2, "expected 'key = value'" },
        { "[effect a]\nfreq =", 2, "missing value for 'freq'" },
        { "[effect A]", 1, "lower-case" },
        { "[sound a]", 1, "unknown recipe kind 'sound'" },
        { "[effect a\nwave = sine", 1, "closing ']'" },
        { "[effect a]\npeak = 0.5", 1, "has no sound" },
        { "[effect a]\nwave = sine\n[effect a]\nwave = saw", 3, "defined twice" },
        { "[track t]\nchannel lead wave=sine\nsection A\nlead = C4 Q4", 4, "bad step 'Q4' for channel 'lead'" },
        { "[track t]\nchannel lead wave=sine\nsection A\nlead = x . . .", 4, "bad step 'x'" },
        { "[track t]\nchannel lead wave=sine\nsection A\nbass = C4", 4, "unknown channel 'bass'" },
        { "[track t]\nchannel lead wave=sine\nsection A\ntempo = 90", 4, "must come before the first section" },
        { "[track t]\nchannel lead wave=sine\nsection A\nlead = C4\nchannel b wave=saw", 5, "channels must be declared before" },
        { "[track t]\nchannel lead wave = sine", 2, "should be key=value" },
        { "[track t]\nchannel lead colour=red", 2, "unknown channel setting 'colour'" },
        { "[track t]\nchannel k drum=cowbell", 2, "unknown drum 'cowbell'" },
        { "[track t]\nchannel k drum=kick\nsection A\nk = C4+E4", 4, "cannot play a chord" },
        { "[track t]\nchannel a wave=sine\nchannel b wave=sine\nsection A\na = C4 . . .\nb = C4 . .", 6, "3 steps in section 'A'" },
        { "[track t]\norder = A B\nchannel a wave=sine\nsection A\na = C4", 2, "order names section 'B'" },
        { "[track t]\nchannel a wave=sine\nsection A\na = C4\nsection B like Z", 5, "not defined above" },
        { "[track t]\nchannel a wave=sine\nsection A\na = C4\nsection A", 5, "section 'A' is defined twice" },
        { "[track t]\norder = A*0\n", 2, "bad repeat" },
        { "[track t]\ntempo = 90", 1, "has no channels" },
        { "[track t]\nchannel a wave=sine", 1, "has no sections" },
        { "[track t]\nchannel a wave=sine\nsection A", 3, "section 'A' has no steps" },
        { "[track t]\nchannel tempo wave=sine", 2, "reserved word" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_names_its_file_line_and_fault(string text, int line, string fault)
    {
        // Assert.Throws accepts this exact exception type only, so a stray parsing or index
        // exception from a bad text fails the test.
        var e = Assert.Throws<RecipeException>(() => RecipeParser.Parse(text, "broken.recipe"));
        Assert.Equal("broken.recipe", e.FileName);
        Assert.Equal(line, e.Line);
        Assert.Contains(fault, e.Message);
        // The message itself must open with file and line, so it can be shown to a recipe's writer
        // without adding the two properties.
        Assert.StartsWith($"broken.recipe:{line}: ", e.Message);
    }

    /// <summary>
    /// Expected values follow 440 * 2^(n/12), n being semitones from A4. C4 lies 9 below, giving
    /// 261.6256, and C-1 lies five octaves under that: 261.6256 / 32 = 8.1758. F#3 and Gb3 must
    /// agree, and a lower-case letter is accepted.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Gb3", 184.9972)]
    [InlineData("Bb5", 932.3275)]
    [InlineData("b3", 246.9417)]
    [InlineData("C-1", 8.1758)]
    public void Note_names_are_equal_tempered_from_a_440(string note, double hz)
    {
        Assert.True(Notes.TryParse(note, out double f));
        // The 3 is a number of decimals: both values are rounded to thousandths before they are
        // compared.
        Assert.Equal(hz, f, 3);
    }

    /// <summary>
    /// An octave is required, so "C" and "C#" fail, and "C10" shows that two octave digits are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("4C")]
    public void Malformed_notes_are_rejected(string note) => Assert.False(Notes.TryParse(note, out _));

    [Fact]
    public void A_hash_after_a_space_is_a_comment_but_after_a_letter_a_sharp()
    {
        // The text has the sign in both roles: after a space it ends the line's content, while in
        // F#4 and C#5 it belongs to the note. Cutting at the first sign would leave just one
        // broken note.
        var e = (EffectRecipe)One("# heading\n[effect a]   # the name\nwave = square # comment\nnotes = F#4 C#5");
        var layer = Assert.Single(e.Layers);
        Assert.Equal(Waveform.Square, layer.Voice.Wave);
        Assert.Equal(2, layer.Notes!.Length);
        Assert.Equal(369.99, layer.Notes[0], 2);
    }

    [Fact]
    public void Keys_before_any_layer_form_the_first_layer_and_effect_keys_apply_to_the_whole()
    {
        // The saw line precedes any 'layer' word and so opens layer 0; the two 'layer' words then
        // start layers 1 and 2. The echo is written inside layer 1 but is read from the effect
        // itself.
        var e = (EffectRecipe)One("[effect a]\nwave = saw\nlayer\nwave = noise\necho = 0.1, 0.3\nlayer\nfreq = C5 -> C4");
        Assert.Equal(3, e.Layers.Count);
        Assert.Equal(Waveform.Saw, e.Layers[0].Voice.Wave);
        Assert.Equal(Waveform.Noise, e.Layers[1].Voice.Wave);
        Assert.Equal(0.1, e.EchoDelay);
        Assert.Equal(0.3, e.EchoMix);
        var freq = e.Layers[2].Freq!.Value;
        Assert.Equal(523.251, freq.From, 3);
        Assert.Equal(261.626, freq.To, 3);
    }

    [Fact]
    public void A_layer_delay_starts_it_later()
    {
        var d = Render("[effect a]\nwave = sine\nfreq = 440\ndelay = 0.2\ndecay = 0.1");
        // FindIndex gives -1 for a silent clip, which falls outside the range too. The delay ends
        // at sample 8820, and the 10 ms allowed after it leave room for the sine to climb past
        // 0.01.
        int firstSound = Array.FindIndex(d, s => Math.Abs(s) > 0.01f);
        Assert.InRange(firstSound, (int)(0.2 * 44100), (int)(0.21 * 44100));
    }

    [Fact]
    public void The_peak_key_sets_the_level_and_the_clip_is_cut_when_it_falls_silent()
    {
        var d = Render("[effect a]\npeak = 0.5\nwave = square\nfreq = 220\nattack = 0.001\ndecay = 0.05\nrelease = 0.5");
        Assert.Equal(0.5f, d.Max(Math.Abs), 3);
        // Attack and decay together take 0.051 s, inside the range; a clip that kept the release
        // would last over half a second.
        Assert.InRange(d.Length / 44100.0, 0.03, 0.1); // sustain 0: nothing left for the long release to sound
    }

    [Fact]
    public void A_slide_lowers_the_pitch_over_the_note()
    {
        // Full sustain with no decay keeps the level steady, so only the pitch changes across the
        // 0.4 s.
        var d = Render("[effect a]\nwave = sine\nfreq = 2000 -> 200\nattack = 0.001\nduration = 0.4\nsustain = 1\ndecay = 0\nrelease = 0.01");
        // Counts sign changes as a measure of pitch: a tone of f Hz crosses zero 2f times a
        // second. Both windows are 2205 samples, or 50 ms, so 2000 Hz would give about 200
        // crossings and 200 Hz about 20. The late window ends at 0.39 s, just before the note
        // does.
        int CrossingsIn(int from, int to)
        {
            int n = 0;
            for (int i = from + 1; i < to; i++) if (d[i - 1] < 0 != d[i] < 0) n++;
            return n;
        }
        int early = CrossingsIn(0, 2205), late = CrossingsIn(15000, 17205);
        Assert.True(early > late * 3, $"early {early}, late {late}");
    }

    /// <summary>
    /// Ends in a newline so that tests can append sections directly. The loop test replaces the
    /// exact text "loop = no", so the two must be changed together.
    /// </summary>
    private const string Song =
        "[track t]\ntempo = 120\nsteps = 2\nloop = no\n" +
        "channel a wave=sine attack=0.001 decay=0 sustain=1 release=0.01 gate=1\n" +
        "channel k drum=kick\n";

    [Fact]
    public void A_track_lasts_its_steps_and_a_loop_exactly_so()
    {
        // A has 4 steps and plays twice, B has 8, which makes the 16. Unlike tempo, the order key
        // is accepted after the sections.
        var t = (TrackRecipe)One(Song.Replace("loop = no", "loop = yes") + "section A\na = C4 . . .\nsection B\na = E4 . . . . . . .\norder = A*2 B");
        Assert.Equal(new[] { "A", "A", "B" }, t.Order);
        // The exact count shows that the release of the last note adds no tail to a looping track,
        // which would put a gap in the repeat.
        var clip = SynthRenderer.Render(t);
        // 16 steps of a quarter second (120 bpm, 2 steps a beat).
        Assert.Equal(4 * 44100, clip.Samples);
    }

    [Fact]
    public void Holds_lengthen_a_note_and_rests_silence_it()
    {
        // The first note and its two holds fill 0 to 0.75 s, the rest runs to 1.0 s, and the
        // second note ends at 1.25 s. Level takes the loudest of 2000 samples, about 45 ms, so
        // each probe stays within one step.
        var d = SynthRenderer.Render(One(Song + "section A\na = C4 - - . C4 . . .")).Data.ToArray();
        float Level(double at) => d.Skip((int)(at * 44100)).Take(2000).Max(Math.Abs);
        Assert.True(Level(0.6) > 0.2f, "held through the third step");
        Assert.True(Level(0.85) < 0.01f, "the fourth step rests");
        Assert.True(Level(1.1) > 0.2f, "second note");
        Assert.True(Level(1.4) < 0.01f, "a single step is one step long");
    }

    [Fact]
    public void Short_lines_repeat_and_like_copies_a_section()
    {
        // The section is as long as its longest line, 8 steps, while k keeps its 2 written steps.
        // B takes k from A but replaces a with its own line, and with no order key the sections
        // play as defined.
        var t = (TrackRecipe)One(Song + "section A\na = C4 . . . . . . .\nk = x .\nsection B like A\na = E4 . . . . . . .");
        Assert.Equal(8, t.Sections["A"].Length);
        Assert.Equal(2, t.Sections["A"].Patterns["k"].Count);
        Assert.Equal(2, t.Sections["B"].Patterns["k"].Count);
        Assert.Equal(329.63, t.Sections["B"].Patterns["a"][0].Frequencies![0], 2);
        Assert.Equal(new[] { "A", "B" }, t.Order);
    }

    [Fact]
    public void Accents_and_soft_marks_set_the_velocity()
    {
        var t = (TrackRecipe)One(Song + "section A\na = C4! C4 C4~ .\nk = X x o .");
        var a = t.Sections["A"].Patterns["a"];
        var k = t.Sections["A"].Patterns["k"];
        // Only the ranking of the velocities is fixed, so their actual values can be tuned without
        // touching this test.
        Assert.True(a[0].Velocity > a[1].Velocity && a[1].Velocity > a[2].Velocity);
        Assert.True(k[0].Velocity > k[1].Velocity && k[1].Velocity > k[2].Velocity);
        Assert.Equal(StepKind.Hit, k[0].Kind);
    }

    [Fact]
    public void Bar_marks_are_ignored_and_repeated_lines_continue_the_pattern()
    {
        // The bar mark works with or without a space after it. Each line has 4 steps, and the
        // second is added to the first rather than replacing it, which gives 8.
        var t = (TrackRecipe)One(Song + "section A\na = C4 . | D4 .\na = E4 . |F4 .");
        Assert.Equal(8, t.Sections["A"].Length);
    }

    [Fact]
    public void Every_wave_and_drum_renders_something()
    {
        // No freq or peak is given, so this also relies on the defaults giving an audible sound.
        foreach (var wave in new[] { "sine", "square", "saw", "triangle", "noise" })
            Assert.True(Render($"[effect a]\nwave = {wave}\ndecay = 0.1").Max(Math.Abs) > 0.5f, wave);
        foreach (var drum in new[] { "kick", "snare", "hat", "openhat", "clap", "tom", "shaker", "rim" })
        {
            var d = SynthRenderer.Render(One($"[track t]\nchannel d drum={drum}\nsection A\nd = x . . .")).Data;
            Assert.True(d.ToArray().Max(Math.Abs) > 0.3f, drum);
        }
    }
}
