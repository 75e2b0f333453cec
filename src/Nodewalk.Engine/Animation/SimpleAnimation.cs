namespace Nodewalk.Engine;

/// <summary>
/// A plain clip player (no state machine): clips by name, one playing at a time. Playing a clip starts it
/// from the beginning, also when it is already playing. A clip that does not loop stops at its end and
/// holds its last pose; <see cref="Stop()"/> returns the object to its plain pose.
/// </summary>
public sealed class SimpleAnimation : Behaviour, IPoseSource, ISlotted
{
    private readonly Dictionary<string, PoseClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> playCounts = new(StringComparer.Ordinal);
    private readonly EventRing history = new(128);
    private PoseClip? current;
    private PoseClip? defaultClip;
    private float time;
    private bool playing;
    private Pose pose;
    private int animSlot = -1;
    ref int ISlotted.Slot => ref animSlot;

    /// <summary>The clip <see cref="Play()"/> plays; the first one added unless set.</summary>
    public PoseClip? Clip
    {
        get => defaultClip;
        set
        {
            defaultClip = value;
            if (value is not null && clips.TryAdd(value.Name, value)) playCounts.EnsureCapacity(clips.Count);
        }
    }

    /// <summary>Play the default clip each time the component is switched on.</summary>
    public bool PlayAutomatically { get; set; }
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public int HistoryCapacity { get => history.Capacity; set => history.Resize(value); }

    public IReadOnlyCollection<string> ClipNames => clips.Keys;
    public int ClipCount => clips.Count;
    public bool IsPlaying => playing;
    /// <summary>The named clip is the one playing (a property and a method cannot share the name IsPlaying).</summary>
    public bool IsPlayingClip(string name) => playing && current is not null && current.Name == name;
    /// <summary>The clip playing or last played, or null.</summary>
    public string? CurrentClipName => current?.Name;
    public float NormalizedTime => current is null || current.Duration <= 0 ? 0f : time / current.Duration;
    public Pose CurrentPose => pose;
    /// <summary>Play calls (kind Play) with the clip name, for tests.</summary>
    public IReadOnlyList<AnimatorEvent> History => history;

    bool IPoseSource.TryGetPose(out Pose p)
    {
        p = pose;
        return LiveEnabled;
    }

    /// <summary>Adds a clip under its own name, or another one; the first clip added becomes the default.</summary>
    public SimpleAnimation AddClip(PoseClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (name is not null && name != clip.Name) clip = clip.WithName(name);
        clips[clip.Name] = clip;
        // Counted from the first play on, which may come long into a run: the count's room is made with the clip.
        playCounts.EnsureCapacity(clips.Count);
        defaultClip ??= clip;
        return this;
    }

    public bool RemoveClip(string name)
    {
        if (!clips.Remove(name, out var c)) return false;
        if (defaultClip == c) defaultClip = null;
        if (current == c) Stop();
        return true;
    }

    public PoseClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>How many times the named clip was asked to play (even if it was missing).</summary>
    public int PlayCount(string name) => playCounts.TryGetValue(name, out int n) ? n : 0;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => defaultClip is not null ? Play(defaultClip.Name) : Fail("(default)");

    /// <summary>Plays a clip from its start; false (and a log line) when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        playCounts[name] = playCounts.TryGetValue(name, out int n) ? n + 1 : 1;
        Record(name);
        if (!clips.TryGetValue(name, out var c)) return Fail(name);
        current = c;
        time = 0f;
        playing = true;
        pose = c.Sample(0f);
        return true;
    }

    private bool Fail(string name)
    {
        if (name == "(default)")
        {
            Record(name);
            World.Current.Log.Write($"Animation on '{Name}': no default clip");
        }
        else World.Current.Log.Write($"Animation on '{Name}': no clip named '{name}'");
        return false;
    }

    /// <summary>Stops and returns to the plain pose.</summary>
    public void Stop()
    {
        playing = false;
        time = 0f;
        pose = Pose.Identity;
    }

    /// <summary>Stops the named clip if it is the one playing.</summary>
    public void Stop(string name)
    {
        if (current is not null && current.Name == name) Stop();
    }

    /// <summary>Back to the start of the playing clip.</summary>
    public void Rewind()
    {
        time = 0f;
        if (current is not null) pose = current.Sample(0f);
    }

    protected internal override void OnEnable()
    {
        World.Current.Animation.Add(this);
        // A pose now shapes this object and everything under it: nothing there may stay merged.
        Transform.Touch();
        if (PlayAutomatically && defaultClip is not null) Play(defaultClip.Name);
    }

    protected internal override void OnDisable()
    {
        World.Current.Animation.Remove(this);
        Stop();
    }

    internal void Tick(float dt)
    {
        if (!playing || current is null) return;
        time += dt * Speed;
        if (!current.Loop && time >= current.Duration)
        {
            time = current.Duration;
            playing = false;
            pose = current.Sample(1f);
            return;
        }
        pose = current.Sample(NormalizedTime);
    }

    private void Record(string name)
    {
        if (HistoryCapacity <= 0) return;
        history.Add(new AnimatorEvent(AnimatorEventKind.Play, name, 0, World.HasCurrent ? World.Current.Time.FrameCount : 0));
    }
}
