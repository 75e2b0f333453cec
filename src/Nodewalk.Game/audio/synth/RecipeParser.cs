/*
 * Parses recipe text in one pass, line by line, into a list of effects and tracks. Parse strips
 * comments and feeds each remaining line to a State, which keeps at most one recipe open and sends
 * the line to the effect or track handlers. A new header or the end of the text calls Finish,
 * which checks the open recipe and moves it to Results. Value turns the text after '=' into
 * numbers, sweeps or frequencies and reports through its State, whose Line must therefore be
 * current. The first problem throws a RecipeException, so a caller gets all recipes or none.
 */
namespace Nodewalk.Game.Audio;

using System.Globalization;

/// <summary>
/// Reads sound recipe files. A file holds any number of recipes, each starting with a header:
/// <c>[effect NAME]</c> (layers of shaped tones and noise) or <c>[track NAME]</c> (a pattern-sequenced loop).
/// Lines are <c>key = value</c>; a '#' at the start of a line or after a space starts a comment
/// (a '#' right after a note letter, as in F#4, is a sharp). The format itself is described in content/sounds/README.md.
/// </summary>
public static class RecipeParser
{
    /// <summary>
    /// Passes on the bare file name, so messages and recipes do not depend on the folder the file
    /// was read from.
    /// </summary>
    public static List<SoundRecipe> ParseFile(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>
    /// Text without any recipe, even an empty string, gives an empty list; null throws.
    /// </summary>
    public static List<SoundRecipe> Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = new State(fileName);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Set before Feed, because errors raised further down take their line number from it.
            state.Line = i + 1;
            // Splitting on '\n' leaves a '\r' at the end of Windows lines; Trim takes it off.
            var line = StripComment(lines[i]).Trim();
            if (line.Length > 0) state.Feed(line);
        }
        state.Line = lines.Length;
        state.Finish();
        // The hash covers the whole text, so all recipes of one file share it, and an edit to a
        // comment or to a neighbouring recipe changes it for each of them.
        string source = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        foreach (var r in state.Results) r.SourceHash = source;
        return state.Results;
    }

    private static string StripComment(string line)
    {
        // In "freq = F#4 # lead" the first '#' follows a letter and stays; the second follows a
        // space and cuts the line there.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// Holds what must be remembered between lines. At most one of effect and track is set, since
    /// Header finishes the old recipe before opening another; layer belongs to the open effect and
    /// section to the open track.
    /// </summary>
    private sealed class State
    {
        private readonly string file;
        /// <summary>
        /// Covers both kinds for the whole file, so an effect and a track cannot share a name.
        /// </summary>
        private readonly HashSet<string> names = new(StringComparer.Ordinal);
        private EffectRecipe? effect;
        private EffectLayer? layer;
        private TrackRecipe? track;
        private TrackSection? section;
        private int sectionLine;
        // Channels written in the current section (a copied section's lines are replaced, not extended).
        private readonly HashSet<string> sectionWritten = new(StringComparer.Ordinal);
        /// <summary>
        /// Where each channel's pattern begins, so that a length error found when the section
        /// closes can point there rather than at the line being read.
        /// </summary>
        private readonly Dictionary<(string Section, string Channel), int> patternLines = new();
        /// <summary>
        /// Gives the order in which sections were written, for tracks that have no order line.
        /// </summary>
        private readonly Dictionary<string, int> sectionLines = new(StringComparer.Ordinal);
        /// <summary>
        /// Remembered because the names in an order are checked only once the whole track has been
        /// read.
        /// </summary>
        private int orderLine;

        public State(string file) => this.file = file;

        /// <summary>
        /// The 1-based line that Error reports. CloseSection points it at an earlier line just
        /// before throwing.
        /// </summary>
        public int Line;
        public List<SoundRecipe> Results { get; } = new();

        private RecipeException Error(string what) => new(file, Line, what);

        public void Feed(string line)
        {
            // A '[' ends whatever is open, even in the middle of a section; recipes have no
            // closing mark of their own.
            if (line.StartsWith('['))
            {
                Header(line);
                return;
            }
            if (effect is not null) EffectLine(line);
            else if (track is not null) TrackLine(line);
            else throw Error("expected a recipe header such as [effect NAME] or [track NAME]");
        }

        private void Header(string line)
        {
            if (!line.EndsWith(']')) throw Error("header is missing its closing ']'");
            var parts = line[1..^1].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw Error("a header is [effect NAME] or [track NAME]");
            string name = parts[1];
            if (!IsName(name)) throw Error($"sound name '{name}' must use only lower-case letters, digits and '_'");
            // The old recipe must be closed before a new one opens, or its last section would go
            // unchecked. The header's own form is tested first, so a malformed header is reported
            // ahead of faults in the recipe above it.
            Finish();
            if (!names.Add(name)) throw Error($"sound '{name}' is defined twice in this file");
            switch (parts[0])
            {
                case "effect": effect = new EffectRecipe(name, file, Line); break;
                case "track": track = new TrackRecipe(name, file, Line); break;
                default: throw Error($"unknown recipe kind '{parts[0]}' (expected 'effect' or 'track')");
            }
        }

        /// <summary>
        /// Runs at each header and once at the end of the text; with nothing open it does nothing.
        /// </summary>
        public void Finish()
        {
            if (effect is not null)
            {
                // Uses the effect's own line, because Line has already moved on to the next header
                // or the end of the text.
                if (effect.Layers.Count == 0) throw new RecipeException(file, effect.Line, $"effect '{effect.Name}' has no sound: give it a wave or a layer");
                Results.Add(effect);
                effect = null;
                layer = null;
            }
            if (track is not null)
            {
                // Comes before ValidateTrack and the clearing below, because closing the last
                // section needs patternLines. Both maps are then emptied, as the next track may
                // reuse the same section names.
                CloseSection();
                ValidateTrack(track);
                Results.Add(track);
                track = null;
                patternLines.Clear();
                sectionLines.Clear();
            }
        }

        // ---------------- effects ----------------

        private void EffectLine(string line)
        {
            var e = effect!;
            if (line == "layer" || line.StartsWith("layer ", StringComparison.Ordinal))
            {
                layer = new EffectLayer { Line = Line };
                e.Layers.Add(layer);
                return;
            }
            var (key, value) = SplitKeyValue(line);
            var v = new Value(value, key, this);
            // These keys belong to the effect as a whole and are matched first, so they mean the
            // same before, between or after layers.
            switch (key)
            {
                case "peak": e.Peak = v.Number(0.01, 1); return;
                case "reverb": e.Reverb = v.Number(0, 1); return;
                case "room": e.Room = v.Number(0, 1); return;
                case "damp": e.Damp = v.Number(0, 1); return;
                case "echo":
                {
                    var n = v.Numbers(2, 3);
                    e.EchoDelay = Check(n[0], 0.01, 2, "echo delay (seconds)");
                    e.EchoFeedback = Check(n[1], 0, 0.9, "echo feedback");
                    // With two numbers the mix equals the feedback: "0.25, 0.4" sets the first
                    // repeat at 0.4 and the next at about 0.16.
                    e.EchoMix = n.Length > 2 ? Check(n[2], 0, 1, "echo mix") : e.EchoFeedback;
                    return;
                }
            }
            // A sound with one layer needs no "layer" line: the first layer or voice key opens
            // one. A "layer" line after that starts a second.
            if (layer is null)
            {
                layer = new EffectLayer { Line = Line };
                e.Layers.Add(layer);
            }
            if (LayerKey(layer, key, v)) return;
            if (VoiceKey(layer.Voice, key, v)) return;
            throw Error($"unknown key '{key}' in effect '{e.Name}'");
        }

        /// <summary>
        /// Returns false for a key it does not know and changes nothing, so that EffectLine can try
        /// VoiceKey next. A known key with a bad value throws instead.
        /// </summary>
        private static bool LayerKey(EffectLayer l, string key, Value v)
        {
            switch (key)
            {
                case "freq": l.Freq = v.FrequencySweep(); return true;
                case "notes": l.Notes = v.Frequencies(); return true;
                case "step": l.Step = v.Number(0.005, 5); return true;
                case "retrigger": l.Retrigger = v.Bool(); return true;
                case "duration": l.Duration = v.Number(0, 30); return true;
                case "delay": l.Delay = v.Number(0, 30); return true;
                case "slide": l.SlideTime = v.Number(0.001, 30); return true;
                default: return false;
            }
        }

        // ---------------- tracks ----------------

        private void TrackLine(string line)
        {
            var t = track!;
            if (line.StartsWith("channel ", StringComparison.Ordinal) || line == "channel")
            {
                ChannelLine(t, line);
                return;
            }
            if (line.StartsWith("section ", StringComparison.Ordinal) || line == "section")
            {
                SectionLine(t, line);
                return;
            }
            var (key, value) = SplitKeyValue(line);
            if (key == "order")
            {
                // The arrangement may be written first or after the sections it names.
                Order(t, value);
                return;
            }
            // Once a section is open, one stays open until the track ends, so from here on each
            // key is a channel name and the settings below can no longer be reached.
            if (section is not null)
            {
                var channel = t.FindChannel(key);
                if (channel is null)
                {
                    // Separates a setting in the wrong place from a misspelt channel name, which
                    // would otherwise get the same message.
                    if (IsTrackKey(key)) throw Error($"track setting '{key}' must come before the first section");
                    throw Error($"unknown channel '{key}' in section '{section.Name}'");
                }
                PatternLine(channel, value);
                return;
            }
            var v = new Value(value, key, this);
            switch (key)
            {
                case "tempo": t.Tempo = v.Number(20, 400); break;
                case "steps": t.StepsPerBeat = (int)v.Integer(1, 12); break;
                case "swing": t.Swing = v.Number(0, 0.5); break;
                case "peak": t.Peak = v.Number(0.01, 1); break;
                case "room": t.Room = v.Number(0, 1); break;
                case "damp": t.Damp = v.Number(0, 1); break;
                case "drive": t.Drive = v.Number(0, 10); break;
                case "loop": t.Loop = v.Bool(); break;
                default:
                    if (t.FindChannel(key) is not null) throw Error($"pattern for channel '{key}' must be inside a section");
                    throw Error($"unknown key '{key}' in track '{t.Name}'");
            }
        }

        /// <summary>
        /// Has to list the keys of the switch in TrackLine, plus order. It words the error for late
        /// settings and also keeps channels from taking these names, so a new setting belongs in
        /// both places.
        /// </summary>
        private static bool IsTrackKey(string key) => key is "tempo" or "steps" or "swing" or "peak" or "room" or "damp" or "drive" or "loop" or "order";

        private void ChannelLine(TrackRecipe t, string line)
        {
            if (section is not null || t.Sections.Count > 0) throw Error("channels must be declared before the first section");
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw Error("a channel line is: channel NAME key=value ...");
            string name = parts[1];
            if (!IsName(name)) throw Error($"channel name '{name}' must use only lower-case letters, digits and '_'");
            // A pattern line starts with its channel's name, so a channel called "section" or
            // "tempo" would be read as something else.
            if (IsTrackKey(name) || name is "channel" or "section") throw Error($"'{name}' is a reserved word and cannot name a channel");
            // Naming a channel again reopens it: the new settings are laid over the old, so a long
            // channel can be spread over several lines.
            var ch = t.FindChannel(name);
            if (ch is null)
            {
                ch = new TrackChannel(name);
                t.Channels.Add(ch);
            }
            for (int i = 2; i < parts.Length; i++)
            {
                int eq = parts[i].IndexOf('=');
                // The line was split at white space, so a value must hold none: echo=3,0.4 or
                // lowpass=400->2000. An '=' at either end of the part means the key or the value
                // is missing.
                if (eq <= 0 || eq == parts[i].Length - 1) throw Error($"channel setting '{parts[i]}' should be key=value (no spaces; lists use commas)");
                string key = parts[i][..eq];
                var v = new Value(parts[i][(eq + 1)..], key, this);
                // The channel's own keys go first and the shared voice keys second; the error is
                // raised only if both decline.
                if (!ChannelKey(ch, key, v) && !VoiceKey(ch.Voice, key, v))
                    throw Error($"unknown channel setting '{key}'");
            }
        }

        private bool ChannelKey(TrackChannel ch, string key, Value v)
        {
            switch (key)
            {
                case "drum":
                    ch.Drum = v.Word() switch
                    {
                        "kick" => DrumKind.Kick,
                        "snare" => DrumKind.Snare,
                        "hat" => DrumKind.Hat,
                        "openhat" => DrumKind.OpenHat,
                        "clap" => DrumKind.Clap,
                        "tom" => DrumKind.Tom,
                        "shaker" => DrumKind.Shaker,
                        "rim" => DrumKind.Rim,
                        var w => throw Error($"unknown drum '{w}' (kick, snare, hat, openhat, clap, tom, shaker, rim)"),
                    };
                    return true;
                case "tone": ch.Tone = v.Frequency(); return true;
                case "gate": ch.Gate = v.Number(0.05, 1); return true;
                case "glide": ch.Glide = v.Number(0, 2); return true;
                case "reverb": ch.ReverbSend = v.Number(0, 1); return true;
                case "octave": ch.Octave = (int)v.Integer(-4, 4); return true;
                case "echo":
                {
                    var n = v.Numbers(2, 3);
                    // Counted in pattern steps, whereas an effect's echo delay is in seconds.
                    ch.EchoSteps = Check(n[0], 0.25, 64, "echo delay (steps)");
                    ch.EchoFeedback = Check(n[1], 0, 0.9, "echo feedback");
                    ch.EchoMix = n.Length > 2 ? Check(n[2], 0, 1, "echo mix") : ch.EchoFeedback;
                    return true;
                }
                default: return false;
            }
        }

        private void SectionLine(TrackRecipe t, string line)
        {
            if (t.Channels.Count == 0) throw Error("declare the channels before the first section");
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 && !(parts.Length == 4 && parts[2] == "like"))
                throw Error("a section line is: section NAME  or  section NAME like OTHER");
            // Checks the section above and sets its Length, so one named after "like" is already
            // complete when it is copied.
            CloseSection();
            string name = parts[1];
            if (!IsSectionName(name)) throw Error($"section name '{name}' must use only letters, digits and '_'");
            if (t.Sections.ContainsKey(name)) throw Error($"section '{name}' is defined twice");
            section = new TrackSection(name);
            sectionLine = Line;
            sectionLines[name] = Line;
            // Copied channels thus count as not yet written, and the first line for one replaces
            // the copy.
            sectionWritten.Clear();
            if (parts.Length == 4)
            {
                // The new section is added only after this lookup, so it cannot be like itself or
                // like a later one.
                if (!t.Sections.TryGetValue(parts[3], out var source)) throw Error($"section '{name}' is like '{parts[3]}', which is not defined above");
                foreach (var (ch, steps) in source.Patterns)
                {
                    // A list of its own for each section, so that neither can alter the other's
                    // steps.
                    section.Patterns[ch] = new List<PatternStep>(steps);
                    // Copied steps keep the line they were first written on, and a length error in
                    // them is reported there.
                    patternLines[(name, ch)] = patternLines[(source.Name, ch)];
                }
            }
            t.Sections.Add(name, section);
        }

        private void PatternLine(TrackChannel ch, string text)
        {
            var s = section!;
            // True only for the channel's first line in this section, which starts a fresh list.
            // Further lines append: two lines of 8 steps make 16.
            if (sectionWritten.Add(ch.Name))
            {
                s.Patterns[ch.Name] = new List<PatternStep>();
                patternLines[(s.Name, ch.Name)] = Line;
            }
            var steps = s.Patterns[ch.Name];
            // A '|' only separates, like a space, so bar marks add no steps.
            foreach (var token in text.Split(new[] { ' ', '\t', '|' }, StringSplitOptions.RemoveEmptyEntries))
                steps.Add(ParseStep(ch, token));
        }

        private PatternStep ParseStep(TrackChannel ch, string token)
        {
            if (token == ".") return PatternStep.Rest;
            if (token == "-") return PatternStep.Hold;
            // Drums take three letters for plain hits, with null in place of pitches. Other tokens
            // fall through and are read as a note that sets the drum's pitch.
            if (ch.Drum is not null)
            {
                switch (token)
                {
                    case "x": return new PatternStep(StepKind.Hit, null, 0.8f);
                    case "X": return new PatternStep(StepKind.Hit, null, 1f);
                    case "o": return new PatternStep(StepKind.Hit, null, 0.45f);
                }
            }
            float velocity = 0.8f;
            var body = token;
            // One mark at the end sets the loudness of the whole step: C4+E4! plays both notes at
            // 1, C4~ at 0.5, and no mark means 0.8.
            if (body.EndsWith('!')) { velocity = 1f; body = body[..^1]; }
            else if (body.EndsWith('~')) { velocity = 0.5f; body = body[..^1]; }
            var noteNames = body.Split('+');
            var freqs = new double[noteNames.Length];
            for (int i = 0; i < noteNames.Length; i++)
            {
                // A stray '+', as in "C4+", leaves an empty name, which fails here as a bad step.
                if (!Notes.TryParse(noteNames[i], out freqs[i]))
                {
                    string expected = ch.Drum is not null
                        ? "x, X (accent), o (soft), a note for the drum's pitch, '.' (rest) or '-' (hold)"
                        : "a note such as C4, F#3 or Bb5, a chord such as C4+E4+G4, '.' (rest) or '-' (hold)";
                    throw Error($"bad step '{token}' for channel '{ch.Name}': expected {expected}");
                }
            }
            if (ch.Drum is not null && freqs.Length > 1) throw Error($"drum channel '{ch.Name}' cannot play a chord ('{token}')");
            return new PatternStep(ch.Drum is not null ? StepKind.Hit : StepKind.Note, freqs, velocity);
        }

        private void CloseSection()
        {
            if (section is null) return;
            var s = section;
            int savedLine = Line;
            int length = 0;
            // The longest pattern sets the section's length, and the others must divide it: beside
            // 16 steps, 4 or 8 will do, but 6 leaves a remainder of 4 and is refused.
            foreach (var steps in s.Patterns.Values) length = Math.Max(length, steps.Count);
            if (length == 0)
            {
                Line = sectionLine;
                throw Error($"section '{s.Name}' has no steps");
            }
            foreach (var (ch, steps) in s.Patterns)
            {
                // A pattern line of nothing but bar marks has zero steps; that is tested first
                // because a remainder by zero would throw.
                if (steps.Count == 0 || length % steps.Count != 0)
                {
                    Line = patternLines[(s.Name, ch)];
                    throw Error($"channel '{ch}' has {steps.Count} steps in section '{s.Name}', which does not divide the section's {length} steps");
                }
            }
            s.Length = length;
            section = null;
            Line = savedLine;
        }

        private void Order(TrackRecipe t, string value)
        {
            orderLine = Line;
            // A second order line replaces the first rather than adding to it.
            t.Order.Clear();
            foreach (var token in value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                string name = token;
                int count = 1;
                int star = token.IndexOf('*');
                if (star >= 0)
                {
                    name = token[..star];
                    // NumberStyles.None admits digits alone, so "A*", "A*+2" and "A*-1" fail, as
                    // do 0 and 65.
                    if (!int.TryParse(token[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 64)
                        throw Error($"bad repeat in '{token}': use NAME*N with N from 1 to 64");
                }
                // Tests only how the name is spelt. Whether the section exists is left to
                // ValidateTrack, since it may be defined further down.
                if (!IsSectionName(name)) throw Error($"bad section name '{name}' in order");
                // Repeats are written out in full: "A*2 B" is stored as A, A, B.
                for (int i = 0; i < count; i++) t.Order.Add(name);
            }
            if (t.Order.Count == 0) throw Error("order lists no sections");
        }

        private void ValidateTrack(TrackRecipe t)
        {
            if (t.Channels.Count == 0) throw new RecipeException(file, t.Line, $"track '{t.Name}' has no channels");
            if (t.Sections.Count == 0) throw new RecipeException(file, t.Line, $"track '{t.Name}' has no sections");
            if (t.Order.Count == 0)
            {
                // Without an order line each section plays once as written. Sorting by line is
                // needed because a Dictionary does not promise its enumeration order.
                t.Order.AddRange(t.Sections.Keys.OrderBy(k => sectionLines[k]));
                return;
            }
            foreach (var name in t.Order)
                if (!t.Sections.ContainsKey(name))
                    throw new RecipeException(file, orderLine, $"order names section '{name}', which track '{t.Name}' does not define");
        }

        // ---------------- shared voice keys ----------------

        private static bool VoiceKey(VoiceSettings s, string key, Value v)
        {
            switch (key)
            {
                case "wave":
                    s.Wave = v.Word() switch
                    {
                        "sine" => Waveform.Sine,
                        "square" or "pulse" => Waveform.Square,
                        "saw" => Waveform.Saw,
                        "triangle" => Waveform.Triangle,
                        "noise" => Waveform.Noise,
                        var w => throw v.Fail($"unknown wave '{w}' (sine, square, saw, triangle, noise)"),
                    };
                    return true;
                case "duty": s.Duty = v.NumberSweep(0.01, 0.99); return true;
                case "attack": s.Attack = v.Number(0, 30); return true;
                // The flag tells a decay that was written from the default, even where the two
                // numbers are equal.
                case "decay": s.Decay = v.Number(0, 30); s.DecayGiven = true; return true;
                case "sustain": s.Sustain = v.Number(0, 1); return true;
                case "release": s.Release = v.Number(0, 30); return true;
                case "gain": s.Gain = v.Number(0, 4); return true;
                case "lowpass": s.Lowpass = v.FrequencySweep(); return true;
                case "highpass": s.Highpass = v.FrequencySweep(); return true;
                case "poles": s.Poles = (int)v.Integer(1, 2); return true;
                case "sweep": s.SweepTime = v.Number(0.001, 30); return true;
                case "drive": s.Drive = v.Number(0, 10); return true;
                case "detune": s.Detune = v.Number(-1200, 1200); return true;
                case "vibrato":
                {
                    var n = v.Numbers(2, 3);
                    s.VibratoRate = v.Check(n[0], 0, 40, "vibrato rate (Hz)");
                    s.VibratoDepth = v.Check(n[1], 0, 12, "vibrato depth (semitones)");
                    // Leaving out the third number sets the delay to 0, also when an earlier
                    // vibrato line had given one.
                    s.VibratoDelay = n.Length > 2 ? v.Check(n[2], 0, 10, "vibrato delay (seconds)") : 0;
                    return true;
                }
                case "tremolo":
                {
                    var n = v.Numbers(2, 2);
                    s.TremoloRate = v.Check(n[0], 0, 40, "tremolo rate (Hz)");
                    s.TremoloDepth = v.Check(n[1], 0, 1, "tremolo depth");
                    return true;
                }
                case "fm":
                {
                    var n = v.Numbers(2, 3);
                    s.FmRatio = v.Check(n[0], 0.01, 32, "fm ratio");
                    s.FmIndex = v.Check(n[1], 0, 32, "fm index");
                    // Here 0 can only mean that no decay was given, because a written one must be
                    // at least 0.001.
                    s.FmDecay = n.Length > 2 ? v.Check(n[2], 0.001, 30, "fm decay (seconds)") : 0;
                    return true;
                }
                default: return false;
            }
        }

        private (string Key, string Value) SplitKeyValue(string line)
        {
            // Splits at the first '=', so a later one stays in the value. Both halves are trimmed
            // and neither may be empty, which the Value methods rely on.
            int eq = line.IndexOf('=');
            if (eq < 0) throw Error($"expected 'key = value', got '{line}'");
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (key.Length == 0) throw Error("missing key before '='");
            if (value.Length == 0) throw Error($"missing value for '{key}'");
            return (key, value);
        }

        private double Check(double x, double min, double max, string what)
        {
            // Both bounds are allowed. NaN would pass these comparisons, which is why ParseNumber
            // turns it away beforehand.
            if (x < min || x > max) throw Error($"{what} must be between {Fmt(min)} and {Fmt(max)}, got {Fmt(x)}");
            return x;
        }

        /// <summary>
        /// Value is a sibling type and cannot reach State's private Error and Check, so these two
        /// pass its calls on.
        /// </summary>
        internal RecipeException Fail(string what) => Error(what);
        internal double CheckRange(double x, double min, double max, string what) => Check(x, min, max, what);
    }

    /// <summary>The text of one value, with the key and place it came from for error messages.</summary>
    private readonly struct Value
    {
        private readonly string text;
        private readonly string key;
        private readonly State state;

        public Value(string text, string key, State state)
        {
            this.text = text;
            this.key = key;
            this.state = state;
        }

        public RecipeException Fail(string what) => state.Fail(what);

        public double Check(double x, double min, double max, string what) => state.CheckRange(x, min, max, what);

        public double Number(double min, double max) => Check(ParseNumber(text), min, max, $"'{key}'");

        public double Integer(double min, double max)
        {
            // The range is tested before wholeness, and the result is still a double; callers can
            // cast it to int without losing anything.
            double x = Number(min, max);
            if (x != Math.Floor(x)) throw Fail($"'{key}' must be a whole number, got '{text}'");
            return x;
        }

        public double[] Numbers(int minCount, int maxCount)
        {
            // Commas and blanks both separate, and empty parts drop out, so "0.3, 0.5" counts as
            // two. Only the count is checked here; each place has its own range, which the caller
            // tests.
            var parts = text.Split(new[] { ',', ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < minCount || parts.Length > maxCount)
            {
                string count = minCount == maxCount ? $"{minCount}" : $"{minCount} to {maxCount}";
                throw Fail($"'{key}' takes {count} numbers, got {parts.Length}");
            }
            var result = new double[parts.Length];
            for (int i = 0; i < parts.Length; i++) result[i] = ParseNumber(parts[i]);
            return result;
        }

        public Sweep NumberSweep(double min, double max)
        {
            var parts = SplitArrow();
            // "0.5" stays at one value and "0.1 -> 0.5" moves between two; both ends must lie in
            // the range.
            return parts.Length == 1
                ? new Sweep(Check(ParseNumber(parts[0]), min, max, $"'{key}'"))
                : new Sweep(Check(ParseNumber(parts[0]), min, max, $"'{key}'"), Check(ParseNumber(parts[1]), min, max, $"'{key}'"));
        }

        public double Frequency() => ParseFrequency(text);

        public Sweep FrequencySweep()
        {
            var parts = SplitArrow();
            return parts.Length == 1 ? new Sweep(ParseFrequency(parts[0])) : new Sweep(ParseFrequency(parts[0]), ParseFrequency(parts[1]));
        }

        public double[] Frequencies()
        {
            var parts = text.Split(new[] { ',', ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            var result = new double[parts.Length];
            for (int i = 0; i < parts.Length; i++) result[i] = ParseFrequency(parts[i]);
            return result;
        }

        public bool Bool() => text switch
        {
            "yes" or "true" or "on" => true,
            "no" or "false" or "off" => false,
            _ => throw Fail($"'{key}' must be yes or no, got '{text}'"),
        };

        public string Word()
        {
            if (text.Contains(' ')) throw Fail($"'{key}' takes one word, got '{text}'");
            return text;
        }

        private string[] SplitArrow()
        {
            // A lone minus sign does not split, so negative numbers pass. "400 ->" leaves an empty
            // part and is refused, so callers get one or two filled parts.
            var parts = text.Split("->", StringSplitOptions.TrimEntries);
            if (parts.Length > 2 || parts.Any(p => p.Length == 0)) throw Fail($"'{key}' is a value or 'from -> to', got '{text}'");
            return parts;
        }

        private double ParseNumber(string s)
        {
            // The invariant culture makes '.' the decimal point on any system. TryParse accepts
            // words such as NaN and Infinity, so IsFinite has to reject them.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) || !double.IsFinite(x))
                throw Fail($"'{key}' expects a number, got '{s}'");
            return x;
        }

        private double ParseFrequency(string s)
        {
            // Trying notes first is unambiguous: a note begins with a letter from A to G, which a
            // number in Hz never does.
            if (Notes.TryParse(s.Trim(), out double f)) return f;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && f >= 1 && f <= 20000) return f;
            throw Fail($"'{key}' expects a frequency in Hz (1 to 20000) or a note such as A4, got '{s}'");
        }
    }

    /// <summary>
    /// Spelt out as ASCII ranges, because char.IsLower would also admit letters of other alphabets.
    /// </summary>
    private static bool IsName(string s) => s.Length > 0 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');
    /// <summary>
    /// Section names may have capitals too, but no '*', which Order needs to mark repeats.
    /// </summary>
    private static bool IsSectionName(string s) => s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    /// <summary>
    /// Up to three decimals, enough for the smallest limit used, 0.001, to print in full.
    /// </summary>
    private static string Fmt(double x) => x.ToString("0.###", CultureInfo.InvariantCulture);
}
