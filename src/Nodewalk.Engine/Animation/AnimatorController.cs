namespace Nodewalk.Engine;

public enum AnimatorParameterType { Bool, Integer, Float }

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    Equals,
    NotEqual,
    Greater,
    Less,
}

/// <summary>One test on an animator parameter; a transition fires when all of its conditions hold.</summary>
public readonly struct AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }

    public AnimatorConditionMode Mode { get; }
    public string Parameter { get; }
    public float Threshold { get; }

    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionMode.If, name);
    public static AnimatorCondition Bool(string name, bool value) => new(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, name);
    public static AnimatorCondition IntEquals(string name, int value) => new(AnimatorConditionMode.Equals, name, value);
    public static AnimatorCondition IntNotEqual(string name, int value) => new(AnimatorConditionMode.NotEqual, name, value);
    public static AnimatorCondition Greater(string name, float value) => new(AnimatorConditionMode.Greater, name, value);
    public static AnimatorCondition Less(string name, float value) => new(AnimatorConditionMode.Less, name, value);

    public override string ToString() => $"{Parameter} {Mode} {Threshold}";
}

/// <summary>A named state of a controller: the clip it plays and its own speed.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(AnimatorController controller, string name, PoseClip? clip, float speed)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    /// <summary>No clip: the identity pose, one second long.</summary>
    public PoseClip? Clip { get; set; }
    public float Speed { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Seconds of one cycle of the state (its clip's length).</summary>
    public float Length => Clip is { Duration: > 0 } c ? c.Duration : 1f;
    public bool Loop => Clip?.Loop ?? false;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, to);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(string to) => AddTransition(Controller.GetState(to) ?? throw new ArgumentException($"No state named '{to}'"));

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or from any state) to another. It fires when all of its conditions hold and,
/// if it has an exit time, once the state's normalized time has reached it. Triggers among its conditions
/// are used up when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; set; }
    /// <summary>Normalized time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds over which the old pose blends into the new state's.</summary>
    public float Duration { get; set; }
    /// <summary>Normalized time the new state starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may it re-enter the state it leads to? Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(AnimatorCondition condition) { conditions.Add(condition); return this; }
    public AnimatorTransition OnTrigger(string trigger) => When(AnimatorCondition.Trigger(trigger));
    public AnimatorTransition WhenBool(string name, bool value) => When(AnimatorCondition.Bool(name, value));
    public AnimatorTransition WhenInt(string name, int value) => When(AnimatorCondition.IntEquals(name, value));
    public AnimatorTransition WhenGreater(string name, float value) => When(AnimatorCondition.Greater(name, value));
    public AnimatorTransition WhenLess(string name, float value) => When(AnimatorCondition.Less(name, value));
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimatorTransition Blend(float seconds) { Duration = Math.Max(0f, seconds); return this; }
    public AnimatorTransition StartingAt(float normalizedTime) { Offset = normalizedTime; return this; }
    public AnimatorTransition AllowSelf(bool allow = true) { CanTransitionToSelf = allow; return this; }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}

/// <summary>
/// The data of a state machine: named states with their clips, transitions between them and from any
/// state. Shared by every animator that uses it; the running state lives on the animator.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, AnimatorState> byName = new(StringComparer.Ordinal);
    internal readonly List<AnimatorTransition> anyTransitions = new();
    private AnimatorState? defaultState;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyTransitions;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    internal readonly List<(string name, AnimatorParameterType type, float value)> parameters = new();

    /// <summary>Declared parameters with their starting values; undeclared ones start false or 0.</summary>
    public IReadOnlyList<(string name, AnimatorParameterType type, float value)> Parameters => parameters;

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorController AddInteger(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Integer, value);
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        parameters.RemoveAll(p => p.name == name);
        parameters.Add((name, type, value));
        return this;
    }

    public AnimatorState AddState(string name, PoseClip? clip = null, float speed = 1f)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'");
        var s = new AnimatorState(this, name, clip, speed);
        states.Add(s);
        byName[name] = s;
        return s;
    }

    public AnimatorState? GetState(string name) => byName.TryGetValue(name, out var s) ? s : null;
    public bool HasState(string name) => byName.ContainsKey(name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        anyTransitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddAnyStateTransition(GetState(to) ?? throw new ArgumentException($"No state named '{to}'"));

    /// <summary>
    /// The common shape of a character: a default state, and for each trigger a state entered from any
    /// state when it is set (also from itself, so it can restart), going back to the default state when
    /// its clip ends — unless the clip ends hidden (a fall, a shrink), which stays.
    /// </summary>
    public static AnimatorController TriggerSet(string name, PoseClip idle, params (string trigger, PoseClip clip)[] reactions)
    {
        var c = new AnimatorController(name);
        var home = c.AddState(idle.Name, idle);
        foreach (var (trigger, clip) in reactions)
        {
            var s = c.GetState(trigger) ?? c.AddState(trigger, clip);
            c.AddAnyStateTransition(s).OnTrigger(trigger).AllowSelf();
            if (!clip.Loop && clip.Sample(1f).Visible) s.AddTransition(home).AfterExitTime(1f);
        }
        return c;
    }
}
