namespace Nodewalk.Game.Player;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// Everything that can be hit. All damage and healing go through <see cref="SetInputValue"/>:
/// a value above 0 is damage, 0 or below heals by its magnitude (never above the maximum), and
/// <see cref="FULL_HEAL"/> heals fully. Observers are told the hit points as a <see cref="HealthData"/> copy.
/// </summary>
public abstract class Health : Behaviour, ITarget, IObservable
{
    /// <summary>Heals any health to its maximum.</summary>
    public const int FULL_HEAL = -9999;
    /// <summary>The placeholder maximum until the unit's stats arrive.</summary>
    public const int START_HIT_POINTS = 100;
    /// <summary>How long a hit tints the model.</summary>
    public const float FLASH_SECONDS = 0.15f;

    public static Color HitColor => new(1f, 0.2f, 0.2f, 1f);

    /// <summary>Registered observers, told in registration order. Each kind decides when.</summary>
    public List<IObserver> observers = new();

    public abstract void SetInputValue(int value);

    public virtual Vector3 GetPosition() => Transform.Position;

    public abstract void UpdateObservers();
    public abstract void AddObserver(IObserver I);
    public abstract void RemoveObserver(IObserver I);

    /// <summary>Hit points after damage, saturating instead of wrapping round into a heal.</summary>
    public static int AfterDamage(int current, int damage)
        => (int)Math.Max(int.MinValue, (long)current - damage);

    /// <summary>Hit points after a heal of −<paramref name="value"/>, capped at the maximum.</summary>
    public static int AfterHeal(int current, int max, int value)
        => (int)Math.Min(max, (long)current - value);

    /// <summary>The renderer of the unit's visible model: child 0 of child 0 of child 0, else the first one below.</summary>
    protected MeshRenderer? FindModelRenderer()
    {
        var t = Transform;
        for (int depth = 0; depth < 3 && t.ChildCount > 0; depth++) t = t.GetChild(0);
        return t.GameObject.GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
    }

    protected static void SetBaseColor(MeshRenderer? renderer, Color color)
    {
        if (EngineObject.IsNull(renderer)) return;
        renderer!.Material.SetColor(Material.BaseColorProperty, color);
    }
}
