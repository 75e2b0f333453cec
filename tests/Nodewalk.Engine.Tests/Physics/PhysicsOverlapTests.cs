/*
 * Tests the sphere and box overlap queries, and the grid that narrows down which colliders a query
 * looks at. The first class uses small scenes whose distances can be worked out by hand. The
 * second fills a scene with seeded random colliders and compares the engine's answers with oracles
 * that ask each collider in turn, so a collider lost by the grid shows up as a mismatch. It also
 * covers the cell size limits and colliders registered before their scene is fully live.
 */
using System.Numerics;
using static Nodewalk.Engine.Tests.PhysicsKit;

namespace Nodewalk.Engine.Tests;

public class PhysicsOverlapTests
{
    [Fact]
    public void Sphere_check_finds_walls_only_on_the_masked_layers()
    {
        using var h = new Harness();
        // The name must be set after the Harness exists, since a new one starts with a fresh
        // table. The box takes the number 9, and the query finds it by name.
        LayerMask.SetLayerName(9, "Unwalkable");
        h.Register("Test", _ =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            Box("wall", new Vector3(3, 1.5f, 0), new Vector3(3, 3, 3), layer: 9);
        });
        h.Load("Test");
        int unwalkable = LayerMask.GetMask("Unwalkable");

        // The wall spans x 1.5 to 4.5. The centres at x = 0 and x = 6 are both 1.5 away from it,
        // twice the radius, so they miss.
        Assert.True(Physics.CheckSphere(new Vector3(3, 0, 0), 0.75f, unwalkable));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 0), 0.75f, unwalkable));
        Assert.False(Physics.CheckSphere(new Vector3(6, 0, 0), 0.75f, unwalkable));
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 0), 0.75f), "the floor is on the default layer");
    }

    [Fact]
    public void Sphere_overlap_lists_what_it_touches_in_creation_order()
    {
        using var h = Scene(() =>
        {
            Box("first", new Vector3(0, 0, 0));
            Sphere("second", new Vector3(1.2f, 0, 0), 0.5f, layer: 8);
            Box("third", new Vector3(0, 0, 1.2f), trigger: true);
            Box("away", new Vector3(5, 0, 0));
        });

        var all = new Collider[8];
        // The gaps from the query centre are 0 to "first", about 0.36 to "second" and 0.2 to
        // "third". Sorting by distance would put "third" before "second", so this tells creation
        // order apart from nearness.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0.5f, 0, 0.5f), 0.6f, all);
        Assert.Equal(new[] { "first", "second", "third" }, all.Take(n).Select(c => c.Name));

        Assert.Equal(new[] { "first", "third" }, Physics.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 0.6f, ~(1 << 8)).Select(c => c.Name));
        Assert.Equal(new[] { "first", "second" }, Physics.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 0.6f, LayerMask.AllLayers, QueryTriggers.Ignore).Select(c => c.Name));

        var one = new Collider[1];
        // A full buffer ends the count: the result is 1, the number written, not the 3 colliders
        // touched.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0.5f, 0, 0.5f), 0.6f, one));
        Assert.Equal("first", one[0].Name);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.75f, true)]
    public void Sphere_check_against_a_turned_box_uses_the_box_not_its_bounds(float radius, bool touches)
    {
        // The 45 degree turn points a face along (1, 0, 1). The query centre is 1.2 * 1.4142 =
        // 1.697 out in that direction and the face is at 1, which leaves 0.697, between the two
        // radii.
        using var h = Scene(() => Box("diamond", Vector3.Zero, new Vector3(2, 2, 2), rotation: Yaw(45)));

        // (1.2, 0, 1.2) is inside the turned box's bounds but 0.697 from the box itself.
        Assert.Equal(touches, Physics.CheckSphere(new Vector3(1.2f, 0, 1.2f), radius));
    }

    [Theory]
    [InlineData(2f, 0f, false)]
    [InlineData(3f, 0f, true)]
    [InlineData(3f, 90f, false)]
    [InlineData(3f, 10f, true)]
    [InlineData(3f, 45f, false)]
    public void Box_check_is_oriented(float halfLength, float yaw, bool touches)
    {
        // The post starts at x = 2.5. A half length of 2 falls short and 3 reaches it. Turned 10
        // degrees, the box's axis crosses x = 2.5 at z offset 0.44, within the post's 0.5. At 45
        // degrees its farthest corner is at x = 2.19, and at 90 it lies along z.
        using var h = Scene(() => Box("post", new Vector3(3, 0, 0)));

        var half = new Vector3(halfLength, 0.5f, 0.1f);
        Assert.Equal(touches, Physics.CheckBox(Vector3.Zero, half, Yaw(yaw)));
        var found = new Collider[4];
        Assert.Equal(touches ? 1 : 0, Physics.OverlapBoxNonAlloc(Vector3.Zero, half, found, Yaw(yaw)));
    }

    [Fact]
    public void Queries_count_touching_as_overlapping()
    {
        using var h = Scene(() => Box("cube", Vector3.Zero));

        // The sphere's edge meets the cube's face at exactly x = 0.5. These values are exact in
        // binary, so rounding does not decide the result.
        Assert.True(Physics.CheckSphere(new Vector3(1, 0, 0), 0.5f));
        Assert.True(Physics.CheckBox(new Vector3(1, 0, 0), new Vector3(0.5f)));
        Assert.False(Physics.CheckSphere(new Vector3(1.01f, 0, 0), 0.5f));
    }
}

