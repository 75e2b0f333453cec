namespace Nodewalk.Game.Enemies;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>Turning a unit to face a point at once, staying upright.</summary>
public static class AttackTurn
{
    public static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        // Level with the unit: a target a little higher or lower must not tip it over.
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
