namespace Nodewalk.Game.Player;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>Turns the player's lethal hit into the level's death handling.</summary>
public class PlayerState : Behaviour, IObserver
{
    protected override void Start()
    {
        GetComponent<Health>()!.AddObserver(this);
    }

    public void UpdateData(object o)
    {
        var data = (HealthData)o;
        if (data.currentHitPoints <= 0) PlayedScene.Current!.PlayerDied();
    }
}
