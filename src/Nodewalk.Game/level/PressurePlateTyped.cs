namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A plate pressed only by the player or by an object whose name contains <see cref="keyWord"/>; anything
/// leaving releases it. It makes no sound. Pressed or released as <see cref="PressurePlate"/> is.
/// </summary>
public class PressurePlateTyped : Behaviour, IObservable, ILoadable
{
    public GameObject[] obj = [];
    public List<IObserver> observers = new();
    public string keyWord = "";
    public bool isPressed;

    protected override void Awake() => observers = new List<IObserver>();

    public void UpdateObservers() => PlateSignal.Tell(observers, isPressed);

    public void AddObserver(IObserver o) => observers.Add(o);

    public void RemoveObserver(IObserver o) => observers.Remove(o);

    /// <summary>Whether this collider's object may press the plate.</summary>
    public bool Accepts(GameObject other)
        => other.CompareTag(LevelTags.Unit) || other.Name.Contains(keyWord, StringComparison.Ordinal);

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPressed || !Accepts(other.GameObject)) return;
        isPressed = true;
        ToggleRule.Toggle(obj, this);
        UpdateObservers();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isPressed) Release();
    }

    public void LoadOriginState()
    {
        if (isPressed) Release();
    }

    private void Release()
    {
        isPressed = false;
        ToggleRule.Toggle(obj, this);
        UpdateObservers();
    }
}
