namespace Nodewalk.Game.Enemies;

using Nodewalk.Game.Player;

/// <summary>How a unit strikes or shoots once its controller has decided to attack.</summary>
public interface IAttackBehavior
{
    void Attack(Health target);
    void SetDamage(int damage);
    int GetDamage();
}
