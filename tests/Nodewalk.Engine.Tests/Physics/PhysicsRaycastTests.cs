/*
 * Tests ray queries against boxes and spheres: which collider is reported, at what distance, and
 * with which point and normal. Most tests build a small scene through PhysicsKit, cast along an
 * axis and compare with distances worked out from the shapes. The rest cover what a query leaves
 * out (layers, triggers, reach, colliders that are switched off) and how the broad phase follows
 * moved, huge and distant objects. Queries run straight after loading; a frame is stepped where
 * destruction or movement has to be taken in.
 */
using System.Numerics;
using static Nodewalk.Engine.Tests.PhysicsKit;

namespace Nodewalk.Engine.Tests;

public class PhysicsRaycastTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Ray_reports_the_nearest_of_several_colliders_with_point_and_normal()
    {
        BoxCollider near = null!;
        using var h = Scene(() =>
        {
            Box("far", new Vector3(0, 0, 10));
            near = Box("near", new Vector3(0, 0, 5));
            Box("farther", new Vector3(0, 0, 20));
            Sphere("beside", new Vector3(3, 0, 2));
        });

        // The direction is not unit length on purpose.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit));

        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, Tol);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);
    }

    [Fact]
    public void Ray_that_meets_nothing_reports_no_hit()
    {
        using var h = Scene(() => Box("box", new Vector3(0, 0, 5)));

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.False(hit.HasHit);
        // A zero direction and a NaN origin count as a miss and do not throw.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(LayerMask.AllLayers, "near")]
    [InlineData(~(1 << 8), "far")]
    [InlineData(1 << 8, "near")]
    [InlineData(1 << 0, "far")]
    [InlineData(1 << 9, null)]
    public void Layer_mask_leaves_out_colliders_on_other_layers(int mask, string? expected)
    {
        using var h = Scene(() =>
        {
            Box("near", new Vector3(0, 0, 3), layer: 8);
            Box("far", new Vector3(0, 0, 6), layer: 0);
        });

        bool hitSomething = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);

        Assert.Equal(expected is not null, hitSomething);
        // The name is read only when a hit is expected, as a miss has no collider to name.
        if (expected is not null) Assert.Equal(expected, hit.GameObject.Name);
    }

    [Fact]
    public void Default_layers_skip_the_ignore_raycast_layer()
    {
        using var h = Scene(() =>
        {
            Box("ignored", new Vector3(0, 0, 3), layer: LayerTable.IgnoreRaycast);
            Box("seen", new Vector3(0, 0, 6));
        });

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var byDefault));
        Assert.Equal("seen", byDefault.GameObject.Name);
        // The same ray with the full mask meets the nearer box, which shows that the mask alone
        // hid it before.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var all, 100f, LayerMask.AllLayers));
        Assert.Equal("ignored", all.GameObject.Name);
    }

    [Theory]
    [InlineData(QueryTriggers.Collide, "volume")]
    [InlineData(QueryTriggers.Ignore, "wall")]
    public void Triggers_are_hit_unless_the_query_ignores_them(QueryTriggers triggers, string expected)
    {
        using var h = Scene(() =>
        {
            Box("volume", new Vector3(0, 0, 3), trigger: true);
            Box("wall", new Vector3(0, 0, 6));
        });

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, LayerMask.DefaultRaycastLayers, triggers));
        Assert.Equal(expected, hit.GameObject.Name);
        // The wall starts at z = 5.5, far from this small sphere, so the trigger volume alone
        // decides the answer.
        Assert.Equal(triggers == QueryTriggers.Collide, Physics.CheckSphere(new Vector3(0, 0, 3), 0.2f, LayerMask.AllLayers, triggers));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var h = Scene(() =>
        {
            Box("around", Vector3.Zero, new Vector3(2, 2, 2));
            Sphere("ball", Vector3.Zero, 1.5f);
            Box("ahead", new Vector3(0, 0, 5));
        });

        // The origin is inside both the box and the ball, so neither is reported, and the front
        // face at 4.5 is the first hit.
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit));
        Assert.Equal("ahead", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, Tol);

        // From outside, they are hit again: the ball's surface comes before the box's face.
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, -4), Vector3.UnitZ, out var outside));
        // At y = 0.5 the ball's surface is at z = -sqrt(1.5² - 0.5²) = -1.414, and the box's face
        // is at z = -1.
        Assert.Equal("ball", outside.GameObject.Name);
    }

    /// <summary>
    /// The front face is 4.5 away, so 4.4 stops short and 4.6 gets there. A zero or negative reach
    /// gives a miss, not an error.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Reach_limits_the_ray(float maxDistance, bool hits)
    {
        using var h = Scene(() => Box("box", new Vector3(0, 0, 5)));

        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    [Fact]
    public void Box_is_turned_by_its_rotation()
    {
        using var h = Scene(() =>
        {
            // A beam 4 long along its own z, turned a quarter about y so that it lies along x.
            Box("beam", Vector3.Zero, new Vector3(1, 1, 4), rotation: Yaw(90));
            Box("diamond", new Vector3(20, 0, 0), rotation: Yaw(45));
        });

        // Turned, the beam spans x -2 to 2 and z -0.5 to 0.5. Left unturned it would end at x =
        // 0.5 and this ray would miss it.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, -10), Vector3.UnitZ, out var side));
        Assert.Equal("beam", side.GameObject.Name);
        Assert.Equal(9.5f, side.Distance, Tol);
        Assert.False(Physics.Raycast(new Vector3(-10, 0, 1.5f), Vector3.UnitX, 15f), "the beam is only 1 deep in z now");

        // A unit cube turned 45 degrees: the front face at x = 0.2 lies at z = -(0.7071 - 0.2).
        Assert.True(Physics.Raycast(new Vector3(20.2f, 0, -10), Vector3.UnitZ, out var face));
        Assert.Equal("diamond", face.GameObject.Name);
        // 10 - (0.7071 - 0.2) = 9.493. The looser tolerance allows for the rounding in the turned
        // shape.
        Assert.Equal(10f - (MathF.Sqrt(0.5f) - 0.2f), face.Distance, 1e-3f);
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), face.Normal);
        // Inside the cube's bounds but outside the turned cube.
        Assert.False(Physics.Raycast(new Vector3(20.65f, 0, -10), Vector3.UnitZ, 9.5f));
    }

    [Fact]
    public void Child_box_follows_a_turned_and_scaled_parent()
    {
        using var h = Scene(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.Rotation = Yaw(90);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            child.AddComponent<BoxCollider>();
        });

        // Local +z of the parent is world +x: the child sits at (12, 0, 0), 2 units wide.
        Assert.True(Physics.Raycast(new Vector3(12.9f, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Equal("child", hit.GameObject.Name);
        Assert.Equal(9f, hit.Distance, Tol);
        Assert.False(Physics.Raycast(new Vector3(10.9f, 0, -10), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Sphere_radius_grows_with_the_largest_scale_axis()
    {
        using var h = Scene(() =>
        {
            var s = Sphere("ball", Vector3.Zero, 0.5f);
            // The largest axis is 3, so the radius becomes 0.5 * 3 = 1.5 in each direction, even
            // along x where the scale is 1.
            s.Transform.LocalScale = new Vector3(1, 3, 2);
        });

        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var centre));
        Assert.Equal(8.5f, centre.Distance, Tol);
        Near(new Vector3(0, 0, -1), centre.Normal);
        Assert.True(Physics.Raycast(new Vector3(1.2f, 0, -10), Vector3.UnitZ, out var offset));
        // At x = 1.2 the surface is at z = -sqrt(1.5² - 1.2²) = -0.9. The next ray, at x = 1.6,
        // passes outside the radius.
        Assert.Equal(10f - 0.9f, offset.Distance, 1e-3f);
        Assert.False(Physics.Raycast(new Vector3(1.6f, 0, -10), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Non_alloc_cast_sorts_hits_and_keeps_the_nearest_when_short_of_room()
    {
        using var h = Scene(() =>
        {
            // Created out of order, so the sorted result cannot come from creation order.
            Box("d", new Vector3(0, 0, 12));
            Box("b", new Vector3(0, 0, 6));
            Box("a", new Vector3(0, 0, 3));
            Box("c", new Vector3(0, 0, 9));
            Box("aside", new Vector3(5, 0, 9));
        });

        var room = new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, room);
        // Just the first n slots are read, since the buffer has more room than there are hits.
        Assert.Equal(new[] { "a", "b", "c", "d" }, room.Take(n).Select(x => x.GameObject.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f, 11.5f }, room.Take(n).Select(x => x.Distance));

        var small = new RaycastHit[2];
        // "d" was created first but is the farthest, so filling the two slots in creation order
        // would give the wrong pair.
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, small));
        Assert.Equal(new[] { "a", "b" }, small.Select(x => x.GameObject.Name));

        // A reach of 9 takes in "c" at 8.5 and leaves out "d" at 11.5.
        Assert.Equal(3, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, room, 9f));
        Assert.Equal(new[] { "a", "b", "c", "d" }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Select(x => x.GameObject.Name));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        BoxCollider box = null!;
        using var h = Scene(() => box = Box("box", new Vector3(0, 0, 5)));

        // Enabling and activating take effect without a step. Each miss is followed by a hit once
        // the state is restored, so the state and not the ray explains the miss.
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        box.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        box.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        box.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        EngineObject.Destroy(box.GameObject);
        // Destruction is checked after a step, and the collider must then be gone from the physics
        // count as well.
        h.Step();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.Equal(0, h.World.Physics.ColliderCount);
    }

    [Fact]
    public void Moved_collider_is_seen_where_it_is()
    {
        BoxCollider box = null!;
        using var h = Scene(() => box = Box("box", new Vector3(0, 0, 5)));
        // Confirms that the box is found at its old place before it moves, so that the later miss
        // means something.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));

        box.Transform.Position = new Vector3(40, 0, 5);
        // Moved away: the old place is empty at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        // Moved in: found once the broad phase has caught up (a sync, or the next frame).
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(40, 0, 0), Vector3.UnitZ, 100f));

        box.Transform.Position = new Vector3(-40, 0, 5);
        // Here a stepped frame brings the broad phase up to date, with no explicit sync.
        h.Step();
        Assert.True(Physics.Raycast(new Vector3(-40, 0, 0), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Huge_and_far_away_colliders_are_found()
    {
        using var h = Scene(() =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(500, 1, 500));
            Box("parked", new Vector3(1000, 1000, 1000));
            Box("near", new Vector3(2, 2, 2));
        });

        Assert.True(Physics.Raycast(new Vector3(100, 5, 100), -Vector3.UnitY, out var down));
        Assert.Equal("floor", down.GameObject.Name);
        Assert.Equal(5f, down.Distance, Tol);

        // The ray starts beyond "near", which ends at 2.5 on each axis, and runs along the
        // diagonal to the parked box.
        Assert.True(Physics.Raycast(new Vector3(10, 10, 10), Vector3.One, out var far));
        Assert.Equal("parked", far.GameObject.Name);
        // The parked box's top is at y = 1000.5, a gap of 0.5 against a radius of 0.6. The next
        // check is 0.05 above the floor, well away from its centre.
        Assert.True(Physics.CheckSphere(new Vector3(1000, 1001, 1000), 0.6f));
        Assert.True(Physics.CheckSphere(new Vector3(-200, 0.05f, 200), 0.1f));
    }

    [Fact]
    public void Collider_casts_and_closest_point_use_its_own_shape()
    {
        BoxCollider box = null!;
        // A quarter turn maps this cube onto itself, so its faces stay at z = 4 and 6 and its
        // bounds are simply the centre plus or minus 1.
        using var h = Scene(() => box = Box("box", new Vector3(0, 0, 5), new Vector3(2, 2, 2), rotation: Yaw(90)));

        Assert.True(box.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, Tol);
        Assert.False(box.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 3f));
        Near(new Vector3(1, 0, 5), box.ClosestPoint(new Vector3(3, 0, 5)));
        // A point inside the box is returned unchanged, not pushed out to the surface.
        Near(new Vector3(0, 0, 5), box.ClosestPoint(new Vector3(0, 0, 5)));
        Near(new Vector3(-1, -1, 4), box.Bounds.Min);
        Near(new Vector3(1, 1, 6), box.Bounds.Max);
    }
}
