using System.Numerics;

namespace Nodewalk.Engine.Tests;

/// <summary>Small builders for physics scenes. Call them inside a scene builder so the objects join that scene.</summary>
internal static class PhysicsKit
{
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static PhysicsContactLog Log(this Collider c) => c.GameObject.GetComponent<PhysicsContactLog>() ?? c.GameObject.AddComponent<PhysicsContactLog>();

    /// <summary>A harness with one loaded scene made by <paramref name="build"/>.</summary>
    public static Harness Scene(Action build, string name = "Test")
    {
        var h = new Harness();
        h.Register(name, _ => build());
        h.Load(name);
        return h;
    }

    public static Quaternion Yaw(float degrees) => MathUtil.FromEuler(0, degrees, 0);
}

/// <summary>Writes every contact report it hears as "enter other" / "exit other".</summary>
public sealed class PhysicsContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();
    /// <summary>This object's x position at each report.</summary>
    public readonly List<float> X = new();

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);

    private void Note(string what, Collider other)
    {
        Events.Add($"{what} {other.Name}");
        Others.Add(other);
        X.Add(Transform.Position.X);
    }
}

/// <summary>Moves its object at a constant velocity every physics step.</summary>
public sealed class PhysicsMover : Behaviour
{
    public Vector3 Velocity;
    protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
}

/// <summary>Fails in every contact report.</summary>
public sealed class PhysicsThrower : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("enter failed");
    protected internal override void OnTriggerExit(Collider other) => throw new InvalidOperationException("exit failed");
}
