namespace Nodewalk.Game.Player;
/// <summary>A unit's numbers, handed to every part of the unit as a copy.</summary>
public struct StatsData
{
    public int maxHP;
    public int damage;
    /// <summary>Carried for every unit; nothing applies it yet.</summary>
    public int armor;
    public float reflexDelay;
    public float attackDistance;
    public float movementSpeed;

    // The argument order is not the field order; callers across the game rely on it.
    public StatsData(int maxHP, int damage, float reflexDelay, float attackDistance, float movementSpeed, int armor)
    {
        this.maxHP = maxHP;
        this.damage = damage;
        this.armor = armor;
        this.reflexDelay = reflexDelay;
        this.attackDistance = attackDistance;
        this.movementSpeed = movementSpeed;
    }
}
