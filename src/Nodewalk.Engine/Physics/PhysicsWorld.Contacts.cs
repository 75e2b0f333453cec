namespace Nodewalk.Engine;

/// <summary>
/// Trigger contacts. After each FixedUpdate pass every pair of overlapping colliders of which at least one is a
/// trigger is compared with the pairs of the step before: a new pair reports enter, a vanished pair exit, to
/// every live behaviour of both objects. A pair vanishes when the shapes part, when either collider is
/// disabled, deactivated or destroyed, or when a collider stops being a trigger; what happened between two
/// steps and was undone by the next one reports nothing.
/// <para>
/// Colliders on the same object never pair. Touching shapes do not count as overlapping
/// (<see cref="PhysicsMath.ContactSlack"/>), and layer pairs switched off with
/// <see cref="IgnoreLayerCollision"/> make no contacts.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly struct ContactPair
    {
        public ContactPair(Collider a, Collider b, long key) { A = a; B = b; Key = key; }
        public readonly Collider A, B;
        public readonly long Key;
    }

    private readonly Dictionary<long, ContactPair> active = new(256);
    private readonly HashSet<long> current = new(256);
    private readonly List<ContactPair> entering = new(64);
    private readonly List<ContactPair> leaving = new(64);
    private int contactSlot;

    /// <summary>The physics step's contact pass, run by the world after each FixedUpdate pass.</summary>
    internal void Step()
    {
        stepCount++;
        Rebuild();
        FindContacts();
        Report();
    }

    // The first contact of a process looks the pair sets' comparers up, which makes a few small objects; done
    // here, it falls into the world's making and not into the first hop onto a platform.
    private void WarmContacts()
    {
        current.Add(0);
        current.Clear();
        _ = active.ContainsKey(0);
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void FindContacts()
    {
        current.Clear();
        entering.Clear();
        leaving.Clear();
        for (int i = 0; i < builtCount; i++)
        {
            if (placement[i] == NoShape) continue;
            var c = built[i];
            if (!c.IsTrigger || !c.LiveEnabled) continue;
            contactSlot = i;
            NextStamp();
            stamps[i] = stamp;
            for (int k = 0; k < oversizeCount; k++) ContactCandidate(oversize[k]);
            if (gridEmpty) continue;
            ref var cb = ref cellBoxes[i];
            if (placement[i] == Oversize || cb.Count > QueryCellBudget)
            {
                for (int j = 0; j < builtCount; j++)
                    if (placement[j] == InGrid) ContactCandidate(j);
                continue;
            }
            for (int x = cb.X0; x <= cb.X1; x++)
                for (int y = cb.Y0; y <= cb.Y1; y++)
                    for (int z = cb.Z0; z <= cb.Z1; z++)
                    {
                        int b = Hash(x, y, z) & tableMask;
                        for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++) ContactCandidate(entries[e]);
                    }
        }

        foreach (var kv in active)
            if (!current.Contains(kv.Key)) leaving.Add(kv.Value);
        for (int i = 0; i < leaving.Count; i++) active.Remove(leaving[i].Key);
        for (int i = 0; i < entering.Count; i++) active[entering[i].Key] = entering[i];
    }

    private void ContactCandidate(int j)
    {
        if (stamps[j] == stamp) return;
        stamps[j] = stamp;
        if (placement[j] == NoShape) return;
        var other = built[j];
        if (!other.LiveEnabled) return;
        int i = contactSlot;
        // Two triggers: the pair is taken from the pass of the first one.
        if (other.IsTrigger && j < i) return;
        var trigger = built[i];
        var ga = trigger.GameObject;
        var gb = other.GameObject;
        if (ReferenceEquals(ga, gb) || !LayersTouch(ga.Layer, gb.Layer)) return;
        if (!PhysicsMath.AabbOverlap(shapes[i], shapes[j]) || !PhysicsMath.Overlap(shapes[i], shapes[j], PhysicsMath.ContactSlack)) return;
        long key = PairKey(trigger.Id, other.Id);
        if (!current.Add(key)) return;
        if (!active.ContainsKey(key)) entering.Add(new ContactPair(trigger, other, key));
    }

    private bool IsLive(Collider c) => c.Owner == this && c.Slot >= 0 && c.LiveEnabled;

    private void Report()
    {
        // Exits first, so a collider moved from one volume into another leaves before it arrives.
        for (int i = 0; i < leaving.Count; i++)
        {
            var p = leaving[i];
            Deliver(p.A, p.B, false);
            Deliver(p.B, p.A, false);
        }
        for (int i = 0; i < entering.Count; i++)
        {
            var p = entering[i];
            // Switched off by an earlier report of this step: it never entered, so it will not exit either.
            if (!IsLive(p.A) || !IsLive(p.B))
            {
                active.Remove(p.Key);
                continue;
            }
            Deliver(p.A, p.B, true);
            Deliver(p.B, p.A, true);
        }
        leaving.Clear();
        entering.Clear();
    }

    private void Deliver(Collider self, Collider other, bool enter)
    {
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.LiveEnabled || (b.HookMask & Hooks.Trigger) == 0) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                world.StepFault(e, enter ? "OnTriggerEnter" : "OnTriggerExit", b);
            }
        }
    }
}
