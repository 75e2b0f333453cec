namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// Toggles its objects once it is told its objective is met (an <see cref="EnemyGroup"/> tells it when the
/// last of its enemies dies). Walls and floors among them take their nodes along, as a switch's do, so a door
/// that opens also frees its node.
/// </summary>
public class ObjectiveActivateOnDeath : Behaviour, IMapObjective
{
    public bool stateObjective;
    public GameObject[] objects = [];

    public void SetObjective(bool state)
    {
        stateObjective = state;
        CheckIsDone();
    }

    public void CheckIsDone()
    {
        if (stateObjective) ToggleRule.Toggle(objects, this);
    }
}
