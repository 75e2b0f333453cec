namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;

/// <summary>
/// A plate that toggles its linked objects while something stands on it, and tells its observers (the gates)
/// each press and release as a bool. Shots pass over it.
/// <para>
/// The plate is either pressed or released: an entry while pressed, or an exit while released, changes nothing.
/// A player who dies on the plate releases it through the restore of what they stood on, and then the engine
/// reports their collider leaving as well; counting both would toggle the linked objects back out of step
/// with the plate and drive the gates' counts below zero.
/// </para>
/// </summary>
public class PressurePlate : Behaviour, IObservable, ILoadable
{
    public GameObject[] obj = [];
    public List<IObserver> observers = new();
    public bool isPressed;
    public AudioPlayer? audioPlayer;

    protected override void Awake() => observers = new List<IObserver>();

    protected override void Start() => audioPlayer = GetComponent<AudioPlayer>();

    public void UpdateObservers() => PlateSignal.Tell(observers, isPressed);

    public void AddObserver(IObserver o) => observers.Add(o);

    public void RemoveObserver(IObserver o) => observers.Remove(o);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Bullet) || isPressed) return;
        isPressed = true;
        audioPlayer?.PlaySelected(0);
        ToggleRule.Toggle(obj, this);
        UpdateObservers();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Bullet) || !isPressed) return;
        Release();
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
