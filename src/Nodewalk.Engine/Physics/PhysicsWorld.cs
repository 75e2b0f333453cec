/*
 * Finds which colliders touch a sphere, box or ray, and keeps the registrations and layer rules
 * this relies on. Register and Unregister raise version, and EnsureBuilt compares that, the frame
 * and the step with the last build to decide whether to call Rebuild. Overlap and Ray then follow
 * the same path: store the query in the q and r fields, take a new stamp, offer the oversize
 * slots, then the slots in the grid buckets. OverlapCandidate and RayCandidate make the exact test
 * and write the results. The query fields, stamps and scratch buffers are shared by the whole
 * instance, so one query must end before another begins.
 */
using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// The colliders of one world, the queries against them (rays, sphere and box overlaps) and the trigger
/// contacts of each physics step.
/// <para>
/// Broad phase: a uniform grid of <see cref="CellSize"/> cubes, hashed into buckets. It is rebuilt from the
/// registered colliders' bounds into reused arrays at every physics step, and before the first query of a
/// frame, or when colliders have come or gone since the last build. Candidates from it are then tested
/// against each collider's shape as it is now, so a collider moved away is never reported where it was;
/// one moved into a query's region within the same frame is found after <see cref="SyncTransforms"/>.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Cell clamps coordinates to plus or minus this, so far-off or infinite positions still
    /// convert to int.
    /// </summary>
    private const int CellLimit = 1 << 28;
    // Colliders covering more cells than this skip the grid and are tested by every query.
    private const int MaxCellsPerCollider = 256;
    // Queries whose region covers more cells than this test every collider instead.
    private const int QueryCellBudget = 2048;
    /// <summary>
    /// A ray that would step through more cells than this tests every in-grid collider instead.
    /// </summary>
    private const int RayCellBudget = 8192;

    /// <summary>
    /// Placement of a slot at the last build: NoShape slots are offered to no query, InGrid ones
    /// have bucket entries, Oversize ones are in the oversize list.
    /// </summary>
    private const byte NoShape = 0, InGrid = 1, Oversize = 2;

    private readonly World world;
    private readonly List<Collider> registered = new(256);
    /// <summary>
    /// Bit b of element a is set when layers a and b touch. Both directions are written together,
    /// so the table stays symmetric.
    /// </summary>
    private readonly uint[] layerCollision = new uint[LayerTable.Count];
    /// <summary>
    /// Last id handed out. Ids start at 1, and results are ordered by them.
    /// </summary>
    private int nextId;
    /// <summary>
    /// Raised when the registered set or the cell size changes; a difference from builtVersion
    /// makes the grid stale.
    /// </summary>
    private int version;
    private float cellSize = 4f;
    private long stepCount;

    // ---- broad phase, reused from build to build ----
    private int builtVersion = -1;
    /// <summary>
    /// The starting -1 of builtVersion differs from version's 0, so the first query builds the
    /// grid.
    /// </summary>
    private long builtFrame = -1, builtStep = -1;
    /// <summary>
    /// Slots below this are valid. The arrays are often longer, so loop to this and not to their
    /// length.
    /// </summary>
    private int builtCount;
    /// <summary>
    /// Slot i means the same collider in built, shapes, placement, cellBoxes and stamps, so these
    /// five arrays must grow together.
    /// </summary>
    private Collider[] built = new Collider[64];
    private ColliderShape[] shapes = new ColliderShape[64];
    private byte[] placement = new byte[64];
    private CellBox[] cellBoxes = new CellBox[64];
    /// <summary>
    /// A slot whose value equals stamp has already been tested by the current query. This is needed
    /// because a collider has one entry per cell it covers.
    /// </summary>
    private int[] stamps = new int[64];
    private int stamp;
    private int[] oversize = new int[16];
    private int oversizeCount;
    /// <summary>
    /// Bucket b owns entries from bucketStart[b] up to, not including, bucketStart[b + 1], hence
    /// one element more than there are buckets.
    /// </summary>
    private int[] bucketStart = new int[65];
    /// <summary>
    /// Next free position in each bucket while entries are being placed; used only during a build.
    /// </summary>
    private int[] bucketFill = new int[64];
    private int[] entries = new int[256];
    /// <summary>
    /// Bucket count minus one. The count is a power of two, so masking maps even a negative hash to
    /// a valid bucket.
    /// </summary>
    private int tableMask = 63;
    /// <summary>
    /// Smallest box of cells around all in-grid colliders; it has meaning only while gridEmpty is
    /// false.
    /// </summary>
    private CellBox worldCells;
    private bool gridEmpty = true;

    // ---- state of the query in progress (queries never run user code, so one set suffices) ----
    private ColliderShape qShape;
    /// <summary>
    /// The mask and trigger choice serve ray queries as well as overlaps.
    /// </summary>
    private int qMask;
    private QueryTriggers qTriggers;
    private Collider[]? qResults;
    private List<Collider>? qList;
    private int qCount;
    private bool qAny, qFound;
    private Vector3 rOrigin, rDir;
    /// <summary>
    /// rBestT is infinity until something is hit, so the first hit is accepted without a special
    /// case.
    /// </summary>
    private float rMax, rBestT;
    private Vector3 rBestNormal;
    private Collider? rBest;
    private RaycastHit[]? rResults;
    private int rCount;

    private readonly List<Collider> scratchColliders = new(16);
    /// <summary>
    /// Doubled by RaycastAll when full and kept at that size for later calls.
    /// </summary>
    private RaycastHit[] scratchHits = new RaycastHit[16];

    internal PhysicsWorld(World world)
    {
        this.world = world;
        // All bits set: every pair of layers touches until IgnoreLayerCollision says otherwise.
        Array.Fill(layerCollision, ~0u);
        WarmContacts();
    }

    /// <summary>The layer names of this world.</summary>
    public LayerTable Layers { get; } = new();

    /// <summary>Edge of a broad-phase cell in world units.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            // The negated comparison also rejects NaN, for which every ordering test is false.
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be a positive number");
            cellSize = value;
            // Cell boxes and buckets were computed with the old size, so the grid has to be
            // rebuilt before the next query.
            version++;
        }
    }

    /// <summary>Rebuild the broad phase before every query (exact after any move, at a cost per query).</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Colliders taking part now.</summary>
    public int ColliderCount
    {
        get
        {
            // Counted by Takes and not by list length, since the list can still hold early
            // registrations that are no longer valid.
            int n = 0;
            for (int i = 0; i < registered.Count; i++) if (Takes(registered[i])) n++;
            return n;
        }
    }

    /// <summary>Trigger contacts held since the last physics step.</summary>
    public int ContactCount => active.Count;

    /// <summary>Makes the broad phase see every collider where it is now, for a query right after a move.</summary>
    public void SyncTransforms() => Rebuild();

    // ---------------------------------------------------------------- layers that touch

    /// <summary>Colliders on these two layers make no trigger contacts with each other (queries are unaffected).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // Both layers are checked before either word changes. A shift uses only the low five bits
        // of its count, so layer 32 would otherwise act on bit 0.
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 of word 3 and bit 3 of word 5.
            layerCollision[layerA] &= ~(1u << layerB);
            layerCollision[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerCollision[layerA] |= 1u << layerB;
            layerCollision[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerCollision[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        // The unsigned cast turns negative numbers into very large ones, so one comparison covers
        // both ends of the range.
        if ((uint)layer >= LayerTable.Count) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0..31");
    }

    /// <summary>
    /// An out-of-range layer touches nothing here, where the public methods throw.
    /// </summary>
    private bool LayersTouch(int a, int b) => (uint)a < LayerTable.Count && (uint)b < LayerTable.Count && (layerCollision[a] & (1u << b)) != 0;

    /// <summary>
    /// Layer 31 gives a negative number, so callers must test the masked result against 0 with !=
    /// and not &gt;. An out-of-range layer gives 0, which no mask accepts.
    /// </summary>
    private static int LayerBit(int layer) => (uint)layer < LayerTable.Count ? 1 << layer : 0;

    // ---------------------------------------------------------------- registration

    /// <summary>Room for this many colliders enabled at once, in the list and the broad phase's arrays (kept as they are).</summary>
    internal void Reserve(int count)
    {
        // Resizing keeps the contents, so a grid that is already built stays usable. Rebuild
        // checks only built.Length, which is why its parallel arrays are resized with it.
        registered.EnsureCapacity(count);
        if (built.Length < count)
        {
            int cap = Grow(built.Length, count);
            Array.Resize(ref built, cap);
            Array.Resize(ref shapes, cap);
            Array.Resize(ref placement, cap);
            Array.Resize(ref cellBoxes, cap);
            Array.Resize(ref stamps, cap);
        }
        // Checked on its own because Rebuild also grows this array separately.
        if (oversize.Length < count) Array.Resize(ref oversize, Grow(oversize.Length, count));
    }

    internal void Register(Collider c)
    {
        // An ordinary registration confirms an early one; RegisterTreeRec sets the flag again
        // after its own call.
        c.EarlyRegistered = false;
        // Unregister leaves Owner as it is, so a collider that is disabled and enabled again in
        // this world keeps its id and its place in the result order.
        if (c.Owner != this)
        {
            c.Owner = this;
            c.Slot = -1;
            c.Id = ++nextId;
        }
        // When Add returns false the version stays, so confirming an early registration need not
        // cost a rebuild.
        if (SlotList.Add(registered, c)) version++;
    }

    internal void Unregister(Collider c)
    {
        // A collider owned by another world, or one that Remove turns down, changes nothing and
        // leaves the grid current.
        if (c.Owner != this || !SlotList.Remove(registered, c)) return;
        c.EarlyRegistered = false;
        version++;
    }

    /// <summary>
    /// Registers the enabled colliders of a tree that is going live before any of its behaviours wake, so that
    /// queries made while a scene starts (a grid built in Awake) see the whole scene's geometry. Each collider's
    /// own OnEnable then confirms it; one whose object was switched off before that is dropped again.
    /// </summary>
    internal void RegisterTree(GameObject root)
    {
        // The ancestors are checked once here, so the recursion needs to look only at each
        // object's own ActiveSelf.
        if (!root.IsLive || root.IsDestroyed || !root.ActiveInHierarchy) return;
        RegisterTreeRec(root);
    }

    private void RegisterTreeRec(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Colliders that are already LiveEnabled are skipped, so their flag is not turned back
            // to early.
            if (comps[i] is Collider c && c.Enabled && !c.IsDestroyed && !c.LiveEnabled)
            {
                Register(c);
                // Must follow Register, which clears this flag.
                c.EarlyRegistered = true;
            }
        }
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++) RegisterTreeRec(tr.GetChild(i).GameObject);
    }

    /// <summary>
    /// Asks the object's present state each time, so an early collider stops counting as soon as it
    /// is disabled, destroyed or its object goes inactive.
    /// </summary>
    private static bool EarlyStillValid(Collider c)
    {
        if (!c.EarlyRegistered || c.IsDestroyed || !c.Enabled) return false;
        var go = c.GameObject;
        return go.IsLive && !go.IsDestroyed && go.ActiveInHierarchy;
    }

    /// <summary>
    /// A collider takes part once it is live, or while its early registration still holds.
    /// </summary>
    private static bool Takes(Collider c) => c.LiveEnabled || EarlyStillValid(c);

    // ---------------------------------------------------------------- broad phase

    private struct CellBox
    {
        /// <summary>
        /// Both ends are inclusive.
        /// </summary>
        public int X0, Y0, Z0, X1, Y1, Z1;

        /// <summary>
        /// Widened to long before subtracting, so int differences cannot overflow. X 2..4, Y 0..1,
        /// Z 0..0 gives 3 * 2 * 1 = 6 cells.
        /// </summary>
        public readonly long Count => (X1 - (long)X0 + 1) * (Y1 - (long)Y0 + 1) * (Z1 - (long)Z0 + 1);

        /// <summary>
        /// Inside out on purpose: the first Union replaces every bound with the other box's. Its
        /// Count means nothing.
        /// </summary>
        public static CellBox Empty => new() { X0 = int.MaxValue, Y0 = int.MaxValue, Z0 = int.MaxValue, X1 = int.MinValue, Y1 = int.MinValue, Z1 = int.MinValue };

        public void Union(in CellBox o)
        {
            X0 = Math.Min(X0, o.X0); Y0 = Math.Min(Y0, o.Y0); Z0 = Math.Min(Z0, o.Z0);
            X1 = Math.Max(X1, o.X1); Y1 = Math.Max(Y1, o.Y1); Z1 = Math.Max(Z1, o.Z1);
        }

        public readonly bool Intersect(in CellBox o, out CellBox r)
        {
            r = new CellBox
            {
                X0 = Math.Max(X0, o.X0), Y0 = Math.Max(Y0, o.Y0), Z0 = Math.Max(Z0, o.Z0),
                X1 = Math.Min(X1, o.X1), Y1 = Math.Min(Y1, o.Y1), Z1 = Math.Min(Z1, o.Z1),
            };
            // When this is false r is inside out on some axis and must not be used.
            return r.X0 <= r.X1 && r.Y0 <= r.Y1 && r.Z0 <= r.Z1;
        }
    }

    private int Cell(float v)
    {
        // Floor, not truncation, keeps cells equal in width across zero: with size 4, -1 falls in
        // cell -1 and 1 in cell 0.
        float f = MathF.Floor(v / cellSize);
        // Written as a negation so that NaN ends here too, not in the cast below.
        if (!(f > -CellLimit)) return -CellLimit;
        if (f > CellLimit) return CellLimit;
        return (int)f;
    }

    /// <summary>
    /// With cell size 4, an extent from -1 to 5 covers cells -1 to 1.
    /// </summary>
    private CellBox CellsOf(Vector3 min, Vector3 max) => new()
    {
        X0 = Cell(min.X), Y0 = Cell(min.Y), Z0 = Cell(min.Z),
        X1 = Cell(max.X), Y1 = Cell(max.Y), Z1 = Cell(max.Z),
    };

    /// <summary>
    /// Different cells may share a bucket. That only adds candidates, as each one is still tested
    /// by its shape.
    /// </summary>
    private static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

    /// <summary>
    /// Within one frame and step, moves alone do not trigger a rebuild unless AutoSyncTransforms is
    /// on.
    /// </summary>
    private void EnsureBuilt()
    {
        if (AutoSyncTransforms || builtVersion != version || builtStep != stepCount || builtFrame != world.Time.FrameCount)
            Rebuild();
    }

    private void Rebuild()
    {
        // Colliders registered ahead of their OnEnable whose object went away before it.
        for (int i = registered.Count - 1; i >= 0; i--)
        {
            // Walking backwards lets Unregister shorten the list without an unvisited collider
            // being skipped.
            var c = registered[i];
            if (!c.LiveEnabled && !EarlyStillValid(c)) Unregister(c);
        }

        int n = registered.Count;
        if (built.Length < n)
        {
            int cap = Grow(built.Length, n);
            // New arrays rather than resized ones, since every slot below n is written again.
            // Zeroed stamps match no query, because stamps start at 1.
            built = new Collider[cap];
            shapes = new ColliderShape[cap];
            placement = new byte[cap];
            cellBoxes = new CellBox[cap];
            stamps = new int[cap];
        }
        // Drops references past the new count, so the grid does not keep departed colliders alive.
        if (builtCount > n) Array.Clear(built, n, builtCount - n);

        oversizeCount = 0;
        long entryCount = 0;
        var wc = CellBox.Empty;
        gridEmpty = true;
        for (int i = 0; i < n; i++)
        {
            var c = registered[i];
            built[i] = c;
            if (!c.TryGetShape(out shapes[i])) { placement[i] = NoShape; continue; }
            var cb = CellsOf(shapes[i].Min, shapes[i].Max);
            cellBoxes[i] = cb;
            long count = cb.Count;
            // With cell size 4, a cube from 1 to 23 covers 6 cells per axis, 216 in all, and goes
            // in the grid; one from 0 to 28 covers 8 per axis, 512, and is oversize. Oversize
            // colliders stay out of worldCells, so they do not widen the region that queries walk.
            if (count > MaxCellsPerCollider)
            {
                placement[i] = Oversize;
                if (oversizeCount == oversize.Length) Array.Resize(ref oversize, oversize.Length * 2);
                oversize[oversizeCount++] = i;
                continue;
            }
            placement[i] = InGrid;
            entryCount += count;
            wc.Union(cb);
            gridEmpty = false;
        }
        builtCount = n;
        worldCells = wc;

        // At least two buckets per entry keeps buckets short: 100 entries give 256 buckets.
        int table = 64;
        while (table < entryCount * 2) table <<= 1;
        if (bucketStart.Length < table + 1)
        {
            bucketStart = new int[table + 1];
            bucketFill = new int[table];
        }
        tableMask = table - 1;
        // Only the part in use is cleared. Old values in entries do no harm, as the bucket bounds
        // never reach them.
        Array.Clear(bucketStart, 0, table + 1);
        if (entries.Length < entryCount) entries = new int[Grow(entries.Length, (int)entryCount)];

        // Counting sort of (cell bucket, collider) entries: counts, prefix sums, then placement.
        for (int i = 0; i < n; i++)
        {
            if (placement[i] != InGrid) continue;
            ref var cb = ref cellBoxes[i];
            // Bucket b is counted in element b + 1, so that the sums below leave its start in
            // element b.
            for (int x = cb.X0; x <= cb.X1; x++)
                for (int y = cb.Y0; y <= cb.Y1; y++)
                    for (int z = cb.Z0; z <= cb.Z1; z++)
                        bucketStart[(Hash(x, y, z) & tableMask) + 1]++;
        }
        // Counts 2, 0, 3 are held as 0, 2, 0, 3 and become 0, 2, 2, 5: bucket 0 owns entries 0 and
        // 1, bucket 1 none, bucket 2 entries 2 to 4.
        for (int b = 0; b < table; b++) bucketStart[b + 1] += bucketStart[b];
        // Placement advances a copy, leaving the starts intact for queries.
        Array.Copy(bucketStart, bucketFill, table);
        // Has to visit the same cells with the same hash as the counting pass, or a bucket would
        // run into its neighbour.
        for (int i = 0; i < n; i++)
        {
            if (placement[i] != InGrid) continue;
            ref var cb = ref cellBoxes[i];
            for (int x = cb.X0; x <= cb.X1; x++)
                for (int y = cb.Y0; y <= cb.Y1; y++)
                    for (int z = cb.Z0; z <= cb.Z1; z++)
                        entries[bucketFill[Hash(x, y, z) & tableMask]++] = i;
        }

        // Recorded last, because dropping stale early registrations above raises version.
        builtVersion = version;
        builtStep = stepCount;
        builtFrame = world.Time.FrameCount;
    }

    /// <summary>
    /// Doubles from the current size, with 16 as the least: Grow(64, 200) gives 256.
    /// </summary>
    private static int Grow(int current, int needed)
    {
        int cap = Math.Max(current, 16);
        while (cap < needed) cap *= 2;
        return cap;
    }

    private void NextStamp()
    {
        // Before the counter can overflow, all marks are cleared and it restarts at 1, which no
        // cleared slot holds.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
    }

    /// <summary>
    /// Read from the collider at query time, so a change of layer or trigger flag counts without a
    /// rebuild.
    /// </summary>
    private static bool Accepts(Collider c, int mask, QueryTriggers triggers)
        => (mask & LayerBit(c.GameObject.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.IsTrigger) && Takes(c);

    // ---------------------------------------------------------------- overlaps

    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Overlap(ColliderShape.Sphere(center, radius), layerMask, triggers, null, null, true) > 0;

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere, in registration order; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Overlap(ColliderShape.Sphere(center, radius), layerMask, triggers, results, null, false);

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Collect(ColliderShape.Sphere(center, radius), layerMask, triggers);

    /// <summary>
    /// Takes the full overload's defaults, so it looks at DefaultRaycastLayers, while OverlapBox
    /// looks at AllLayers.
    /// </summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents)
        => CheckBox(center, halfExtents, Quaternion.Identity);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Overlap(ColliderShape.Box(center, Unit(orientation), halfExtents), layerMask, triggers, null, null, true) > 0;

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    /// <summary>
    /// The count never exceeds results.Length, so a full buffer may mean that more colliders
    /// touched the box.
    /// </summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Overlap(ColliderShape.Box(center, Unit(orientation), halfExtents), layerMask, triggers, results, null, false);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Collect(ColliderShape.Box(center, Unit(orientation), halfExtents), layerMask, triggers);

    /// <summary>
    /// A zero, tiny or non-finite quaternion cannot be normalised usefully and counts as no
    /// rotation.
    /// </summary>
    private static Quaternion Unit(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private Collider[] Collect(ColliderShape shape, int mask, QueryTriggers triggers)
    {
        scratchColliders.Clear();
        Overlap(shape, mask, triggers, null, scratchColliders, false);
        // Candidates arrive in bucket order, which depends on the hash; sorting by id makes the
        // result repeatable.
        scratchColliders.Sort(ById.Instance);
        var result = scratchColliders.ToArray();
        // Emptied again so the scratch list does not hold on to colliders between calls.
        scratchColliders.Clear();
        return result;
    }

    private sealed class ById : IComparer<Collider>
    {
        public static readonly ById Instance = new();
        public int Compare(Collider? a, Collider? b) => (a?.Id ?? 0).CompareTo(b?.Id ?? 0);
    }

    /// <summary>
    /// Works in three ways: any stops at the first touch and returns 1 or 0, list collects
    /// everything unsorted, and results is filled in id order up to its length.
    /// </summary>
    private int Overlap(in ColliderShape shape, int mask, QueryTriggers triggers, Collider[]? results, List<Collider>? list, bool any)
    {
        if (!shape.IsFinite) return 0;
        EnsureBuilt();
        if (builtCount == 0) return 0;
        qShape = shape; qMask = mask; qTriggers = triggers; qResults = results; qList = list; qAny = any;
        qCount = 0; qFound = false;
        NextStamp();
        for (int k = 0; k < oversizeCount && !(any && qFound); k++) OverlapCandidate(oversize[k]);
        // Only cells that hold something are walked, so a large query over a small scene stays
        // cheap.
        if (!gridEmpty && !(any && qFound) && CellsOf(shape.Min, shape.Max).Intersect(worldCells, out var cb))
        {
            if (cb.Count > QueryCellBudget)
            {
                for (int i = 0; i < builtCount && !(any && qFound); i++)
                    if (placement[i] == InGrid) OverlapCandidate(i);
            }
            else
            {
                for (int x = cb.X0; x <= cb.X1; x++)
                    for (int y = cb.Y0; y <= cb.Y1; y++)
                        for (int z = cb.Z0; z <= cb.Z1; z++)
                        {
                            int b = Hash(x, y, z) & tableMask;
                            for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++)
                            {
                                OverlapCandidate(entries[e]);
                                // Leaves all the nested loops at once, yet still passes the
                                // clean-up below.
                                if (any && qFound) goto done;
                            }
                        }
            }
        }
    done:
        qResults = null;
        // The caller's buffer and list are let go, so they are not kept alive by this world.
        qList = null;
        return any ? (qFound ? 1 : 0) : qCount;
    }

    private void OverlapCandidate(int slot)
    {
        if (stamps[slot] == stamp) return;
        // Marked before testing, so a rejected collider is not tested again from another cell.
        stamps[slot] = stamp;
        var c = built[slot];
        // The shape is fetched anew; the one stored at the build only decided the cells.
        if (!Accepts(c, qMask, qTriggers) || !c.TryGetShape(out var s)) return;
        // The cheap bounding-box test spares most distant pairs the exact one.
        if (!PhysicsMath.AabbOverlap(qShape, s) || !PhysicsMath.Overlap(qShape, s, 0f)) return;
        qFound = true;
        if (qAny) return;
        if (qList is not null) { qList.Add(c); qCount++; return; }
        if (qResults is null) return;
        // Sorted by id, keeping the lowest ids when the buffer is full.
        int cap = qResults.Length;
        if (cap == 0) return;
        int i;
        // With a full buffer of two holding ids 4 and 9, id 6 takes the place of 9 and the result
        // is 4, 6; id 12 would be turned away.
        if (qCount < cap) i = qCount++;
        else if (qResults[cap - 1].Id > c.Id) i = cap - 1;
        else return;
        while (i > 0 && qResults[i - 1].Id > c.Id) { qResults[i] = qResults[i - 1]; i--; }
        qResults[i] = c;
    }

    // ---------------------------------------------------------------- rays

    /// <summary>The nearest collider along the ray. The direction need not be unit length; a ray starting inside a collider does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Ray(origin, direction, maxDistance, layerMask, triggers, null, out hit) > 0;

    /// <summary>
    /// Makes the same search for the nearest hit as the overload above and discards it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Ray(origin, direction, maxDistance, layerMask, triggers, null, out _) > 0;

    /// <summary>Fills <paramref name="results"/> with the hits along the ray, nearest first (the nearest ones when it is too small); returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => results.Length == 0 ? 0 : Ray(origin, direction, maxDistance, layerMask, triggers, results, out _);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        while (true)
        {
            int n = Ray(origin, direction, maxDistance, layerMask, triggers, scratchHits, out _);
            // A full buffer cannot be told from a cut-off one, so only a count below its length is
            // accepted. Exactly 16 hits in 16 places cause a second pass with 32.
            if (n < scratchHits.Length)
            {
                var result = scratchHits.AsSpan(0, n).ToArray();
                Array.Clear(scratchHits);
                return result;
            }
            scratchHits = new RaycastHit[scratchHits.Length * 2];
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int Ray(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, RaycastHit[]? results, out RaycastHit nearest)
    {
        nearest = default;
        float len = direction.Length();
        // The negated comparisons also turn away NaN. An infinite maxDistance is allowed.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0) || !IsFinite(origin)) return 0;
        EnsureBuilt();
        if (builtCount == 0) return 0;
        // With a unit direction, t is a distance in world units and compares directly with rMax.
        rOrigin = origin; rDir = direction / len; rMax = maxDistance;
        qMask = mask; qTriggers = triggers;
        rResults = results; rCount = 0; rBest = null; rBestT = float.PositiveInfinity;
        NextStamp();
        // Going first, an oversize hit can already set rBestT and let Traverse stop early.
        for (int k = 0; k < oversizeCount; k++) RayCandidate(oversize[k]);
        if (!gridEmpty) Traverse();
        rResults = null;
        if (results is not null) return rCount;
        if (rBest is null) return 0;
        nearest = new RaycastHit(rBest, rOrigin + rDir * rBestT, rBestNormal, rBestT);
        rBest = null;
        return 1;
    }

    /// <summary>Walks the grid cells along the ray (3D DDA), clipped to the cells that hold anything.</summary>
    private void Traverse()
    {
        var wc = worldCells;
        var wmin = new Vector3(wc.X0, wc.Y0, wc.Z0) * cellSize;
        // The last cell reaches to its far edge, hence the + 1.
        var wmax = new Vector3(wc.X1 + 1f, wc.Y1 + 1f, wc.Z1 + 1f) * cellSize;
        float t0 = 0, t1 = rMax;
        for (int a = 0; a < 3; a++)
        {
            float o = rOrigin[a], d = rDir[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this pair of planes either lies between them throughout or
                // misses the box.
                if (o < wmin[a] || o > wmax[a]) return;
                continue;
            }
            // Distances to the two planes: from -4 along +1 with planes at 0 and 8 they are 4 and
            // 12. For a negative direction they come out reversed and are swapped.
            float ta = (wmin[a] - o) / d, tb = (wmax[a] - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return;
        }

        var p0 = rOrigin + rDir * t0;
        // Finite even for an unlimited ray, since a unit direction has at least one axis that
        // bounds t1.
        var p1 = rOrigin + rDir * t1;
        // Rounding can put a point on the boundary into the cell just outside, so both ends are
        // clamped to the occupied box.
        int x = Math.Clamp(Cell(p0.X), wc.X0, wc.X1), y = Math.Clamp(Cell(p0.Y), wc.Y0, wc.Y1), z = Math.Clamp(Cell(p0.Z), wc.Z0, wc.Z1);
        int ex = Math.Clamp(Cell(p1.X), wc.X0, wc.X1), ey = Math.Clamp(Cell(p1.Y), wc.Y0, wc.Y1), ez = Math.Clamp(Cell(p1.Z), wc.Z0, wc.Z1);
        // Each step crosses one face, so the count is the sum of the axis differences plus the
        // first cell: (0,0,0) to (3,2,0) is 6.
        long cells = Math.Abs((long)ex - x) + Math.Abs((long)ey - y) + Math.Abs((long)ez - z) + 1;
        if (cells > RayCellBudget)
        {
            for (int i = 0; i < builtCount; i++)
                if (placement[i] == InGrid) RayCandidate(i);
            return;
        }

        int sx = Math.Sign(rDir.X), sy = Math.Sign(rDir.Y), sz = Math.Sign(rDir.Z);
        // Distance from the ray's origin to the next cell face on this axis: the far face going
        // up, the near one going down. With size 4, cell 1, origin 0 and direction +1 it is 8. An
        // axis without movement gets infinity and is never stepped.
        float nextX = sx != 0 ? ((x + (sx > 0 ? 1 : 0)) * cellSize - rOrigin.X) / rDir.X : float.PositiveInfinity;
        float nextY = sy != 0 ? ((y + (sy > 0 ? 1 : 0)) * cellSize - rOrigin.Y) / rDir.Y : float.PositiveInfinity;
        float nextZ = sz != 0 ? ((z + (sz > 0 ? 1 : 0)) * cellSize - rOrigin.Z) / rDir.Z : float.PositiveInfinity;
        // Distance between two faces on this axis: size 4 at a direction component of 0.5 gives 8.
        float dx = sx != 0 ? cellSize / MathF.Abs(rDir.X) : float.PositiveInfinity;
        float dy = sy != 0 ? cellSize / MathF.Abs(rDir.Y) : float.PositiveInfinity;
        float dz = sz != 0 ? cellSize / MathF.Abs(rDir.Z) : float.PositiveInfinity;
        bool nearestOnly = rResults is null;

        // The expected number of cells plus a few for rounding, so the walk is sure to end.
        for (long guard = cells + 3; guard > 0; guard--)
        {
            int b = Hash(x, y, z) & tableMask;
            for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++) RayCandidate(entries[e]);
            float exit = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            // Nothing in a later cell can be nearer than a hit inside the cells walked so far.
            if (nearestOnly && rBest is not null && rBestT <= exit) return;
            if (exit > t1) return;
            // Steps over whichever face comes first. On a tie x goes before y and y before z,
            // passing through the cells between one at a time.
            if (nextX <= nextY && nextX <= nextZ)
            {
                x += sx; nextX += dx;
                // Beyond the occupied box there are no more entries to find.
                if (x < wc.X0 || x > wc.X1) return;
            }
            else if (nextY <= nextZ)
            {
                y += sy; nextY += dy;
                if (y < wc.Y0 || y > wc.Y1) return;
            }
            else
            {
                z += sz; nextZ += dz;
                if (z < wc.Z0 || z > wc.Z1) return;
            }
        }
    }

    private void RayCandidate(int slot)
    {
        if (stamps[slot] == stamp) return;
        stamps[slot] = stamp;
        var c = built[slot];
        if (!Accepts(c, qMask, qTriggers) || !c.TryGetShape(out var s)) return;
        if (!PhysicsMath.Ray(s, rOrigin, rDir, out float t, out var normal) || t > rMax) return;
        if (rResults is null)
        {
            // Equal distances go to the lower id, so the answer does not depend on the order of
            // the walk.
            if (t < rBestT || (t == rBestT && rBest is not null && c.Id < rBest.Id))
            {
                rBest = c; rBestT = t; rBestNormal = normal;
            }
            return;
        }
        // Sorted by distance (then id), keeping the nearest when the buffer is full.
        int cap = rResults.Length;
        int i;
        // With a full buffer of two holding distances 2 and 7, a hit at 5 replaces 7, while one at
        // 9 is dropped.
        if (rCount < cap) i = rCount++;
        else if (Before(t, c.Id, rResults[cap - 1])) i = cap - 1;
        else return;
        while (i > 0 && Before(t, c.Id, rResults[i - 1])) { rResults[i] = rResults[i - 1]; i--; }
        rResults[i] = new RaycastHit(c, rOrigin + rDir * t, normal, t);
    }

    private static bool Before(float t, int id, in RaycastHit h) => t < h.Distance || (t == h.Distance && id < h.Collider.Id);
}
