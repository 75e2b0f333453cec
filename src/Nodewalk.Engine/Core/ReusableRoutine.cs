namespace Nodewalk.Engine;

/// <summary>
/// The body of a routine a behaviour starts over and over (a walk, a pause), written as a class so one object
/// and one handle serve every run. Started with <see cref="Behaviour.StartRoutine(ReusableRoutine)"/>, it runs
/// exactly as a new routine would: it goes to the end of the runner's list and runs at once up to its first wait.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    internal Routine? Handle;

    /// <summary>
    /// No run of it is going on (stopped this very frame counts as over), its step is not on the stack, and it
    /// is not waiting for the end of the frame: it can be set up and started again without a new object.
    /// </summary>
    public bool IsFree => Handle is null || (!Handle.IsRunning && !Handle.Stepping && !Handle.InEndOfFrame);

    public abstract bool MoveNext();

    public abstract Wait Current { get; }

    object System.Collections.IEnumerator.Current => Current;

    public void Reset() => throw new NotSupportedException("Set the body up again and start it instead");

    public virtual void Dispose() { }
}

/// <summary>
/// The bodies of one kind of routine a behaviour starts over and over, some of which may run at once (pauses of
/// requests that overlap). <see cref="Take"/> hands out a free one, or makes one more; so once the pool holds as
/// many as ever run at once, a start allocates nothing.
/// </summary>
public sealed class RoutinePool<T> where T : ReusableRoutine
{
    private readonly Func<T> make;
    private readonly List<T> bodies = new(2);

    public RoutinePool(Func<T> make) => this.make = make;

    public int Count => bodies.Count;

    /// <summary>
    /// Makes bodies, each with its handle for <paramref name="owner"/>, until the pool holds <paramref name="count"/>:
    /// a behaviour whose first start comes late in play (a lane placed for the first time) does its making
    /// when it is made.
    /// </summary>
    public void Prepare(Behaviour owner, int count)
    {
        while (bodies.Count < count)
        {
            var body = make();
            body.Handle = Routine.Idle(owner);
            bodies.Add(body);
        }
    }

    /// <summary>A free body, to be set up and started at once.</summary>
    public T Take()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsFree) return bodies[i];
        var body = make();
        bodies.Add(body);
        return body;
    }
}

/// <summary>A wait of some seconds, then one call: the two-line routine, as a reusable body.</summary>
public sealed class WaitThenCall : ReusableRoutine
{
    private float seconds;
    private Action action = static () => { };
    private int step;

    /// <summary>Sets the body up for its next run.</summary>
    public WaitThenCall Begin(float waitSeconds, Action then)
    {
        seconds = waitSeconds;
        action = then;
        step = 0;
        return this;
    }

    public override Wait Current => Wait.Seconds(seconds);

    public override bool MoveNext()
    {
        switch (step++)
        {
            case 0: return true;
            case 1: action(); return false;
            default: return false;
        }
    }
}
