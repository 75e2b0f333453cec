using System.Text;

namespace Nodewalk.Engine;

/// <summary>What kind of code threw.</summary>
public enum FaultKind
{
    /// <summary>A life-cycle step of a component: Awake, Start, Update, OnTriggerEnter, OnDestroy...</summary>
    Step,
    /// <summary>A routine's body or its wait condition.</summary>
    Routine,
    /// <summary>A call scheduled with a delay.</summary>
    DelayedCall,
    /// <summary>Building or tearing down a scene, or a callback waiting on a load.</summary>
    SceneLoad,
    /// <summary>A click or value handler of a control.</summary>
    UiCallback,
    /// <summary>Any other callback the game guards (a path result, a loader's completion).</summary>
    Callback,
    /// <summary>A pass of an engine service (physics contacts, animation, audio bookkeeping).</summary>
    System,
}

/// <summary>One exception the engine caught and logged so the frame could go on.</summary>
public sealed class Fault
{
    internal Fault(Exception exception, FaultKind kind, string step, Component? component, string where, long frame)
    {
        Exception = exception;
        Kind = kind;
        Step = step;
        Component = component;
        ObjectName = component?.Name;
        Where = where;
        Frame = frame;
    }

    public Exception Exception { get; }
    public FaultKind Kind { get; }
    /// <summary>The step, routine or callback: "Update", "OnTriggerEnter", the routine's method, "loading", "click"...</summary>
    public string Step { get; }
    /// <summary>The component whose step, routine or handler threw; null for a scene or a service pass.</summary>
    public Component? Component { get; }
    public string? ObjectName { get; }
    /// <summary>The place as the log line names it.</summary>
    public string Where { get; }
    public long Frame { get; }

    /// <summary>The log line of the fault.</summary>
    public override string ToString() => $"{Exception.GetType().Name} in {Where}: {Exception.Message}";
}

/// <summary>
/// The faults a world caught, and which of them a test said it expects. Holds nothing and costs nothing until
/// something throws.
/// </summary>
public sealed class FaultList
{
    private readonly List<Fault> faults = new(0);
    private List<Type>? expected;
    private bool anyExpected;
    private int checkedCount;
    private int droppedUnexpected, droppedChecked;
    private bool missingReported;

    public IReadOnlyList<Fault> All => faults;
    public int Count => faults.Count;

    /// <summary>Bounded like the log, so a fault in every frame of a long run cannot eat the memory.</summary>
    public int Capacity { get; set; } = 1000;

    /// <summary>Faults dropped past the capacity; still counted, so a check sees them.</summary>
    public int Dropped { get; private set; }

    /// <summary>Told of each fault as it is caught (the window prints its place and stack).</summary>
    public event Action<Fault>? Caught;

    internal void Add(Fault f)
    {
        if (faults.Count < Capacity) faults.Add(f);
        else
        {
            Dropped++;
            // Judged now, as it will not be kept: an expectation declared later errs towards failing.
            if (!IsExpected(f)) droppedUnexpected++;
        }
        Caught?.Invoke(f);
    }

    /// <summary>Every fault caught, the dropped ones included.</summary>
    public int Total => faults.Count + Dropped;

    /// <summary>Every fault is acceptable: for tests that provoke faults of many kinds on purpose.</summary>
    public void ExpectAny() => anyExpected = true;

    /// <summary>Faults of this type (or one derived from it) are acceptable, and at least one must be caught.</summary>
    public void Expect<T>() where T : Exception => Expect(typeof(T));

    public void Expect(Type exceptionType)
    {
        if (!typeof(Exception).IsAssignableFrom(exceptionType)) throw new ArgumentException($"{exceptionType.Name} is not an exception type", nameof(exceptionType));
        (expected ??= new List<Type>()).Add(exceptionType);
    }

    private bool IsExpected(Fault f)
    {
        if (anyExpected) return true;
        if (expected is null) return false;
        foreach (var t in expected) if (t.IsInstanceOfType(f.Exception)) return true;
        return false;
    }

