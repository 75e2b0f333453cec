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

    // The hit tint runs on a timer of its own rather than a routine, so a steady rain of hits makes no garbage.
    private float flashEnds = -1f;
    private MeshRenderer? flashRenderer;
    private Color flashBack;

    /// <summary>The model is tinted by a hit and not yet back to its own colour.</summary>
    public bool IsFlashing => flashEnds >= 0f;

    /// <summary>Tints the renderer for <see cref="FLASH_SECONDS"/>, then gives it <paramref name="back"/>; a flash already on is not lengthened.</summary>
    protected void StartFlash(MeshRenderer? renderer, Color tint, Color back)
    {
        if (IsFlashing) return;
        flashRenderer = renderer;
        flashBack = back;
        flashEnds = Time.TimeSinceStart + FLASH_SECONDS;
        SetBaseColor(renderer, tint);
    }

    /// <summary>Ends the flash now, back to the colour it was started with.</summary>
    protected void EndFlash()
    {
        if (!IsFlashing) return;
        flashEnds = -1f;
        SetBaseColor(flashRenderer, flashBack);
    }

    /// <summary>Call every frame from the health's Update.</summary>
    /// <remarks>Game time is a float: the millisecond of slack absorbs its rounding late in a level, and frames are
    /// far further apart than that. The other timers of the fight compare the same way.</remarks>
    protected void TickFlash()
    {
        if (IsFlashing && Time.TimeSinceStart + 1e-3f >= flashEnds) EndFlash();
    }

    // Observers get the hit points boxed; one box per health, refilled before each round, keeps hits free of garbage.
    private object? payloadBox;

    /// <summary>Tells every observer registered now, in order, even if one of them changes the list meanwhile.</summary>
    protected void TellObservers(HealthData data)
    {
        int n = observers.Count;
        if (n == 0) return;
        payloadBox ??= data;
        System.Runtime.CompilerServices.Unsafe.Unbox<HealthData>(payloadBox) = data;
        var current = System.Buffers.ArrayPool<IObserver>.Shared.Rent(n);
        try
        {
            observers.CopyTo(current);
            for (int i = 0; i < n; i++) current[i].UpdateData(payloadBox);
        }
        finally
        {
            Array.Clear(current, 0, n);
            System.Buffers.ArrayPool<IObserver>.Shared.Return(current);
        }
    }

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
