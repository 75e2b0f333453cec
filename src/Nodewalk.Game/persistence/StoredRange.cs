namespace Nodewalk.Game.Persistence;

/// <summary>
/// The ranges a stored number must fall in, checked where it is read: a hand-edited or old save must not put
/// a NaN volume, negative stars or an overflowing total into the game.
/// </summary>
public static class StoredRange
{
    public const float DefaultVolume = 0.5f;

    /// <summary>0 to 1; not a number or an infinity gives the default.</summary>
    public static float Volume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;

    /// <summary>A stored size within its limits; not a number or an infinity gives the fallback.</summary>
    public static float Size(float value, float min, float max, float fallback) => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>0 to the level's secret count.</summary>
    public static int Stars(int stars, int secrets) => Math.Clamp(stars, 0, Math.Max(0, secrets));

    /// <summary>A best arcade run or a star requirement: never below 0.</summary>
    public static int Record(int value) => Math.Max(0, value);

    /// <summary>A running total that stops at the largest int instead of wrapping to a negative one.</summary>
    public static int Add(int total, int amount) => (int)Math.Clamp((long)total + amount, 0L, int.MaxValue);
}
