namespace Nodewalk.Game.Player;
/// <summary>A health's hit points, sent to its observers as a copy.</summary>
public struct HealthData
{
    public int maxHitPoints;
    /// <summary>May fall below zero on a lethal hit.</summary>
    public int currentHitPoints;

    public HealthData(int maxHitPoints)
    {
        this.maxHitPoints = maxHitPoints;
        currentHitPoints = maxHitPoints;
    }

    public override readonly string ToString() => $"{currentHitPoints}/{maxHitPoints}";
}
