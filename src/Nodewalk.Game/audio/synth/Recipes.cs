namespace Nodewalk.Game.Audio;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

public enum DrumKind { Kick, Snare, Hat, OpenHat, Clap, Tom, Shaker, Rim }

/// <summary>A value that may move from one end to the other over a note (pitch, cutoff, pulse width).</summary>
public readonly record struct Sweep(double From, double To)
{
    public Sweep(double value) : this(value, value) { }
    public bool Moves => From != To;

    /// <summary>Geometric interpolation, so pitch and cutoff sweeps sound even.</summary>
    public double AtLog(double t) => Moves ? From * Math.Pow(To / From, Math.Clamp(t, 0, 1)) : From;
    public double AtLinear(double t) => Moves ? From + (To - From) * Math.Clamp(t, 0, 1) : From;
}

/// <summary>How one voice sounds: oscillator, envelope, filters and modulation. Shared by effect layers and track channels.</summary>
public sealed class VoiceSettings
{
    public Waveform Wave = Waveform.Sine;
    public Sweep Duty = new(0.5);
    public double Attack = 0.005, Decay = 0.1, Sustain = 0.7, Release = 0.1;
    public double Gain = 1;
    public Sweep? Lowpass, Highpass;
    public int Poles = 1;
    /// <summary>Seconds over which filter and pulse-width sweeps run; null for the whole note.</summary>
    public double? SweepTime;
    public double VibratoRate, VibratoDepth, VibratoDelay; // Hz, semitones, seconds
    public double TremoloRate, TremoloDepth;               // Hz, 0..1
    public double Detune;                                  // cents of a second oscillator
    public double FmRatio, FmIndex, FmDecay;               // sine only: modulator ratio, depth, depth decay (s)
    public double Drive;                                   // soft saturation amount
    /// <summary>Set when a recipe gave the decay; drums keep their own decay otherwise.</summary>
    public bool DecayGiven;

    public VoiceSettings Clone() => (VoiceSettings)MemberwiseClone();
}

public abstract class SoundRecipe
{
    protected SoundRecipe(string name, string fileName, int line)
    {
        Name = name;
        FileName = fileName;
        Line = line;
    }

    public string Name { get; }
    public string FileName { get; }
    public int Line { get; }

    /// <summary>A hash of the whole text the recipe was read from; null for a recipe made in code.</summary>
    public string? SourceHash { get; internal set; }

    /// <summary>Peak level the rendered clip is normalized to.</summary>
    public double Peak { get; set; }
}

/// <summary>A one-shot effect: layers summed, then echo and reverb.</summary>
public sealed class EffectRecipe : SoundRecipe
{
    public EffectRecipe(string name, string fileName, int line) : base(name, fileName, line) => Peak = 0.7;

    public List<EffectLayer> Layers { get; } = new();
    public double EchoDelay, EchoFeedback, EchoMix;
    public double Reverb, Room = 0.5, Damp = 0.4;
}

public sealed class EffectLayer
{
    public VoiceSettings Voice { get; } = new() { Attack = 0.002, Decay = 0.1, Sustain = 0, Release = 0.05 };
    public int Line;
    /// <summary>Pitch; null means 440 Hz for tones and plain white noise for noise.</summary>
    public Sweep? Freq;
    /// <summary>Arpeggio: frequencies played one after another every <see cref="Step"/> seconds.</summary>
    public double[]? Notes;
    public double Step = 0.08;
    /// <summary>Each arpeggio note gets its own envelope instead of one envelope spanning them all.</summary>
    public bool Retrigger;
    /// <summary>Seconds the note is held before its release; null for attack + decay (or the whole arpeggio).</summary>
    public double? Duration;
    public double Delay;
    /// <summary>Seconds the pitch slide takes; null for the whole note.</summary>
    public double? SlideTime;
}

/// <summary>A looping piece of music: channels playing patterns, sections arranged in an order.</summary>
public sealed class TrackRecipe : SoundRecipe
{
    public TrackRecipe(string name, string fileName, int line) : base(name, fileName, line) => Peak = 0.45;

    public double Tempo = 100;
    public int StepsPerBeat = 4;
    public double Swing;
    public double Room = 0.6, Damp = 0.45;
    public double Drive = 1;
    public bool Loop = true;
    public List<TrackChannel> Channels { get; } = new();
    public Dictionary<string, TrackSection> Sections { get; } = new(StringComparer.Ordinal);
    public List<string> Order { get; } = new();

    public TrackChannel? FindChannel(string name) => Channels.Find(c => c.Name == name);
}

public sealed class TrackChannel
{
    public TrackChannel(string name) => Name = name;

    public string Name { get; }
    public VoiceSettings Voice { get; } = new() { Attack = 0.005, Decay = 0.15, Sustain = 0.6, Release = 0.12 };
    public DrumKind? Drum;
    public double Tone;        // drum pitch override in Hz (0: the drum's own)
    public double Gate = 0.9;  // share of the written length a note is held
    public double Glide;       // seconds of portamento from the previous note
    public double ReverbSend;
    public double EchoSteps, EchoFeedback, EchoMix;
    public int Octave;
}

public sealed class TrackSection
{
    public TrackSection(string name) => Name = name;

    public string Name { get; }
    public Dictionary<string, List<PatternStep>> Patterns { get; } = new(StringComparer.Ordinal);
    public int Length;
}

public enum StepKind { Rest, Hold, Note, Hit }

/// <summary>One step of a pattern: a rest, a hold of the previous note, a note or chord, or a drum hit.</summary>
public readonly record struct PatternStep(StepKind Kind, double[]? Frequencies, float Velocity)
{
    public static readonly PatternStep Rest = new(StepKind.Rest, null, 0);
    public static readonly PatternStep Hold = new(StepKind.Hold, null, 0);
}
