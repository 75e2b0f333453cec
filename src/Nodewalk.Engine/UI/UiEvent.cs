namespace Nodewalk.Engine;

/// <summary>
/// A list of handlers called in the order they were added. Handlers added or removed while the event is being
/// invoked take effect from the next invocation, so a handler may swap the handlers of its own event.
/// </summary>
public class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes every registration equal to <paramref name="listener"/> (same method on the same target).</summary>
    public void RemoveListener(Action listener)
    {
        int keep = 0;
        foreach (var l in listeners) if (!l.Equals(listener)) keep++;
        if (keep == listeners.Length) return;
        var next = new Action[keep];
        int i = 0;
        foreach (var l in listeners) if (!l.Equals(listener)) next[i++] = l;
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every handler; an exception stops the rest and reaches the caller.</summary>
    public void Invoke()
    {
        var snapshot = listeners;
        foreach (var l in snapshot) l();
    }

    /// <summary>Calls every handler; one that throws is logged (as "{what} of '{source}'") and the others still run.</summary>
    internal void InvokeGuarded(World world, string what, Component source)
    {
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { world.ReportFault(e, FaultKind.UiCallback, what, source, $"{what} of '{source.Name}'"); }
        }
    }
}

/// <summary>A list of handlers taking one argument; same rules as <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        int keep = 0;
        foreach (var l in listeners) if (!l.Equals(listener)) keep++;
        if (keep == listeners.Length) return;
        var next = new Action<T>[keep];
        int i = 0;
        foreach (var l in listeners) if (!l.Equals(listener)) next[i++] = l;
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var snapshot = listeners;
        foreach (var l in snapshot) l(value);
    }

    internal void InvokeGuarded(T value, World world, string what, Component source)
    {
        var snapshot = listeners;
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { world.ReportFault(e, FaultKind.UiCallback, what, source, $"{what} of '{source.Name}'"); }
        }
    }
}

public sealed class ButtonClickedEvent : UiEvent { }

public sealed class DropdownEvent : UiEvent<int> { }