    /// <summary>
    /// Throws when a fault was caught that no expectation covers, or an expected type was never caught. Each
    /// problem is reported once, so a teardown that checks again after a test's own check stays quiet.
    /// </summary>
    public void Check()
    {
        var text = new StringBuilder();
        Exception? first = null;
        int fresh = 0;
        for (int i = checkedCount; i < faults.Count; i++)
        {
            var f = faults[i];
            if (IsExpected(f)) continue;
            first ??= f.Exception;
            fresh++;
            text.Append("\n  frame ").Append(f.Frame).Append(": ").Append(f);
        }
        checkedCount = faults.Count;
        int droppedFresh = droppedUnexpected - droppedChecked;
        droppedChecked = droppedUnexpected;
        if (droppedFresh > 0)
        {
            fresh += droppedFresh;
            text.Append("\n  and ").Append(droppedFresh).Append(" more past the list's capacity");
        }
        string? missing = missingReported ? null : MissingExpectation();
        if (missing is not null) missingReported = true;
        if (fresh == 0 && missing is null) return;
        var message = new StringBuilder();
        if (fresh > 0) message.Append(fresh).Append(fresh == 1 ? " fault was" : " faults were").Append(" caught that the test did not expect:").Append(text);
        if (missing is not null)
        {
            if (message.Length > 0) message.Append('\n');
            message.Append(missing);
        }
        throw new UnexpectedFaultException(message.ToString(), first);
    }

    private string? MissingExpectation()
    {
        if (expected is null) return null;
        foreach (var t in expected)
        {
            bool seen = false;
            foreach (var f in faults) if (t.IsInstanceOfType(f.Exception)) { seen = true; break; }
            if (!seen) return $"The test expected a fault of type {t.Name}, and none was caught";
        }
        return null;
    }
}

/// <summary>A test caught faults it did not declare, or missed one it did.</summary>
public sealed class UnexpectedFaultException(string message, Exception? first) : Exception(message, first);

public sealed partial class World
{
    /// <summary>Every exception this world caught in a step, routine or callback.</summary>
    public FaultList Faults { get; } = new();

    /// <summary>Made whenever a world is; lets a test runner check every world a test made, not only the last.</summary>
    public static event Action<World>? Created;

    /// <summary>
    /// Logs a caught exception ("{type} in {where}: {message}") and records it as a fault of this world. For
    /// code that guards a callback so one failure cannot stop the others.
    /// </summary>
    public void ReportFault(Exception e, FaultKind kind, string step, Component? component, string where)
    {
        Faults.Add(new Fault(e, kind, step, component, where, Time.FrameCount));
        Log.Exception(e, where);
    }

    private static void AnnounceCreated(World w) => Created?.Invoke(w);

    /// <summary>The method an iterator routine was written as ("Fade" for the compiler's "&lt;Fade&gt;d__3").</summary>
    internal static string RoutineName(object? body)
    {
        if (body is null) return "routine";
        var name = body.GetType().Name;
        int end = name.LastIndexOf(">d", StringComparison.Ordinal);
        return name.Length > 1 && name[0] == '<' && end > 1 ? WrittenName(name[1..end]) : name;
    }

    /// <summary>The method a delegate was written in: a lambda or local function by its own or its host's name.</summary>
    internal static string CallableName(Delegate d) => WrittenName(d.Method.Name);

    // "<Host>g__Local|3_0" is a local function, "<Host>b__3_0" a lambda in Host.
    private static string WrittenName(string name)
    {
        int g = name.IndexOf(">g__", StringComparison.Ordinal);
        if (g >= 0)
        {
            var local = name[(g + 4)..];
            int bar = local.IndexOf('|');
            return bar >= 0 ? local[..bar] : local;
        }
        int b = name.IndexOf(">b__", StringComparison.Ordinal);
        if (name.StartsWith('<') && b > 1) return name[1..b];
        return name;
    }
}
