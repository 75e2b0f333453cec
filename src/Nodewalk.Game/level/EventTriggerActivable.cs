/*
 * Start resolves each linked object to its wakeable component once, and a later player entry
 * passes the player's object to them in array order.
 */
namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>Wakes bosses and their music when the player walks in; optionally only once until restored.</summary>
public class EventTriggerActivable : Behaviour, ILoadable
{
    public bool isDisposable;
    public GameObject[] activableObjects = [];
    public IEventActivable[] activables = [];
    public bool wasUsed;

    protected override void Start()
    {
        // Slot i matches activableObjects[i]; a missing object or component throws here, before
        // any entry.
        activables = new IEventActivable[activableObjects.Length];
        for (int i = 0; i < activableObjects.Length; i++)
            activables[i] = ToggleRule.Linked(activableObjects, i, this).GetComponent<IEventActivable>()
                ?? throw new NullReferenceException($"'{activableObjects[i].Name}', woken by '{Name}', has nothing to wake");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit)) return;
        if (isDisposable && wasUsed) return;
        foreach (var a in activables) a.Active(other.GameObject);
        // Set on repeatable triggers too, where the check above ignores it.
        wasUsed = true;
    }

    /// <summary>
    /// Rearms the trigger only; what it woke is not reset here.
    /// </summary>
    public void LoadOriginState() => wasUsed = false;
}
