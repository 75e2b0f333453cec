using System.Numerics;
using Nodewalk.Engine;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>
/// The window's own projection draws each point where the game's camera says it shows (the trace, the health
/// bars and the pointer all use the game's mapping), centred or moved by a view shift.
/// </summary>
public sealed class ProjectionTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 0.3f, -0.45f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, -0.2f, 0.35f)]
    public void The_window_projection_agrees_with_the_camera(bool orthographic, float shiftX, float shiftY)
    {
        Camera cam = null!;
        h.Register("Main", _ =>
        {
            var go = new GameObject("Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = new Vector3(3, 20, -12);
            go.Transform.EulerAngles = new Vector3(55, 10, 0);
            cam = go.AddComponent<Camera>();
        });
        h.Load("Main");
        h.World.Screen.Width = 1280;
        h.World.Screen.Height = 720;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8f;
        cam.ViewScale = 1.3f;
        cam.FieldOfView = 40f;
        cam.ViewShift = new Vector2(shiftX, shiftY);

        cam.GetRightHandedView(out var pos, out var target, out var up);
        // Column-vector matrices, as OpenGL takes them: clip = projection × view × point.
        var view = Matrix4x4.Transpose(Matrix4x4.CreateLookAt(pos, target, up));
        var projection = Renderer3D.Projection(cam, 1280f / 720f);
        foreach (var p in new[] { new Vector3(1, 0, 2), new Vector3(-4, 3, 9), new Vector3(6, -2, -1) })
        {
            var clip = Vector4.Transform(new Vector4(RenderMath.ToRightHanded(p), 1), Matrix4x4.Transpose(projection * view));
            var s = cam.WorldToScreenPoint(p);
            Assert.Equal((clip.X / clip.W + 1) * 640, s.X, 1f);
            Assert.Equal((clip.Y / clip.W + 1) * 360, s.Y, 1f);
        }
    }
}
