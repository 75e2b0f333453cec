using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>
/// A view of the world. It looks along its transform's forward (+z), with its up as the screen's up and
/// its right as the screen's right. Screen points are pixels of the world's screen, origin bottom-left,
/// y up; their z is the distance in front of the camera along its forward axis.
/// How a right-handed window draws the same picture is written down on <see cref="RenderMath"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the visible height in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>
    /// Widens the orthographic view on top of <see cref="OrthographicSize"/> without changing it, so the window's
    /// shape can be fitted while game code keeps its own idea of the size. 1 draws the size as set.
    /// </summary>
    public float ViewScale { get; set; } = 1f;
    /// <summary>
    /// Moves the picture on the screen without moving the camera, in halves of the screen (1 moves it by half the
    /// screen's width or height; positive is right and up): a view can be fitted clear of a band of the HUD while
    /// game code keeps the camera where it put it. Zero draws the view centred.
    /// </summary>
    public Vector2 ViewShift { get; set; }

    /// <summary>The half-height actually shown: the size times the view scale.</summary>
    public float ShownOrthographicSize => OrthographicSize * (ViewScale > 0f ? ViewScale : 1f);

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras with a higher depth draw later, on top.</summary>
    public float Depth { get; set; }

    /// <summary>The main camera of the current world: the first live, enabled camera tagged "MainCamera", else the first live, enabled camera.</summary>
    public static Camera? Main => World.HasCurrent ? World.Current.Render.MainCamera : null;

    private static ScreenInfo ScreenOf => World.Current.Screen;

    public float Aspect => ScreenOf.Aspect;
    public int PixelWidth => ScreenOf.Width;
    public int PixelHeight => ScreenOf.Height;

    protected internal override void OnEnable() => World.Current.Render.AddCamera(this);
    protected internal override void OnDisable() => World.Current.Render.RemoveCamera(this);

    /// <summary>World to camera space (x right, y up, z forward), row-vector; the camera's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>The inverse of <see cref="ViewMatrix"/>: camera space to world.</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>
    /// Camera space to clip space for the engine's left-handed axes, row-vector: x and y in [−1, 1] after
    /// the divide by w, z in [0, 1] from the near to the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            float depth = f - n == 0 ? 1e-6f : f - n;
            if (Orthographic)
            {
                float h = Math.Max(ShownOrthographicSize, 1e-6f);
                float w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / depth, 0,
                    ViewShift.X, ViewShift.Y, -n / depth, 1);
            }
            float ys = 1f / MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            float xs = ys / Aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                ViewShift.X, ViewShift.Y, f / depth, 1,
                0, 0, -n * f / depth, 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Half the visible height at a distance in front of the camera.</summary>
    private float HalfHeightAt(float distance)
        => Orthographic ? ShownOrthographicSize : MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * distance;

    /// <summary>Pixels from the bottom-left of the screen; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, ViewMatrix);
        float hh = HalfHeightAt(c.Z);
        float hw = hh * Aspect;
        float nx, ny;
        if (hh == 0 || hw == 0) { nx = 0; ny = 0; }
        else { nx = c.X / hw + ViewShift.X; ny = c.Y / hh + ViewShift.Y; }
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, c.Z);
    }

    /// <summary>Viewport coordinates: (0, 0) bottom-left, (1, 1) top-right; z as for screen points.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(PixelWidth == 0 ? 0 : s.X / PixelWidth, PixelHeight == 0 ? 0 : s.Y / PixelHeight, s.Z);
    }

    /// <summary>The world point at a screen pixel and a distance (the z of <paramref name="screen"/>) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = (PixelWidth == 0 ? 0 : screen.X / PixelWidth * 2f - 1f) - ViewShift.X;
        float ny = (PixelHeight == 0 ? 0 : screen.Y / PixelHeight * 2f - 1f) - ViewShift.Y;
        float hh = HalfHeightAt(screen.Z);
        var c = new Vector3(nx * hh * Aspect, ny * hh, screen.Z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
        => ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The ray through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(near, Transform.Forward);
        return new Ray(near, near - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>True when the point is in front of the camera, between the clip planes, and on the screen.</summary>
    public bool IsVisible(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return s.Z >= NearClip && s.Z <= FarClip && s.X >= 0 && s.Y >= 0 && s.X <= PixelWidth && s.Y <= PixelHeight;
    }

    /// <summary>
    /// The camera for a right-handed drawing API: its position, a point it looks at (one unit ahead) and
    /// its up, all with z mirrored (see <see cref="RenderMath"/>).
    /// </summary>
    public void GetRightHandedView(out Vector3 position, out Vector3 target, out Vector3 up)
    {
        var t = Transform;
        var p = t.Position;
        var rot = t.Rotation;
        position = RenderMath.ToRightHanded(p);
        target = RenderMath.ToRightHanded(p + Vector3.Transform(Vector3.UnitZ, rot));
        up = RenderMath.ToRightHanded(Vector3.Transform(Vector3.UnitY, rot));
    }
}
