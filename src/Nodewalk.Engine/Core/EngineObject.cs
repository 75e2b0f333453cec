namespace Nodewalk.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been torn down; a destroyed object counts as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked for until it happens at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Null or destroyed: the game's way of asking whether a reference still points at something.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.ScheduleDestroy(obj, delay);
    }

    public override string ToString() => Name;
}