public class PhysicsBroadPhaseTests
{
    private readonly struct RayProbe(Vector3 origin, Vector3 dir, float reach)
    {
        public readonly Vector3 Origin = origin, Dir = dir;
        public readonly float Reach = reach;
    }

    /// <summary>The nearest hit found by asking every collider on its own: no broad phase involved.</summary>
    private static (Collider? c, float d) Oracle(List<Collider> all, RayProbe p, int mask)
    {
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.Layer)) == 0) continue;
            // The strict comparison keeps the earlier collider in the list when two distances are
            // equal.
            if (c.Raycast(p.Origin, p.Dir, out var hit, p.Reach) && hit.Distance < bestD) { best = c; bestD = hit.Distance; }
        }
        return (best, bestD);
    }

    private static bool OracleSphere(List<Collider> all, Vector3 centre, float radius, int mask)
    {
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || (mask & (1 << c.Layer)) == 0) continue;
            // A centre inside a collider must come back as its own closest point, giving distance
            // 0 and so a touch.
            if (Vector3.Distance(c.ClosestPoint(centre), centre) <= radius) return true;
        }
        return false;
    }

    /// <summary>
    /// 4 is the default cell size. At 0.7 a box up to 6 long spans many cells, and at 50 the
    /// 60-wide field falls into very few.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(0.7f)]
    [InlineData(50f)]
    public void Grid_answers_match_asking_every_collider(float cellSize)
    {
        var all = new List<Collider>();
        using var h = Scene(() =>
        {
            var rnd = new Random(7);
            float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
            for (int i = 0; i < 300; i++)
            {
                var pos = new Vector3(R(-30, 30), R(-3, 3), R(-30, 30));
                int layer = rnd.Next(3) == 0 ? 8 : 0;
                Collider c = rnd.Next(2) == 0
                    ? Box($"box{i}", pos, new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 6)), layer: layer, rotation: MathUtil.FromEuler(R(0, 360), R(0, 360), R(0, 360)))
                    : Sphere($"ball{i}", pos, R(0.1f, 2), layer: layer);
                all.Add(c);
            }
            all.Add(Box("floor", new Vector3(0, -5, 0), new Vector3(400, 1, 400)));
            all.Add(Box("parked", new Vector3(1000, 1000, 1000)));
        });
        // Set after the colliders exist, so the change has to hold for a scene that is already
        // filled.
        h.World.Physics.CellSize = cellSize;

        var rnd2 = new Random(11);
        float Q(float a, float b) => a + (float)rnd2.NextDouble() * (b - a);
        int mask = ~(1 << 8);
        for (int i = 0; i < 400; i++)
        {
            var dir = Vector3.Normalize(new Vector3(Q(-1, 1), Q(-1, 1), Q(-1, 1)));
            var p = new RayProbe(new Vector3(Q(-40, 40), Q(-4, 6), Q(-40, 40)), dir, i % 3 == 0 ? float.PositiveInfinity : Q(1, 40));
            var (c, d) = Oracle(all, p, mask);
            bool hit = Physics.Raycast(p.Origin, p.Dir, out var got, p.Reach, mask);
            Assert.Equal(c is not null, hit);
            if (c is not null)
            {
                Assert.Equal(d, got.Distance, 1e-3f);
                Assert.Equal(c.Name, got.GameObject.Name);
            }

            var centre = new Vector3(Q(-35, 35), Q(-5, 5), Q(-35, 35));
            float radius = Q(0.1f, 3f);
            Assert.Equal(OracleSphere(all, centre, radius, mask), Physics.CheckSphere(centre, radius, mask));
        }

        // The parked box lies on this diagonal and on layer 0, so an unlimited ray is sure to meet
        // something.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(1, 1, 1), out var far, float.PositiveInfinity, 1 << 0)
            && far.Distance > 0);
    }

    [Fact]
    public void Cell_size_must_be_positive()
    {
        using var h = new Harness();
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.Physics.CellSize = 0);
        // NaN needs its own care, because a comparison such as value <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.Physics.CellSize = float.NaN);
        Assert.Equal(4f, h.World.Physics.CellSize);
    }

    [Fact]
    public void Colliders_registered_while_a_scene_goes_live_are_seen_by_early_queries_and_dropped_if_switched_off()
    {
        bool wallSeen = false, hiddenSeenInAwake = false;
        GameObject hidden = null!;
        using var h = new Harness();
        h.Register("Test", scene =>
        {
            var grid = new GameObject("grid");
            var probe = grid.AddComponent<Probe>();
            Box("wall", new Vector3(3, 0, 0));
            hidden = Box("hidden", new Vector3(6, 0, 0)).GameObject;
            // Runs while the scene is still going live. It registers the root objects by hand so
            // that queries can already see both boxes, then switches one off before loading ends.
            probe.OnAwake = () =>
            {
                var roots = new List<GameObject>();
                scene.GetRootObjects(roots);
                foreach (var r in roots) h.World.Physics.RegisterTree(r);
                wallSeen = Physics.CheckSphere(new Vector3(3, 0, 0), 0.75f);
                hiddenSeenInAwake = Physics.CheckSphere(new Vector3(6, 0, 0), 0.75f);
                hidden.SetActive(false);
            };
        });
        h.Load("Test");

        Assert.True(wallSeen);
        Assert.True(hiddenSeenInAwake);
        Assert.False(Physics.CheckSphere(new Vector3(6, 0, 0), 0.75f));
        Assert.True(Physics.CheckSphere(new Vector3(3, 0, 0), 0.75f));
        // One means that the wall was not registered twice and that the hidden box was dropped.
        Assert.Equal(1, h.World.Physics.ColliderCount);
    }
}
