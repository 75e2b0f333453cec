using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// Draws one primitive shape on its object. The shape can sit off-centre and be smaller than the
/// transform (<see cref="Offset"/>, <see cref="MeshRotation"/>, <see cref="MeshScale"/>), and it follows
/// the poses of the animations on its object and its parents. Only live, enabled renderers are in the
/// world's list the window draws.
/// </summary>
public sealed class MeshRenderer : Behaviour, ISlotted
{
    private static Material? fallback;
    private Material? instance;
    private Material? shared;
    private int renderSlot = -1;
    ref int ISlotted.Slot => ref renderSlot;

    // Batching state, kept by StaticBatches.
    internal int looseSlot = -1;
    internal int batchSlot = -1;
    internal int stillFrames;
    internal bool lastShown;
    internal DrawState lastState;
    internal StaticBatch? batch;
    internal Material? batchMaterial;

    private PrimitiveShape shape = PrimitiveShape.Cube;
    private bool visible = true;
    private bool outline;
    private Color outlineColor = Color.Black;
    private Vector3 offset;
    private Vector3 meshRotation;
    private Vector3 meshScale = Vector3.One;

    /// <summary>The look is about to change: a settled renderer leaves its batch.</summary>
    private void Unsettle()
    {
        if (batch is not null) World.Current.Render.Batches.Unsettle(this);
    }

    /// <summary>The batch this renderer is merged into, or null while it is drawn on its own.</summary>
    public StaticBatch? Batch => batch;

    public PrimitiveShape Shape { get => shape; set { if (shape != value) { Unsettle(); shape = value; } } }

    /// <summary>Set by game code to hide the shape without disabling the component.</summary>
    public bool Visible { get => visible; set { if (visible != value) { Unsettle(); visible = value; } } }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Draw a dark silhouette edge around the shape.</summary>
    public bool Outline { get => outline; set { if (outline != value) { Unsettle(); outline = value; } } }
    public Color OutlineColor { get => outlineColor; set { if (outlineColor != value) { Unsettle(); outlineColor = value; } } }

    /// <summary>Where the shape sits in the object's local space.</summary>
    public Vector3 Offset { get => offset; set { if (offset != value) { Unsettle(); offset = value; meshStale = true; } } }

    /// <summary>Euler degrees of the shape in the object's local space.</summary>
    public Vector3 MeshRotation { get => meshRotation; set { if (meshRotation != value) { Unsettle(); meshRotation = value; meshStale = true; } } }

    /// <summary>Size of the shape in the object's local space (before the transform's own scale).</summary>
    public Vector3 MeshScale { get => meshScale; set { if (meshScale != value) { Unsettle(); meshScale = value; meshStale = true; } } }

