namespace Nodewalk.Engine;

/// <summary>
/// Plays clips on the world's mixer: one main clip (<see cref="Clip"/>, <see cref="Play"/>) and any number of
/// overlapping one-shots. <see cref="Volume"/> applies live to everything the source is playing, one-shots
/// included (scaled by their own factor), so a fade on the source fades a one-shot too. <see cref="Stop"/>
/// silences the source, one-shots included, and <see cref="IsPlaying"/> is true while anything of it sounds.
/// Disabling or destroying the source stops its voices.
/// </summary>
public class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private int mainVoice;
    private double pendingStart;
    private AudioMixer? mixer;
    private readonly List<int> oneShotVoices = new(4);
    private readonly List<float> oneShotScales = new(4);

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
            pendingStart = 0;
        }
    }

    /// <summary>0..1, applied at once to the playing main clip and one-shots.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == volume) return;
            volume = v;
            if (mixer is null) return;
            mixer.SetVolume(mainVoice, volume);
            for (int i = 0; i < oneShotVoices.Count; i++) mixer.SetVolume(oneShotVoices[i], volume * oneShotScales[i]);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            mixer?.SetLoop(mainVoice, value);
        }
    }

    /// <summary>Start the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main clip, or a one-shot, is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (mixer is null) return false;
            if (mixer.IsPlaying(mainVoice)) return true;
            for (int i = 0; i < oneShotVoices.Count; i++)
                if (mixer.IsPlaying(oneShotVoices[i])) return true;
            return false;
        }
    }

    /// <summary>Playback position of the main clip in seconds. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => mixer is not null && mixer.IsPlaying(mainVoice) ? (float)mixer.GetTime(mainVoice) : (float)pendingStart;
        set
        {
            double t = float.IsFinite(value) ? Math.Max(0, value) : 0;
            if (clip is not null) t = Math.Min(t, clip.Length);
            if (mixer is not null && mixer.IsPlaying(mainVoice)) mixer.SetTime(mainVoice, t);
            else pendingStart = t;
        }
    }

    /// <summary>Length in seconds of <see cref="Clip"/>; 0 without one.</summary>
    public float ClipLength => clip?.Length ?? 0f;

    /// <summary>Plays <see cref="Clip"/> from the start (or from a position set while stopped), replacing the main clip's voice.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null) return;
        var m = Mixer();
        double start = pendingStart;
        pendingStart = 0;
        mainVoice = m.Play(clip, volume, loop, start);
    }

    /// <summary>Plays a clip over whatever is playing, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var m = Mixer();
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        PruneOneShots(m);
        int handle = m.Play(clip, volume * scale, false);
        if (handle == 0) return;
        oneShotVoices.Add(handle);
        oneShotScales.Add(scale);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        pendingStart = 0;
        if (mixer is null) return;
        foreach (int h in oneShotVoices) mixer.Stop(h);
        oneShotVoices.Clear();
        oneShotScales.Clear();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (mainVoice == 0) return;
        mixer?.Stop(mainVoice);
        mainVoice = 0;
    }

    private AudioMixer Mixer()
    {
        var current = World.Current.Audio;
        if (!ReferenceEquals(mixer, current))
        {
            // A new world: handles of the old mixer mean nothing there.
            mainVoice = 0;
            oneShotVoices.Clear();
            oneShotScales.Clear();
            mixer = current;
        }
        return current;
    }

    private void PruneOneShots(AudioMixer m)
    {
        for (int i = oneShotVoices.Count - 1; i >= 0; i--)
        {
            if (m.IsPlaying(oneShotVoices[i])) continue;
            oneShotVoices.RemoveAt(i);
            oneShotScales.RemoveAt(i);
        }
    }
}
