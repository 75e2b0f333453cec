namespace Nodewalk.Engine;

/// <summary>What a routine waits for before it runs on. A value type: yielding it allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Routine? Other;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float duration = 0, Routine? other = null, Func<bool>? condition = null)
    {
        Kind = kind; Duration = duration; Other = other; Condition = condition;
    }

    /// <summary>Runs on at the first frame whose scaled time is at least this many seconds later.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Like <see cref="Seconds"/>, on unscaled time.</summary>
    public static Wait SecondsRealtime(float seconds) => new(WaitKind.SecondsRealtime, seconds);

    /// <summary>Runs on in the routine pass of the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);

    /// <summary>Runs on at the end of this frame, after every routine and late update.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Runs on once the other routine has ended (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, other: routine);

    /// <summary>Checks the condition every frame from the next one on.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
}

internal enum WaitKind { NextFrame, Seconds, SecondsRealtime, EndOfFrame, Routine, Until }

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Routine? Other;
    internal Func<bool>? Condition;
    internal bool InEndOfFrame;
    /// <summary>In the runner's list (a stopped routine stays there until the next sweep).</summary>
    internal bool Listed;
    /// <summary>Its body's step is running now (a body may stop its own routine from inside).</summary>
    internal bool Stepping;

    internal Routine(Behaviour owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    private Routine(Behaviour owner) => Owner = owner;

    /// <summary>A handle that has not run yet and is in no list: the first start takes it as a new one.</summary>
    internal static Routine Idle(Behaviour owner) => new(owner);

    public Behaviour Owner { get; }
    public bool IsRunning => Body is not null;

    public void Stop()
    {
        var b = Body;
        Body = null;
        b?.Dispose();
    }
}

/// <summary>Handle of a delayed call.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour owner, Action action, double at) { Owner = owner; Action = action; At = at; }
    internal readonly Behaviour Owner;
    internal Action? Action;
    internal double At;
    /// <summary>In the runner's list of calls (a call that ran or was cancelled stays there until the next sweep).</summary>
    internal bool Listed;
    public bool IsPending => Action is not null;
    public void Cancel() => Action = null;
}

