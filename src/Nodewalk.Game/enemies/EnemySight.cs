namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;

/// <summary>
/// The rays an enemy sees and reaches along. Layer 14 holds what a level wants them to pass (low scenery, glass);
/// trigger volumes never block them.
/// </summary>
public static class EnemySight
{
    public const int SEE_THROUGH_LAYER = 14;
    public const int MASK = ~(1 << SEE_THROUGH_LAYER);
    /// <summary>Rays leave at chest height, so the floor under a node never blocks them.</summary>
    public static readonly Vector3 EyeHeight = new(0f, 1f, 0f);

    /// <summary>True when the first thing the ray meets within <paramref name="reach"/> is the target's own object.</summary>
    public static bool FirstHitIs(Vector3 origin, Vector3 direction, float reach, Health target)
    {
        if (!Physics.Raycast(origin, direction, out var hit, reach, MASK, QueryTriggers.Ignore)) return false;
        return IsTarget(hit, target);
    }

    public static bool IsTarget(in RaycastHit hit, Health target)
    {
        var go = hit.GameObject;
        if (go == target.GameObject) return true;
        // A collider on a child of the target (a big model's part) counts as the target.
        return go.GetComponentInParent<Health>() == target;
    }
}
