/*
 * Checks where and in what colour a renderer draws, from its mesh offset and scale, through its
 * object's transform, to poses played by an animation on itself or a parent. Poses affect the draw
 * queries and end with the animation. Time advances by explicit world steps, so each expected pose
 * belongs to a known moment of its clip. The remaining tests cover the live renderer list, hiding,
 * the right-handed matrix and allocation-free queries.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Render;

public class MeshRendererTests : RenderFixture
{
    private static (GameObject parent, MeshRenderer child) Hierarchy()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, 0, 6);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);
        var r = child.AddComponent<MeshRenderer>();
        // The offset lies in the child's space, so the parent's scale of 2 makes it 1 unit in the
        // world. With the child at height 1 × 2 = 2, the drawn centre ends up at y = 3.
        r.Offset = new Vector3(0, 0.5f, 0);
        r.MeshScale = new Vector3(0.5f, 1, 0.5f);
        return (parent, r);
    }

    private static void NearM(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(a[i, j] - b[i, j]) < 1e-4f, $"[{i},{j}] {a} vs {b}");
    }

    [Fact]
    public void Without_animation_the_draw_matrix_is_the_mesh_matrix_times_local_to_world()
    {
        var (_, r) = Hierarchy();
        // With row vectors the left matrix acts first: the mesh is sized and offset, then carried
        // into the world.
        NearM(r.MeshMatrix * r.Transform.LocalToWorld, r.GetDrawMatrix());
        // Parent at (3,0,6) turned +90° about y: the child's local +z becomes world +x, all scaled by 2.
        Near(new Vector3(3 + 2, 2 + 1, 6), r.GetDrawCentre());
    }

    [Fact]
    public void An_animation_on_a_parent_moves_its_child_shapes_and_tints_them()
    {
        var (parent, r) = Hierarchy();
        var before = r.GetDrawCentre();
        var anim = parent.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Hop(height: 1f, duration: 1f));
        anim.AddClip(PoseClips.Flash(Color.Blue, duration: 1f));

        anim.Play("Hop");
        // Two quarter-second steps reach the middle of the one-second clip, where the hop is at
        // its full height of 1.
        H.World.Step(0.25f);
        H.World.Step(0.25f);
        // The hop offset is in the parent's parent space: straight up one unit, not scaled by the parent.
        Near(before + new Vector3(0, 1, 0), r.GetDrawCentre());

        // Playing the second clip takes over from the hop, and two more steps bring the flash to
        // its middle, where the tint is fully blue.
        anim.Play("Flash");
        H.World.Step(0.25f);
        H.World.Step(0.25f);
        Assert.True(r.GetDrawColor().Approximately(Color.Blue), r.GetDrawColor().ToString());

        // The pose is dropped at once: position and colour are back to normal without another
        // step.
        anim.Enabled = false;
        Near(before, r.GetDrawCentre());
        Assert.Equal(Color.White, r.GetDrawColor());
    }

    [Fact]
    public void Pose_rotation_and_scale_act_about_the_objects_own_pivot()
    {
        var go = new GameObject("spinner");
        go.Transform.Position = new Vector3(5, 0, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Offset = new Vector3(0, 0, 1);
        var anim = go.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Spin(duration: 4f));
        anim.Play("Spin");
        // Three thirds of a second make a quarter of the 4 s turn. The offset of 1 then points
        // along +x from the pivot at 5, giving 6.
        H.World.Step(1f / 3f);
        H.World.Step(1f / 3f);
        H.World.Step(1f / 3f);
        // A quarter turn: the shape's local +z swings to +x around the object's position.
        Near(new Vector3(6, 0, 0), r.GetDrawCentre(), 1e-2f);
    }

    [Fact]
    public void Right_handed_draw_matrix_mirrors_the_drawn_points_and_keeps_winding()
    {
        var (_, r) = Hierarchy();
        var m = r.GetDrawMatrix();
        // Takes mirrored input and yields mirrored output, so it must equal un-mirroring the
        // point, applying the normal matrix and mirroring the result.
        var rh = r.GetRightHandedDrawMatrix();
        foreach (var g in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.1f, 0.3f) })
            Near(RenderMath.ToRightHanded(Vector3.Transform(RenderMath.FromRightHanded(g), m)), Vector3.Transform(g, rh), 1e-4f);
        // Each mirror flips the sign of the determinant, and two of them cancel out. A changed
        // sign would turn front faces into back faces.
        Assert.Equal(MathF.Sign(m.GetDeterminant()), MathF.Sign(rh.GetDeterminant()));
    }

    [Fact]
    public void The_draw_list_holds_exactly_the_live_enabled_renderers()
    {
        // Fetched once and read again after each change, so the same list object has to follow the
        // world.
        var list = H.World.Render.Renderers;
        var (parent, child) = Hierarchy();
        var other = new GameObject("other").AddComponent<MeshRenderer>();
        Assert.Equal(2, list.Count);

        // Switching off the parent removes the child's renderer, although the child itself was not
        // touched.
        parent.SetActive(false);
        Assert.Equal(new[] { other }, list);
        parent.SetActive(true);
        other.Enabled = false;
        Assert.Equal(new[] { child }, list);
        other.Enabled = true;

        EngineObject.Destroy(child.GameObject);
        // Destruction is given a step to take effect before the list is read.
        H.Step();
        Assert.Equal(new[] { other }, list);
        Assert.Equal(1, H.World.Render.RendererSpan.Length);
    }

    [Fact]
    public void Hidden_renderers_and_hiding_poses_are_not_drawn()
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        Assert.True(r.ShouldDraw);
        r.Visible = false;
        Assert.False(r.ShouldDraw);
        r.Visible = true;

        var anim = r.GameObject.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Shrink(duration: 0.1f));
        anim.Play("Shrink");
        // Runs to twice the clip's length, so the shrunken pose must go on hiding the shape after
        // the clip has ended, until Stop removes it.
        H.RunFor(0.2f);
        Assert.False(r.ShouldDraw);
        anim.Stop();
        Assert.True(r.ShouldDraw);
    }

    [Fact]
    public void Drawing_queries_allocate_nothing()
    {
        var (parent, r) = Hierarchy();
        // Puts an animator above the renderer, so the queries are measured with one in the
        // hierarchy.
        parent.AddComponent<Animator>();
        void Queries()
        {
            for (int i = 0; i < 1000; i++)
            {
                // Walking a span creates no enumerator object, so the loop itself adds nothing to
                // the count.
                foreach (var x in H.World.Render.RendererSpan)
                {
                    x.GetDrawMatrix();
                    x.GetRightHandedDrawMatrix();
                    x.GetDrawColor();
                    _ = x.ShouldDraw;
                }
            }
        }
        // A first pass gets one-time costs out of the way before allocations are measured.
        Queries();
        Assert.Equal(0, SteadyAllocation.Least(Queries));
    }
}
