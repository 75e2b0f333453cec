namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;

/// <summary>Leaves a copy of <see cref="Object"/> on every node its enemy reaches on a walk.</summary>
public class PlaceOnNodes : Behaviour, IObserver
{
    public Template Object = null!;

    protected override void Start()
    {
        GetComponent<EnemyUnit>()!.AddObserver(this);
    }

    public void UpdateData(object o)
    {
        var node = (Node)o;
        GameObject.Instantiate(Object, node.worldPosition, SpawnInRandomPosition.RandomTurn());
    }
}
