namespace Nodewalk.Game.Level;

using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// Scenery that switches a while after the player walks in (a bridge that falls, a wall that rises). Each
/// object is shown if hidden and hidden if shown; a "Wall" also flips its node's walkability.
/// </summary>
public class EventActiveDeactive : Behaviour, ILoadable
{
    /// <summary>Works once until restored.</summary>
    public bool isDisposable;
    public GameObject[] switchedObjects = [];
    /// <summary>Seconds from the entry to the switch.</summary>
    public float delay;
    public bool activated;
    /// <summary>Whether the first object was shown at the start.</summary>
    public bool originState;

    protected override void Start() => originState = ToggleRule.Linked(switchedObjects, 0, this).ActiveSelf;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(LevelTags.Unit) || activated) return;
        StartRoutine(SwitchLater());
        if (isDisposable) activated = true;
    }

    private IEnumerator<Wait> SwitchLater()
    {
        yield return Wait.Seconds(delay);
        SwitchNow();
    }

    private void SwitchNow()
    {
        for (int i = 0; i < switchedObjects.Length; i++) ToggleRule.Linked(switchedObjects, i, this);
        foreach (var o in switchedObjects)
        {
            if (o.CompareTag(LevelTags.Wall))
            {
                var node = GridManager.NodeFromWorldPoint(o.Transform.Position);
                node.walkable = !node.walkable;
            }
            o.SetActive(!o.ActiveSelf);
        }
    }

    public void LoadOriginState()
    {
        StopAllRoutines();
        activated = false;
        if (ToggleRule.Linked(switchedObjects, 0, this).ActiveSelf != originState) SwitchNow();
    }
}