    /// <summary>
    /// The material other renderers may share. Reading <see cref="Material"/> gives this renderer its own
    /// copy first, so changing it does not repaint the others.
    /// </summary>
    public Material? SharedMaterial
    {
        get => shared ?? instance;
        set { Unsettle(); shared = value; instance = null; }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            // Whoever asks for the own copy means to change it.
            Unsettle();
            if (instance is null)
            {
                instance = shared is null ? new Material(Name) : shared.Clone(shared.Name + " (Instance)");
                shared = null;
            }
            return instance;
        }
        set { Unsettle(); instance = value; shared = null; }
    }

    /// <summary>The material the window draws with.</summary>
    public Material DrawMaterial => instance ?? shared ?? (fallback ??= new Material("Default"));

    /// <summary>Sets the surface colour of this renderer's own material.</summary>
    public Color Color
    {
        get => DrawMaterial.Color;
        set => Material.Color = value;
    }

    protected internal override void OnEnable()
    {
        var render = World.Current.Render;
        render.AddRenderer(this);
        render.Batches.Add(this);
    }

    protected internal override void OnDisable()
    {
        var render = World.Current.Render;
        render.RemoveRenderer(this);
        render.Batches.Remove(this);
    }

    /// <summary>The shape's local matrix in its object: scale, rotation, offset.</summary>
    public Matrix4x4 MeshMatrix
    {
        get
        {
            if (meshStale)
            {
                meshMatrix = Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(MeshRotation)) * Matrix4x4.CreateTranslation(Offset);
                meshStale = false;
            }
            return meshMatrix;
        }
    }

    // Asked for every frame; the shape's place in its object rarely changes.
    private Matrix4x4 meshMatrix;
    private bool meshStale = true;

    /// <summary>
    /// Mesh local × (for the object and each parent: its animation pose inside its local transform) — with
    /// no animations this is MeshMatrix × Transform.LocalToWorld. Row-vector, engine axes; a right-handed
    /// window draws <see cref="RenderMath.ToRightHanded(Matrix4x4)"/> of it.
    /// </summary>
    public Matrix4x4 GetDrawMatrix()
    {
        var m = MeshMatrix;
        for (var t = Transform; t is not null; t = t.Parent)
            m *= LocalWithPose(t);
        return m;
    }

    /// <summary>GetDrawMatrix expressed for a right-handed drawing API (z mirrored on both sides).</summary>
    public Matrix4x4 GetRightHandedDrawMatrix() => RenderMath.ToRightHanded(GetDrawMatrix());

    private static Matrix4x4 LocalWithPose(Transform t)
    {
        if (!Pose.TryGetOf(t.GameObject, out var pose) || pose.IsIdentity) return t.LocalMatrix;
        // The pose turns and scales the object about its own pivot, then moves it in the parent's space.
        var scale = t.LocalScale * pose.Scale;
        var rot = t.LocalRotation;
        if (pose.Rotation != Vector3.Zero) rot = Quaternion.Normalize(rot * MathUtil.FromEuler(pose.Rotation));
        var pos = t.LocalPosition + pose.Offset;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    /// <summary>The material's "_BaseColor" with the flash tints of the animations on the object and its parents.</summary>
    public Color GetDrawColor()
    {
        var c = DrawMaterial.Color;
        for (var t = Transform; t is not null; t = t.Parent)
            if (Pose.TryGetOf(t.GameObject, out var pose)) c = pose.ApplyTint(c);
        return c;
    }

    public Color GetDrawEmission() => DrawMaterial.Emission;

    /// <summary>Whether the window should draw the shape this frame: visible, and no animation up the chain hides it.</summary>
    public bool ShouldDraw
    {
        get
        {
            if (!Visible || !LiveEnabled) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (Pose.TryGetOf(t.GameObject, out var pose) && !pose.Visible) return false;
            return true;
        }
    }

    /// <summary>
    /// This frame's draw state in one walk up the parents: <paramref name="posed"/> when a live animation
    /// on the way gives a pose, <paramref name="shown"/> when the shape is visible and not fully clear.
    /// </summary>
    internal void ComputeDraw(out DrawState state, out bool posed, out bool shown)
    {
        var m = MeshMatrix;
        var c = DrawMaterial.Color;
        bool hidden = !visible || !LiveEnabled;
        posed = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!Pose.TryGetOf(t.GameObject, out var pose))
            {
                m *= t.LocalMatrix;
                continue;
            }
            posed = true;
            c = pose.ApplyTint(c);
            if (!pose.Visible) hidden = true;
            if (pose.IsIdentity)
            {
                m *= t.LocalMatrix;
                continue;
            }
            var scale = t.LocalScale * pose.Scale;
            var rot = t.LocalRotation;
            if (pose.Rotation != Vector3.Zero) rot = Quaternion.Normalize(rot * MathUtil.FromEuler(pose.Rotation));
            var pos = t.LocalPosition + pose.Offset;
            m *= Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        state = new DrawState
        {
            Matrix = m,
            Color = c,
            Emission = DrawMaterial.Emission,
            Shape = shape,
            Outline = outline,
            OutlineColor = outlineColor,
        };
        shown = !hidden && c.A > 0f;
    }

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 GetDrawCentre() => GetDrawMatrix().Translation;
}
