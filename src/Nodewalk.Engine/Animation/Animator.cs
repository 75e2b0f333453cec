namespace Nodewalk.Engine;

public enum AnimatorEventKind { Trigger, ResetTrigger, TriggerConsumed, Bool, Integer, Float, Play, StateEntered }

/// <summary>One thing that happened to an animator, kept so tests can see what game code asked for.</summary>
public readonly struct AnimatorEvent
{
    public AnimatorEvent(AnimatorEventKind kind, string name, float value, long frame)
    {
        Kind = kind;
        Name = name;
        Value = value;
        Frame = frame;
    }

    public AnimatorEventKind Kind { get; }
    /// <summary>The parameter, or the state for Play and StateEntered.</summary>
    public string Name { get; }
    /// <summary>1 or 0 for triggers and bools, the number for integers and floats, the normalized time for Play.</summary>
    public float Value { get; }
    public bool BoolValue => Value != 0;
    public long Frame { get; }

    public override string ToString() => $"{Kind} {Name} = {Value} (frame {Frame})";
}

/// <summary>
/// Runs a state machine (<see cref="AnimatorController"/>) on its object: parameters set by game code
/// (triggers, bools, integers, floats) drive transitions between states, each state playing a pose clip.
/// A trigger stays set until a transition uses it up or it is reset. Without a controller, or with one that
/// has no states, it still keeps every parameter and records every call, so game code can drive a bare
/// animator and tests can read what it asked for. Ticks after LateUpdate, on scaled time.
/// Switched off (disabled or deactivated), it forgets its parameters and returns to the default state,
/// unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Behaviour, IPoseSource, ISlotted
{
    private AnimatorController? controller;
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> triggerCounts = new(StringComparer.Ordinal);
    private readonly EventRing history = new(512);

    private AnimatorState? state;
    private string currentName = "";
    private float stateTime;
    private Pose pose;
    private Pose blendFrom;
    private float blendDuration, blendElapsed;
    private int animSlot = -1;
    ref int ISlotted.Slot => ref animSlot;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            ReserveTriggers();
            ResetParameters();
            state = null;
            currentName = "";
            blendDuration = 0;
            EnterDefault();
        }
    }

    /// <summary>Multiplies the passing of time in every state.</summary>
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    public bool KeepStateOnDisable { get; set; }
    /// <summary>Most events kept in <see cref="History"/>; the oldest goes when it is full; the ring is made at its full size.</summary>
    public int HistoryCapacity { get => history.Capacity; set => history.Resize(value); }

    public IReadOnlyList<AnimatorEvent> History => history;

    /// <summary>The state playing now ("" before any).</summary>
    public string CurrentStateName => currentName;
    public AnimatorState? CurrentState => state;
    public bool IsInState(string name) => currentName == name;
    public bool HasState(string name) => controller?.HasState(name) ?? false;

    /// <summary>Cycles of the current state played so far: 0.5 halfway through the first, 2.25 a quarter into the third (looping).</summary>
    public float NormalizedTime => state is null ? 0f : stateTime / state.Length;
    /// <summary>Seconds spent in the current state (times its speed).</summary>
    public float StateTime => stateTime;
    public bool IsInTransition => blendDuration > 0 && blendElapsed < blendDuration;

    /// <summary>This frame's pose (identity without states).</summary>
    public Pose CurrentPose => pose;

    bool IPoseSource.TryGetPose(out Pose p)
    {
        p = pose;
        return LiveEnabled;
    }

    // ---- parameters ----

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        triggerCounts[name] = triggerCounts.TryGetValue(name, out int n) ? n + 1 : 1;
        Record(AnimatorEventKind.Trigger, name, 1);
    }

    public void ResetTrigger(string name)
    {
        triggers.Remove(name);
        Record(AnimatorEventKind.ResetTrigger, name, 0);
    }

    /// <summary>Set and not yet used up or reset.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>How many times game code set this trigger (not forgotten when the history is trimmed).</summary>
    public int TriggerCount(string name) => triggerCounts.TryGetValue(name, out int n) ? n : 0;

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        Record(AnimatorEventKind.Bool, name, value ? 1 : 0);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value)
    {
        ints[name] = value;
        Record(AnimatorEventKind.Integer, name, value);
    }

    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Record(AnimatorEventKind.Float, name, value);
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Back to the controller's starting values: no trigger set, declared parameters at their defaults, the rest false or 0.</summary>
    // Room for every trigger the controller's transitions test, so the first time one is set in play (a pooled
    // vehicle's first entry, long into a run) it adds nothing to the sets.
    private void ReserveTriggers()
    {
        if (controller is null) return;
        int n = CountTriggers(controller.anyTransitions);
        foreach (var st in controller.States) n += CountTriggers(st.transitions);
        triggers.EnsureCapacity(n);
        triggerCounts.EnsureCapacity(n);
    }

    private static int CountTriggers(List<AnimatorTransition> transitions)
    {
        int n = 0;
        foreach (var t in transitions)
            foreach (var c in t.conditions)
                if (c.Mode == AnimatorConditionMode.If) n++;
        return n;
    }

    public void ResetParameters()
    {
        triggers.Clear();
        bools.Clear();
        ints.Clear();
        floats.Clear();
        if (controller is null) return;
        foreach (var (name, type, value) in controller.parameters)
        {
            switch (type)
            {
                case AnimatorParameterType.Bool: bools[name] = value != 0; break;
                case AnimatorParameterType.Integer: ints[name] = (int)value; break;
                default: floats[name] = value; break;
            }
        }
    }

    public void ClearHistory()
    {
        history.Clear();
        triggerCounts.Clear();
    }

    /// <summary>Events of one kind and name in the kept history.</summary>
    public int CountEvents(AnimatorEventKind kind, string name)
    {
        int n = 0;
        foreach (var e in history) if (e.Kind == kind && e.Name == name) n++;
        return n;
    }

    // ---- playing states ----

    /// <summary>Jumps to a state at once. An unknown name is logged and ignored when the controller has states.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Go(stateName, normalizedTime, 0f, AnimatorEventKind.Play);

    /// <summary>Goes to a state, blending from the current pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f) => Go(stateName, normalizedTime, seconds, AnimatorEventKind.Play);

    private void Go(string stateName, float normalizedTime, float blend, AnimatorEventKind kind)
    {
        Record(kind, stateName, normalizedTime);
        if (controller is null || controller.States.Count == 0)
        {
            Enter(null, stateName, normalizedTime, 0f);
            return;
        }
        var s = controller.GetState(stateName);
        if (s is null)
        {
            World.Current.Log.Write($"Animator on '{Name}': no state named '{stateName}'");
            return;
        }
        Enter(s, s.Name, normalizedTime, blend);
    }

    private void Enter(AnimatorState? s, string name, float normalizedTime, float blend)
    {
        if (blend > 0) { blendFrom = pose; blendDuration = blend; blendElapsed = 0; }
        else blendDuration = 0;
        state = s;
        currentName = name;
        stateTime = s is null ? 0f : normalizedTime * s.Length;
        Record(AnimatorEventKind.StateEntered, name, normalizedTime);
        pose = Evaluate();
    }

    private void EnterDefault()
    {
        var d = controller?.DefaultState;
        if (d is not null) Enter(d, d.Name, 0f, 0f);
        else pose = Pose.Identity;
    }

    protected internal override void OnEnable()
    {
        // A pose now shapes this object and everything under it: nothing there may stay merged.
        Transform.Touch();
        if (state is null && controller?.DefaultState is not null) EnterDefault();
        World.Current.Animation.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Current.Animation.Remove(this);
        if (KeepStateOnDisable) return;
        ResetParameters();
        state = null;
        currentName = "";
        blendDuration = 0;
        pose = Pose.Identity;
    }

    /// <summary>One animation step: time passes, then at most one transition fires.</summary>
    internal void Tick(float dt)
    {
        if (state is null) return;
        float step = dt * Speed;
        stateTime += step * state.Speed;
        if (blendDuration > 0) blendElapsed += step;
        var t = FindTransition();
        if (t is not null)
        {
            Consume(t);
            Enter(t.To, t.To.Name, t.Offset, t.Duration);
            return;
        }
        pose = Evaluate();
    }

    private AnimatorTransition? FindTransition()
    {
        var any = controller!.anyTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == state && !t.CanTransitionToSelf) continue;
            if (Holds(t)) return t;
        }
        var own = state!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) return own[i];
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime + 1e-5f < t.ExitTime) return false;
        // A transition with neither conditions nor exit time would fire every step: it never does.
        if (!t.HasExitTime && t.conditions.Count == 0) return false;
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
            if (!Holds(cs[i])) return false;
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        switch (c.Mode)
        {
            case AnimatorConditionMode.If: return triggers.Contains(c.Parameter) || GetBool(c.Parameter);
            case AnimatorConditionMode.IfNot: return !GetBool(c.Parameter);
        }
        float v = ints.TryGetValue(c.Parameter, out int iv) ? iv : GetFloat(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            _ => false,
        };
    }

    private void Consume(AnimatorTransition t)
    {
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].Mode == AnimatorConditionMode.If && triggers.Remove(cs[i].Parameter))
                Record(AnimatorEventKind.TriggerConsumed, cs[i].Parameter, 0);
    }

    private Pose Evaluate()
    {
        var p = state?.Clip?.Sample(NormalizedTime) ?? Pose.Identity;
        if (blendDuration > 0)
        {
            if (blendElapsed >= blendDuration) blendDuration = 0;
            else p = Pose.Lerp(blendFrom, p, blendElapsed / blendDuration);
        }
        return p;
    }

    private void Record(AnimatorEventKind kind, string name, float value)
    {
        if (HistoryCapacity <= 0) return;
        long frame = World.HasCurrent ? World.Current.Time.FrameCount : 0;
        history.Add(new AnimatorEvent(kind, name, value, frame));
    }
}
