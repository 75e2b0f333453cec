namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// What both pressure plates share: the linked objects they toggle, the observers told each press and release,
/// and the rule that a plate is either pressed or released, so a second entry or exit changes nothing.
/// A restore releases a pressed plate. The plates differ only in what may press them.
/// </summary>
public abstract class PlateBase : Behaviour, IObservable, ILoadable
{
    public GameObject[] obj = [];
    public List<IObserver> observers = new();
    public bool isPressed;

    protected override void Awake() => observers = new List<IObserver>();

    public void UpdateObservers() => PlateSignal.Tell(observers, isPressed);

    public void AddObserver(IObserver o) => observers.Add(o);

    public void RemoveObserver(IObserver o) => observers.Remove(o);

    public void LoadOriginState()
    {
        if (isPressed) Release();
    }

    protected void Press()
    {
        isPressed = true;
        ToggleRule.Toggle(obj, this);
        UpdateObservers();
    }

    protected void Release()
    {
        isPressed = false;
        ToggleRule.Toggle(obj, this);
        UpdateObservers();
    }
}

/// <summary>The plates' observer payload, boxed once.</summary>
internal static class PlateSignal
{
    private static readonly object Pressed = true;
    private static readonly object Released = false;

    public static void Tell(List<IObserver> observers, bool pressed)
    {
        var payload = pressed ? Pressed : Released;
        // By index: an observer that removes itself while being told does not break the round.
        for (int i = 0; i < observers.Count; i++) observers[i].UpdateData(payload);
    }
}
