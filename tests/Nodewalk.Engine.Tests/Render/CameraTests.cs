/*
 * Checks that a camera's mappings agree with each other: world to screen, screen to world, pixel
 * rays, the view-projection matrix and the mirrored right-handed view. A few tests pin known
 * points to exact pixels; the others compare one mapping with another, so they lean on those
 * pinned results. Screen points hold pixels in X and Y, with Y growing upwards from the bottom,
 * and the distance along the camera's forward axis in Z. The fixture supplies the world, the
 * camera factory and the tolerance checks.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Render;

public class CameraTests : RenderFixture
{
    public CameraTests()
    {
        // The expected pixels rest on this size: the centre is (400, 300) and the aspect is 4/3.
        H.World.Screen.Width = 800;
        H.World.Screen.Height = 600;
    }

    private Camera LookingDown(bool orthographic = true)
    {
        // Pitched by 50 degrees and turned by 30, so no view axis lines up with a world axis and a
        // swapped or flipped axis changes the results.
        var cam = MakeCamera(new Vector3(3, 20, -12), new Vector3(50, 30, 0));
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        return cam;
    }

    [Fact]
    public void Orthographic_view_centre_is_the_screen_centre_and_size_is_half_the_height()
    {
        var cam = LookingDown();
        var t = cam.Transform;
        var centre = t.Position + t.Forward * 10;

        Near(new Vector3(400, 300, 10), cam.WorldToScreenPoint(centre));
        // An orthographic size of 5 counts from the centre to the edge, so 5 units up lands on the
        // top row, 600, and 5 down on row 0.
        Near(new Vector3(400, 600, 10), cam.WorldToScreenPoint(centre + t.Up * 5));
        Near(new Vector3(400, 0, 10), cam.WorldToScreenPoint(centre - t.Up * 5));
        // Half the width is size × aspect.
        Near(new Vector3(800, 300, 10), cam.WorldToScreenPoint(centre + t.Right * (5f * 800 / 600)));
        // Distance along the view does not move an orthographic point on the screen.
        Near(new Vector3(400, 300, 30), cam.WorldToScreenPoint(centre + t.Forward * 20));
    }

    [Fact]
    public void Perspective_edges_follow_the_vertical_field_of_view()
    {
        var cam = LookingDown(orthographic: false);
        var t = cam.Transform;
        float d = 8;
        var centre = t.Position + t.Forward * d;
        // Half of the 60 degree field is 30, so at depth 8 the top edge lies 8 × tan 30° ≈ 4.62
        // units above the centre.
        float half = d * MathF.Tan(30f * MathUtil.Deg2Rad);

        Near(new Vector3(400, 300, d), cam.WorldToScreenPoint(centre));
        Near(new Vector3(400, 600, d), cam.WorldToScreenPoint(centre + t.Up * half));
        // The half width is 4.62 × 4/3 ≈ 6.16. Working from the left keeps this in floats; a
        // bracketed 800 / 600 would be integer division and give 1.
        Near(new Vector3(0, 300, d), cam.WorldToScreenPoint(centre - t.Right * half * 800 / 600));
    }

    [Fact]
    public void Turning_ninety_degrees_about_y_looks_along_plus_x_with_minus_z_on_the_right()
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        cam.OrthographicSize = 5;

        // After the turn, forward is +x, so the point's x of 4 comes back as its depth.
        Near(new Vector3(400, 300, 4), cam.WorldToScreenPoint(new Vector3(4, 0, 0)));
        var right = cam.WorldToScreenPoint(new Vector3(4, 0, -2));
        Assert.True(right.X > 400, $"a point at -z should be right of centre, got {right}");
        var up = cam.WorldToScreenPoint(new Vector3(4, 2, 0));
        Assert.True(up.Y > 300, $"a point above should be above centre, got {up}");
    }

    [Theory]
    [InlineData(true, 0f, 0f, 1f)]
    [InlineData(true, 123f, 456f, 7.5f)]
    [InlineData(true, 800f, 600f, 40f)]
    [InlineData(false, 0f, 0f, 1f)]
    [InlineData(false, 123f, 456f, 7.5f)]
    [InlineData(false, 799f, 1f, 300f)]
    public void Screen_to_world_and_back_round_trips(bool orthographic, float x, float y, float z)
    {
        var cam = LookingDown(orthographic);
        var screen = new Vector3(x, y, z);
        var world = cam.ScreenToWorldPoint(screen);
        // A round trip alone would accept an error made alike in both directions; the pinned
        // pixels in the tests above exclude that.
        Near(screen, cam.WorldToScreenPoint(world), 2e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_through_a_pixel_passes_through_what_shows_at_that_pixel(bool orthographic)
    {
        var cam = LookingDown(orthographic);
        var target = new Vector3(1, 0, 2);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));

        Near(1f, ray.Direction.Length(), 1e-4f);
        // Projects the target onto the ray, which gives a distance only because the direction has
        // unit length, as checked just before. The nearest point on the ray equals the target only
        // if the ray really passes through it.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along), 1e-2f);
        // The ray starts on the near plane and not at the camera's position, so its origin has a
        // depth of NearClip.
        Near(cam.NearClip, cam.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void View_projection_matrix_agrees_with_the_screen_mapping(bool orthographic)
    {
        var cam = LookingDown(orthographic);
        var m = cam.ViewProjectionMatrix;
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-4, 3, 9), new Vector3(6, -2, -1) })
        {
            // System.Numerics treats the vector as a row, multiplied from the left, so the matrix
            // has to apply the view first and the projection second.
            var clip = Vector4.Transform(new Vector4(p, 1), m);
            // The divide by W brings perspective points into the range -1 to 1, which (x + 1) ×
            // 400 and (y + 1) × 300 then stretch over the 800 by 600 screen.
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            var s = cam.WorldToScreenPoint(p);
            Near((ndc.X + 1) * 400, s.X, 1e-2f);
            Near((ndc.Y + 1) * 300, s.Y, 1e-2f);
        }
        var t = cam.Transform;
        var atNear = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.NearClip, 1), m);
        var atFar = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.FarClip, 1), m);
        // Depth runs from 0 at the near plane to 1 at the far plane, not from -1 to 1 as in
        // OpenGL.
        Near(0f, atNear.Z / atNear.W, 1e-4f);
        Near(1f, atFar.Z / atFar.W, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_view_shift_moves_the_picture_and_every_mapping_with_it(bool orthographic)
    {
        var cam = LookingDown(orthographic);
        var t = cam.Transform;
        var centre = t.Position + t.Forward * 10;
        cam.ViewShift = new Vector2(0.3f, -0.5f);

        // Halves of the screen: 0.3 of 400 pixels right, 0.5 of 300 down; the camera itself has not moved.
        Near(new Vector3(520, 150, 10), cam.WorldToScreenPoint(centre));
        var world = cam.ScreenToWorldPoint(new Vector3(123, 456, 7.5f));
        Near(new Vector3(123, 456, 7.5f), cam.WorldToScreenPoint(world), 2e-2f);
        var m = cam.ViewProjectionMatrix;
        // The points lie at different depths. In perspective the shift must grow with W to survive
        // the divide, or it would move near and far points by different amounts.
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-4, 3, 9) })
        {
            var clip = Vector4.Transform(new Vector4(p, 1), m);
            var sp = cam.WorldToScreenPoint(p);
            Near((clip.X / clip.W + 1) * 400, sp.X, 1e-2f);
            Near((clip.Y / clip.W + 1) * 300, sp.Y, 1e-2f);
        }
        var target = new Vector3(1, 0, 2);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Near(target, ray.GetPoint(Vector3.Dot(target - ray.Origin, ray.Direction)), 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_right_handed_camera_built_from_the_mirrored_view_sees_the_same_picture(bool orthographic)
    {
        // System.Numerics' look-at and projections are right-handed, like OpenGL and raylib.
        var cam = LookingDown(orthographic);
        // No view shift is set here, and the three returned values carry none, so the comparison
        // covers the plain view only.
        cam.GetRightHandedView(out var pos, out var target, out var up);
        var view = Matrix4x4.CreateLookAt(pos, target, up);
        // CreateOrthographic wants the full width and height, hence the doubled size: 10 high and
        // 10 × 4/3 ≈ 13.3 wide. The perspective call takes the vertical angle in radians.
        var proj = orthographic
            ? Matrix4x4.CreateOrthographic(2 * cam.OrthographicSize * cam.Aspect, 2 * cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad, cam.Aspect, cam.NearClip, cam.FarClip);

        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-4, 3, 9), new Vector3(6, -2, -1) })
        {
            // The points must be mirrored as well as the camera; mirroring just one of them would
            // flip the picture.
            var clip = Vector4.Transform(new Vector4(RenderMath.ToRightHanded(p), 1), view * proj);
            var s = cam.WorldToScreenPoint(p);
            Near((clip.X / clip.W + 1) * 400, s.X, 1e-2f);
            Near((clip.Y / clip.W + 1) * 300, s.Y, 1e-2f);
        }
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_skips_switched_off_ones()
    {
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        // An untagged camera still serves as Main while no tagged one is live.
        Assert.Same(plain, Camera.Main);

        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        // Switching off the component or its whole object has the same effect, and Main answers at
        // once without a step in between.
        Assert.Same(plain, Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        main.GameObject.SetActive(true);
        Assert.Same(main, Camera.Main);

        EngineObject.Destroy(main.GameObject);
        // The destroyed camera is given a step to leave the world before the list is counted.
        H.Step();
        Assert.Same(plain, Camera.Main);
        Assert.Single(H.World.Render.Cameras);
    }
}
