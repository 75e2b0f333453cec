namespace Nodewalk.Game.Contracts;

using Nodewalk.Game.Player;
using Nodewalk.Game.Level;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Pool;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Camera;
using AStarManager;

/// <summary>How a unit strikes or shoots once its controller has decided to attack.</summary>
public interface IAttackBehavior
{
    void Attack(Health target);
    void SetDamage(int damage);
    int GetDamage();
}
