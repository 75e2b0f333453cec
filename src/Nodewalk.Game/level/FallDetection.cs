namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>A fall out of the level: 500 points of damage to anything with a health that enters.</summary>
public class FallDetection : Behaviour
{
    public const int FALL_DAMAGE = 500;

    protected override void OnTriggerEnter(Collider other)
        => other.GameObject.GetComponent<Health>()?.SetInputValue(FALL_DAMAGE);
}