/// <summary>Runs the routines and delayed calls of a world. A routine runs without interruption from one wait to the next.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new(64);
    private readonly List<Routine> endOfFrame = new(16);
    private readonly List<Routine> endOfFrameRunning = new(16);
    private readonly List<DelayedCall> delays = new(32);

    internal RoutineRunner(World world) => this.world = world;

    private static readonly Predicate<Routine> Swept = static r =>
    {
        if (r.Body is not null || r.InEndOfFrame) return false;
        r.Listed = false;
        return true;
    };

    public int Count => routines.Count;

    // Holds the place in the list of a handle taken again before it was swept, so that handle runs from the
    // end like a new routine and never twice in a pass.
    private readonly Routine vacated = Vacancy.Routine();

    private sealed class Vacancy : Behaviour
    {
        public static Routine Routine()
        {
            var r = new Routine(new Vacancy(), Enumerable.Empty<Wait>().GetEnumerator());
            r.Body = null;
            return r;
        }
    }

    /// <param name="vacate">A handle stopped this very frame may be taken too: its place in the list is left empty.</param>
    internal Routine Start(Behaviour owner, IEnumerator<Wait> body, Routine? reuse = null, bool vacate = false)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.GameObject.IsLive || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{owner.Name}': its object is inactive or not in a loaded scene");
        Routine r;
        // Only a handle already swept out of the list: taken again, it goes to the end like a new one, so
        // routines keep running in the order they were started.
        if (reuse is not null && reuse.Owner == owner && !reuse.IsRunning && !reuse.InEndOfFrame && !reuse.Stepping
            && (!reuse.Listed || vacate))
        {
            if (reuse.Listed)
            {
                // By reference, by hand: IndexOf would build the type's equality comparer the first time.
                for (int i = 0; i < routines.Count; i++)
                    if (ReferenceEquals(routines[i], reuse))
                    {
                        routines[i] = vacated;
                        break;
                    }
            }
            r = reuse;
            r.Body = body;
            r.Kind = default;
            r.ResumeAt = 0;
            r.ResumeFrame = 0;
            r.Other = null;
            r.Condition = null;
        }
        else r = new Routine(owner, body);
        routines.Add(r);
        r.Listed = true;
        // Known to its body before its first step, so the body is not handed out again while that step runs.
        if (body is ReusableRoutine reusable) reusable.Handle = r;
        Advance(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
        foreach (var r in endOfFrame) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in routines) if (r.IsRunning && r.Owner.GameObject == go) r.Stop();
        foreach (var r in endOfFrame) if (r.IsRunning && r.Owner.GameObject == go) r.Stop();
    }

    internal DelayedCall Delay(Behaviour owner, Action action, float delay, DelayedCall? reuse = null)
    {
        DelayedCall d;
        double at = world.Time.TimeAsDouble + delay;
        // Only a call already swept out: taken again, it goes to the end like a new one.
        if (reuse is not null && reuse.Owner == owner && reuse.Action is null && !reuse.Listed)
        {
            d = reuse;
            d.Action = action;
            d.At = at;
        }
        else d = new DelayedCall(owner, action, at);
        delays.Add(d);
        d.Listed = true;
        return d;
    }

    private static readonly Predicate<DelayedCall> SweptCall = static d =>
    {
        if (d.Action is not null) return false;
        d.Listed = false;
        return true;
    };

    internal void CancelDelays(Behaviour owner)
    {
        foreach (var d in delays) if (d.Owner == owner) d.Cancel();
    }

    internal bool HasDelays(Behaviour owner)
    {
        foreach (var d in delays) if (d.Owner == owner && d.IsPending) return true;
        return false;
    }

    private const double Epsilon = 1e-7;

    /// <summary>Runs the body up to its next wait and records that wait.</summary>
    private void Advance(Routine r)
    {
        var body = r.Body;
        if (body is null) return;
        bool more;
        r.Stepping = true;
        try
        {
            more = body.MoveNext();
            r.Stepping = false;
        }
        catch (Exception e)
        {
            r.Stepping = false;
            r.Body = null;
            world.ReportFault(e, FaultKind.Routine, World.RoutineName(body), r.Owner, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'");
            return;
        }
        if (r.Body is null) return; // stopped from inside
        if (!more) { r.Stop(); return; }
        var w = body.Current;
        r.Kind = w.Kind;
        r.Other = w.Other;
        r.Condition = w.Condition;
        r.ResumeFrame = world.Time.FrameCount;
        switch (w.Kind)
        {
            case WaitKind.Seconds: r.ResumeAt = world.Time.TimeAsDouble + w.Duration; break;
            case WaitKind.SecondsRealtime: r.ResumeAt = world.Time.RealtimeAsDouble + w.Duration; break;
            case WaitKind.EndOfFrame:
                if (!r.InEndOfFrame) { r.InEndOfFrame = true; endOfFrame.Add(r); }
                break;
            case WaitKind.Routine:
                if (w.Other is null || !w.Other.IsRunning) r.Kind = WaitKind.NextFrame;
                break;
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return world.Time.FrameCount > r.ResumeFrame;
            case WaitKind.Seconds: return world.Time.TimeAsDouble + Epsilon >= r.ResumeAt;
            case WaitKind.SecondsRealtime: return world.Time.RealtimeAsDouble + Epsilon >= r.ResumeAt;
            case WaitKind.Routine: return r.Other is null || !r.Other.IsRunning;
            case WaitKind.Until:
                if (world.Time.FrameCount <= r.ResumeFrame) return false;
                try { return r.Condition is null || r.Condition(); }
                catch (Exception e)
                {
                    var body = r.Body;
                    r.Stop();
                    world.ReportFault(e, FaultKind.Routine, World.RoutineName(body), r.Owner, "routine wait condition");
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>The frame's routine pass: delayed calls first, then every routine whose wait is over.</summary>
    internal void RunFramePass()
    {
        int n = delays.Count;
        for (int i = 0; i < n; i++)
        {
            var d = delays[i];
            if (d.Action is null) continue;
            if (d.Owner.IsDestroyed) { d.Cancel(); continue; }
            if (world.Time.TimeAsDouble + Epsilon < d.At) continue;
            var a = d.Action;
            d.Cancel();
            try { a(); }
            catch (Exception e) { world.ReportFault(e, FaultKind.DelayedCall, World.CallableName(a), d.Owner, $"delayed call on '{d.Owner.Name}'"); }
        }
        delays.RemoveAll(SweptCall);

        n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Body is null || r.Kind == WaitKind.EndOfFrame) continue;
            if (Ready(r)) Advance(r);
        }
        // Waiting on a routine that just ended resumes in the same pass, as a nested call would.
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            n = routines.Count;
            for (int i = 0; i < n; i++)
            {
                var r = routines[i];
                if (r.Body is null || r.Kind != WaitKind.Routine) continue;
                if (r.Other is null || !r.Other.IsRunning) { Advance(r); any = true; }
            }
            if (!any) break;
        }
        routines.RemoveAll(Swept);
    }

    internal void RunEndOfFramePass()
    {
        if (endOfFrame.Count == 0) return;
        endOfFrameRunning.Clear();
        endOfFrameRunning.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (var r in endOfFrameRunning)
        {
            r.InEndOfFrame = false;
            if (r.Body is null) continue;
            // An end-of-frame wait set during this pass waits for the next frame's end.
            Advance(r);
            if (r.Kind == WaitKind.EndOfFrame) r.ResumeFrame = world.Time.FrameCount;
        }
        routines.RemoveAll(Swept);
    }

    internal void Clear()
    {
        foreach (var r in routines)
        {
            r.Stop();
            r.Listed = false;
        }
        foreach (var r in endOfFrame) r.InEndOfFrame = false;
        routines.Clear();
        endOfFrame.Clear();
        foreach (var d in delays) d.Listed = false;
        delays.Clear();
    }
}
