namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// The counting gate: with k of its plates pressed (whichever they are), the first k of its objects are in
/// their toggled state. Only floors carry their presence to the grid; walls are only shown or hidden.
/// </summary>
public class RandomMultiplyTrigger : Behaviour, IObserver
{
    /// <summary>Toggled in this order as plates are pressed; at least as many as there are plates.</summary>
    public GameObject[] activableObjects = [];
    public GameObject[] triggers = [];
    public int activated;

    protected override void Start() => GateWiring.Observe(triggers, this);

    public void UpdateData(object o)
    {
        if ((bool)o)
        {
            // A press beyond the list is counted but has nothing to toggle, so its release has nothing either.
            if (activated < activableObjects.Length) ToggleRule.ToggleCounted(ToggleRule.Linked(activableObjects, activated, this));
            activated++;
        }
        else
        {
            activated--;
            if (activated >= 0 && activated < activableObjects.Length)
                ToggleRule.ToggleCounted(ToggleRule.Linked(activableObjects, activated, this));
        }
    }
}
