using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Axes: x right, y up, z forward (left-handed,
/// rotations by positive angles turn z towards x about y). Euler angles are degrees, applied z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>Some batched renderer's look depends on this transform: a change must reach the batches.</summary>
    internal bool renderWatch;

    internal void AttachTo(GameObject go) => Attach(go);

    /// <summary>About to move, turn or scale: what was merged under it goes back to being drawn on its own.</summary>
    internal void Touch()
    {
        localStale = true;
        if (renderWatch) World.Current.Render.Batches.Moved(this);
    }

    // The drawing asks every frame for every renderer's parents; most of them have not moved.
    private Matrix4x4 localMatrix;
    private bool localStale = true;

    /// <summary>Scale, then rotation, then position, as a row-vector matrix; kept until one of them changes.</summary>
    internal Matrix4x4 LocalMatrix
    {
        get
        {
            if (localStale)
            {
                localMatrix = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localStale = false;
            }
            return localMatrix;
        }
    }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Room for this many children, so objects parented here now and then (a rider) add nothing later.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Vector3 LocalPosition { get => localPosition; set => SetLocalPosition(value); }
    public Quaternion LocalRotation { get => localRotation; set => SetLocalRotation(Quaternion.Normalize(value)); }
    public Vector3 LocalScale { get => localScale; set { if (value != localScale) { Touch(); localScale = value; } } }

    // Setting the same value again is common (followers, snaps) and must not disturb a batch.
    private void SetLocalPosition(Vector3 value)
    {
        if (value == localPosition) return;
        Touch();
        localPosition = value;
    }

    private void SetLocalRotation(Quaternion value)
    {
        if (value == localRotation) return;
        Touch();
        localRotation = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => SetLocalRotation(MathUtil.FromEuler(value));
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => SetLocalPosition(parent is null ? value : parent.InverseTransformPoint(value));
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => SetLocalRotation(parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value));
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>The scale of the whole chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, as a row-vector matrix (v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            return parent is null ? m : m * parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot become its own descendant");
        Touch();
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        var oldScene = go.Scene;

        if (parent is not null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(go);
        parent = newParent;
        if (parent is not null) parent.children.Add(this);

        var newScene = parent is not null ? parent.GameObject.Scene : oldScene;
        if (parent is null) newScene?.AddRoot(go);
        if (newScene != oldScene) World.Current.MoveToScene(go, newScene);

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (go.IsLive)
        {
            bool now = go.ActiveInHierarchy;
            if (now && !wasActive) World.Current.ActivateTree(go);
            else if (!now && wasActive) World.Current.DeactivateTree(go);
        }
    }

    internal void DetachForDestroy()
    {
        if (parent is not null) parent.children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        parent = null;
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return GameObject.Scene?.RootIndex(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.Scene?.MoveRoot(GameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name, or a path of names separated by '/'; null when there is none.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].GameObject.Name == part) { next = t.children[i]; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }
}
