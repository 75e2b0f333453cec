namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>Thorns: <see cref="Damage"/> to anything with a health, once per entry.</summary>
public class ThornsBehavior : Behaviour
{
    public int Damage;

    protected override void OnTriggerEnter(Collider other)
    {
        var health = other.GameObject.GetComponent<Health>();
        if (health is null) return;
        Debug.Log(other.GameObject.Name + " dmg");
        health.SetInputValue(Damage);
    }
}
