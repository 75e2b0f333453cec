namespace Nodewalk.Game.Player;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A unit's numbers. Every part of the unit registers in its own start step and receives them 0.1 s after
/// this one starts. The single setters add to the value (setting Damage to 5 raises it by 5).
/// </summary>
public class UnitStats : Behaviour, IObservable
{
    /// <summary>Long enough for every part of the unit to have registered in its own start step.</summary>
    public const float HAND_OUT_DELAY = 0.1f;

    public StatsData statsData;
    /// <summary>Exists from construction, before any start step registers with it.</summary>
    public readonly List<IObserver> observers = new();

    public float base_reflexDelay;
    public float base_attackDistance;
    public float base_movementSpeed;
    public int base_maxHP;
    public int base_damage;
    public int armor;

    public float ReflexDelay { get => statsData.reflexDelay; set { statsData.reflexDelay += value; UpdateObservers(); } }
    public float AttackDistance { get => statsData.attackDistance; set { statsData.attackDistance += value; UpdateObservers(); } }
    public float MovementSpeed { get => statsData.movementSpeed; set { statsData.movementSpeed += value; UpdateObservers(); } }
    public int MaxHP { get => statsData.maxHP; set { statsData.maxHP += value; UpdateObservers(); } }
    public int Damage { get => statsData.damage; set { statsData.damage += value; UpdateObservers(); } }
    public int Armor { get => statsData.armor; set { statsData.armor += value; UpdateObservers(); } }

    /// <summary>The whole record; setting it replaces every number.</summary>
    public StatsData stats { get => statsData; set { statsData = value; UpdateObservers(); } }

    protected override void Start()
    {
        statsData = new StatsData(base_maxHP, base_damage, base_reflexDelay, base_attackDistance, base_movementSpeed, armor);
        Invoke(UpdateObservers, HAND_OUT_DELAY);
    }

    public virtual void UpdateObservers()
    {
        if (observers.Count == 0) return;
        // A copy, so an observer may unregister (or register another) while being told.
        var current = observers.ToArray();
        object payload = statsData;
        foreach (var o in current) o.UpdateData(payload);
    }

    public virtual void AddObserver(IObserver o) => observers.Add(o);

    public virtual void RemoveObserver(IObserver o) => observers.Remove(o);
}
