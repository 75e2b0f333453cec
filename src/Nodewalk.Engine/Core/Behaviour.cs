namespace Nodewalk.Engine;

/// <summary>
/// A component with the engine's life cycle. The order, written down once:
/// <list type="number">
/// <item>Awake: once, when its object is first active in a loaded scene (or at spawn). Waits while the object is inactive.</item>
/// <item>OnEnable: each time it becomes enabled and active; right after Awake the first time.</item>
/// <item>Start: once, before its first FixedUpdate or Update, and only after every Awake of its scene load or spawn.</item>
/// <item>FixedUpdate: every physics step (0.02 s of scaled time); Update and LateUpdate every frame, only while enabled and active.</item>
/// <item>OnTriggerEnter / OnTriggerExit: contact reports of the physics step.</item>
/// <item>OnDisable: each time it stops being enabled and active, and before OnDestroy.</item>
/// <item>OnDestroy: once, at the end of the frame it was destroyed in, if it had woken.</item>
/// </list>
/// Routines belong to the behaviour and end when its object is deactivated or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>OnEnable ran and OnDisable has not yet: the behaviour is ticking.</summary>
    internal bool LiveEnabled;
    internal Hooks HookMask;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed) return;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, in a loaded scene.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Runs <see cref="Start"/> again at the next start pass, where a new copy's would run: for a behaviour kept and
    /// switched on again in place of a copy made each time. Until then its frame steps wait, as a new copy's do.
    /// Called while it is not enabled and active, it waits for that too.
    /// </summary>
    protected void StartAgain() => World.Current.StartAgain(this);

    // ---- routines and delayed calls ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Current.Routines.Start(this, body);

    /// <summary>
    /// Starts a routine in the handle of an earlier one of this behaviour that has ended, so a routine started
    /// over and over (a step, a hop) allocates no new handle. Only for a handle nobody else keeps; a running
    /// or foreign handle, or one stopped this very frame, is left alone and a new one made.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body, Routine? reuse) => World.Current.Routines.Start(this, body, reuse);

    public Routine StartRoutine(IEnumerable<Wait> body) => StartRoutine(body.GetEnumerator());

    /// <summary>
    /// Starts a reusable body in the handle of its last run when that is free (see <see cref="ReusableRoutine.IsFree"/>),
    /// else in a new one it keeps from then on.
    /// </summary>
    public Routine StartRoutine(ReusableRoutine body) => World.Current.Routines.Start(this, body, body.Handle, vacate: true);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time, unless cancelled or the behaviour is destroyed.</summary>
    public DelayedCall Invoke(Action action, float delay) => World.Current.Routines.Delay(this, action, delay);

    /// <summary>
    /// Like <see cref="Invoke(Action, float)"/>, in the handle of an earlier call of this behaviour that has run or
    /// been cancelled and left the list of pending calls; otherwise in a new one. Calls still run in the order made.
    /// </summary>
    public DelayedCall Invoke(Action action, float delay, DelayedCall? reuse) => World.Current.Routines.Delay(this, action, delay, reuse);

    public void CancelInvoke() => World.Current.Routines.CancelDelays(this);

    public bool IsInvoking() => World.Current.Routines.HasDelays(this);
}

[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
}
