/*
 * Checks the transform's rotation, parenting, aiming and sibling order, along with the Euler
 * conversions in MathUtil. The tests set values and read them back without stepping a frame, so
 * results must be current as soon as they are read.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly Harness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Compares by distance, as rotations through floats seldom give exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_ninety_turns_forward_into_right()
    {
        var t = new GameObject("a").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(new Vector3(0, 90, 0), t.EulerAngles);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 180, 0)]
    [InlineData(300, 10, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations, not the three angles, since different triples can stand for the
        // same rotation.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void World_position_goes_through_parents_and_reparenting_keeps_it()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then shift: (0,0,1) doubles to (0,0,2), the yaw of 90 makes it
        // (2,0,0), and the parent's position gives (12,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), child.LocalPosition);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_siblings_reorder()
    {
        var t = new GameObject("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);

        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        b.SetAsFirstSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        // b is a child of p, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(b));
    }
}
