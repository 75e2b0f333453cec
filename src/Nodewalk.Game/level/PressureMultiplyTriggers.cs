namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// The all-plates gate: its linked objects are toggled exactly while every one of its plates is pressed.
/// It counts the plates' reports, so each plate must report one release per press.
/// </summary>
public class PressureMultiplyTriggers : Behaviour, IObserver
{
    public GameObject[] usableObjects = [];
    /// <summary>Objects each carrying a plate (an <see cref="IObservable"/>).</summary>
    public GameObject[] triggers = [];
    /// <summary>Plates counted as pressed now.</summary>
    public int activated;

    protected override void Start() => GateWiring.Observe(triggers, this);

    public void UpdateData(object o)
    {
        if ((bool)o)
        {
            activated++;
            if (activated == triggers.Length) ToggleRule.Toggle(usableObjects, this);
        }
        else
        {
            if (activated == triggers.Length) ToggleRule.Toggle(usableObjects, this);
            activated--;
        }
    }
}

internal static class GateWiring
{
    /// <summary>Registers the gate with the plate of every trigger object.</summary>
    public static void Observe(GameObject[] triggers, Component gate)
    {
        for (int i = 0; i < triggers.Length; i++)
        {
            var plate = ToggleRule.Linked(triggers, i, gate).GetComponent<IObservable>()
                ?? throw new NullReferenceException($"Trigger {i} of '{gate.Name}' ({triggers[i].Name}) carries no plate");
            plate.AddObserver((IObserver)gate);
        }
    }
}
