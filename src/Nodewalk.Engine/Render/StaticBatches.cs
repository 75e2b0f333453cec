using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>What one renderer puts on screen: its shape, where (row-vector, engine axes), its colours and outline.</summary>
public struct DrawState : IEquatable<DrawState>
{
    public Matrix4x4 Matrix;
    public Color Color;
    public Color Emission;
    public Color OutlineColor;
    public PrimitiveShape Shape;
    public bool Outline;

    public readonly bool Equals(DrawState o)
        => Matrix == o.Matrix && Color == o.Color && Emission == o.Emission && Shape == o.Shape
           && Outline == o.Outline && (!Outline || OutlineColor == o.OutlineColor);

    public override readonly bool Equals(object? obj) => obj is DrawState d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(Matrix, Color, Shape);
}

/// <summary>A renderer drawn on its own this frame, with the state it is drawn in.</summary>
public readonly struct DrawItem
{
    public DrawItem(MeshRenderer renderer, in DrawState state) { Renderer = renderer; State = state; }
    public MeshRenderer Renderer { get; }
    public DrawState State { get; }
}

/// <summary>
/// The settled renderers of one square of the world: the window merges them into a few meshes and redraws
/// those only when <see cref="Version"/> moves. Each member is kept with the state it settled in.
/// </summary>
public sealed class StaticBatch
{
    private MeshRenderer[] members = new MeshRenderer[16];
    private DrawState[] states = new DrawState[16];
    private bool[] shown = new bool[16];

    internal StaticBatch(int id, int cellX, int cellZ) { Id = id; CellX = cellX; CellZ = cellZ; }

    public int Id { get; }
    public int CellX { get; }
    public int CellZ { get; }
    public int Count { get; private set; }
    /// <summary>Moves on every change of membership; the window rebuilds its meshes when it differs from theirs.</summary>
    public int Version { get; private set; }
    /// <summary>Members that are drawn (hidden ones settle too, so they cost nothing, but add no shape).</summary>
    public int ShownCount { get; private set; }
    /// <summary>World box around the shown members (engine axes); empty when none is shown.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public ReadOnlySpan<MeshRenderer> Members => members.AsSpan(0, Count);
    public ReadOnlySpan<DrawState> States => states.AsSpan(0, Count);
    /// <summary>Per member: drawn (true) or settled while hidden (false).</summary>
    public ReadOnlySpan<bool> Shown => shown.AsSpan(0, Count);

    internal void Add(MeshRenderer r, in DrawState s, bool isShown)
    {
        if (Count == members.Length)
        {
            Array.Resize(ref members, Count * 2);
            Array.Resize(ref states, Count * 2);
            Array.Resize(ref shown, Count * 2);
        }
        r.batchSlot = Count;
        members[Count] = r;
        states[Count] = s;
        shown[Count] = isShown;
        Count++;
        Changed();
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.batchSlot;
        int last = Count - 1;
        members[i] = members[last];
        states[i] = states[last];
        shown[i] = shown[last];
        members[i].batchSlot = i;
        members[last] = null!;
        Count--;
        r.batchSlot = -1;
        Changed();
    }

    private void Changed()
    {
        Version++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int drawn = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!shown[i]) continue;
            drawn++;
            StaticBatches.GrowBounds(states[i].Matrix, ref min, ref max);
        }
        ShownCount = drawn;
        BoundsMin = drawn > 0 ? min : Vector3.Zero;
        BoundsMax = drawn > 0 ? max : Vector3.Zero;
    }
}

/// <summary>
/// Keeps what does not move out of the per-object drawing path. A renderer that has drawn the same for
/// <see cref="SettleFrames"/> frames joins the batch of its square of the world; anything that could change
/// its look (its transform or a parent's, its own settings, its material, an animation starting on it or
/// above it, being disabled) takes it out again at once, and its square is rebuilt. Renderers under a live
/// animation and see-through ones never settle: they are drawn one by one, as <see cref="Moving"/>.
/// Nothing here allocates once the lists have grown.
/// </summary>
public sealed class StaticBatches
{
    private readonly List<MeshRenderer> loose = new(256);
    private readonly List<StaticBatch> batches = new(64);
    private readonly Dictionary<long, StaticBatch> byCell = new();
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    private bool enabled;

