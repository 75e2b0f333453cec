using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// A collision shape on its object's layer. Trigger colliders report enter and exit instead of blocking.
/// A collider takes part in queries and contacts while it is enabled on an object active in a loaded scene.
/// </summary>
public abstract class Collider : Behaviour, ISlotted
{
    // Bookkeeping of the physics world the collider is registered with.
    internal PhysicsWorld? Owner;
    internal int Slot = -1;
    ref int ISlotted.Slot => ref Slot;
    /// <summary>Stable per world, so a collider keeps its contact pairs across disable and enable.</summary>
    internal int Id;
    /// <summary>Registered ahead of its OnEnable (a scene going live); see <see cref="PhysicsWorld.RegisterTree"/>.</summary>
    internal bool EarlyRegistered;

    /// <summary>Reports enter and exit; queries see it unless they ignore triggers.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The object whose behaviours hear this collider's contacts.</summary>
    public GameObject AttachedObject => GameObject;

    /// <summary>World axis-aligned bounds from the transform as it is now.</summary>
    public Aabb Bounds => TryGetShape(out var s) ? new Aabb(s.Min, s.Max) : new Aabb(Transform.Position, Transform.Position);

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => TryGetShape(out var s) ? PhysicsMath.ClosestPoint(s, point) : Transform.Position;

    /// <summary>Casts a ray against this collider alone, whatever its layer or enabled state.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0) || !TryGetShape(out var s)) return false;
        var dir = direction / len;
        if (!PhysicsMath.Ray(s, origin, dir, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(this, origin + dir * t, n, t);
        return true;
    }

    /// <summary>The shape in world space now; false when the transform gives no usable shape (NaN, infinities).</summary>
    internal abstract bool TryGetShape(out ColliderShape shape);

    protected internal sealed override void OnEnable() => World.Current.Physics.Register(this);

    protected internal sealed override void OnDisable() => Owner?.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local), turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool TryGetShape(out ColliderShape shape)
    {
        var t = Transform;
        var half = Vector3.Abs(Size * t.LossyScale) * 0.5f;
        shape = ColliderShape.Box(t.TransformPoint(Center), t.Rotation, half);
        return shape.IsFinite;
    }
}

/// <summary>A sphere around <see cref="Center"/> (local); its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override bool TryGetShape(out ColliderShape shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        shape = ColliderShape.Sphere(t.TransformPoint(Center), Radius * scale);
        return shape.IsFinite;
    }
}