    /// <summary>Off: nothing settles and every renderer is drawn on its own (the look to compare against).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) UnbatchAll();
        }
    }

    /// <summary>Frames a renderer must stay the same before it is merged.</summary>
    public int SettleFrames { get; set; } = 30;

    /// <summary>Side of a batch's square, in world units: small enough for the view to skip squares, large enough for few draws.</summary>
    public float CellSize { get; set; } = 24f;

    public ReadOnlySpan<StaticBatch> Batches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches);

    /// <summary>The shown renderers not in a batch, with this frame's state (filled by <see cref="Update"/>).</summary>
    public ReadOnlySpan<DrawItem> Moving => items.AsSpan(0, itemCount);

    /// <summary>Renderers in batches now.</summary>
    public int BatchedCount { get; private set; }

    /// <summary>Room for this many renderers shown at once, loose and in this frame's moving list.</summary>
    internal void Reserve(int count)
    {
        loose.EnsureCapacity(count);
        if (items.Length < count) Array.Resize(ref items, Math.Max(count, items.Length * 2));
    }

    internal void Add(MeshRenderer r)
    {
        if (r.looseSlot >= 0 || r.batch is not null) return;
        r.looseSlot = loose.Count;
        r.stillFrames = 0;
        loose.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.batch is not null) Unbatch(r, backToLoose: false);
        else if (r.looseSlot >= 0) RemoveLoose(r);
    }

    private void RemoveLoose(MeshRenderer r)
    {
        int i = r.looseSlot;
        int last = loose.Count - 1;
        var moved = loose[last];
        loose[i] = moved;
        moved.looseSlot = i;
        loose.RemoveAt(last);
        r.looseSlot = -1;
    }

    /// <summary>
    /// Once per drawn frame: works out the state of every renderer not in a batch, lists the shown ones in
    /// <see cref="Moving"/>, and merges those that have settled.
    /// </summary>
    public void Update()
    {
        Pose.BeginDrawPass();
        try { Collect(); }
        finally { Pose.EndDrawPass(); }
    }

    private void Collect()
    {
        itemCount = 0;
        // Backwards: settling swaps the last loose renderer into this place, and that one is done already.
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            var r = loose[i];
            r.ComputeDraw(out var state, out bool posed, out bool shown);
            bool seeThrough = shown && state.Color.A < 0.999f;
            if (enabled && !posed && !seeThrough)
            {
                if (r.stillFrames > 0 && shown == r.lastShown && state.Equals(r.lastState)) r.stillFrames++;
                else r.stillFrames = 1;
                r.lastState = state;
                r.lastShown = shown;
                if (r.stillFrames > SettleFrames)
                {
                    Settle(r, state, shown);
                    continue;
                }
            }
            else r.stillFrames = 0;
            if (!shown) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            items[itemCount++] = new DrawItem(r, state);
        }
    }

    private void Settle(MeshRenderer r, in DrawState state, bool shown)
    {
        RemoveLoose(r);
        var t = state.Matrix.Translation;
        int cx = (int)MathF.Floor(t.X / CellSize), cz = (int)MathF.Floor(t.Z / CellSize);
        long key = ((long)cx << 32) ^ (uint)cz;
        if (!byCell.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(batches.Count, cx, cz);
            batches.Add(batch);
            byCell[key] = batch;
        }
        r.batch = batch;
        r.batchMaterial = r.DrawMaterial;
        r.batchMaterial.batchedUsers++;
        for (var x = r.Transform; x is not null; x = x.Parent) x.renderWatch = true;
        batch.Add(r, state, shown);
        BatchedCount++;
    }

    private void Unbatch(MeshRenderer r, bool backToLoose)
    {
        var batch = r.batch!;
        batch.Remove(r);
        r.batch = null;
        r.batchMaterial!.batchedUsers--;
        r.batchMaterial = null;
        BatchedCount--;
        if (backToLoose) Add(r);
    }

    /// <summary>The renderer's own look is about to change.</summary>
    internal void Unsettle(MeshRenderer r)
    {
        if (r.batch is not null) Unbatch(r, backToLoose: true);
    }

    /// <summary>A transform (or the animations on its object) changed: everything settled under it moves again.</summary>
    internal void Moved(Transform t)
    {
        t.renderWatch = false;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { batch: not null } r) Unbatch(r, backToLoose: true);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.renderWatch) Moved(c);
        }
    }

    /// <summary>A material's colours changed: its settled users leave their batches.</summary>
    internal void MaterialChanged(Material m)
    {
        for (int b = 0; b < batches.Count && m.batchedUsers > 0; b++)
        {
            var batch = batches[b];
            for (int i = batch.Count - 1; i >= 0; i--)
            {
                var r = batch.Members[i];
                if (r.batchMaterial == m) Unbatch(r, backToLoose: true);
            }
        }
    }

    private void UnbatchAll()
    {
        foreach (var batch in batches)
            for (int i = batch.Count - 1; i >= 0; i--) Unbatch(batch.Members[i], backToLoose: true);
    }

    /// <summary>Grows a world box by a shape drawn with this matrix (every shape fits the cube from −1 to 1).</summary>
    public static void GrowBounds(in Matrix4x4 m, ref Vector3 min, ref Vector3 max)
    {
        // The box of a transformed cube: the centre plus the absolute extents of its axes.
        var c = m.Translation;
        var e = new Vector3(
            MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31),
            MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32),
            MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        min = Vector3.Min(min, c - e);
        max = Vector3.Max(max, c + e);
    }
}
