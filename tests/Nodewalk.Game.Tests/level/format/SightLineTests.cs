namespace Nodewalk.Game.Tests.level.format;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// Every node of every level can be seen from the campaign camera: a sight line from a point just above the
/// node's centre back towards the camera passes no drawn piece standing on another node. Each shape is taken
/// as its whole box (a cylinder or a pyramid as the box around it), so the check errs on the side of hidden.
/// </summary>
public class SightLineTests
{
    private static readonly string Root = TextResources.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");

    private static IEnumerable<string> Names()
        => LevelScenes.Files(Root).Where(f => !LevelScenes.Load(f).Placeholder).Select(f => Path.GetFileNameWithoutExtension(f));

    public static TheoryData<string> Files
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var n in Names()) data.Add(n);
            return data;
        }
    }

    /// <summary>How high over the node the point looked at sits: a plate, a gem's foot, the character's boots.</summary>
    private const float Eye = 0.35f;

    /// <summary>
    /// Besides the centre, the points this far towards the camera and to each side must show too: most of a
    /// piece standing on the node (a plate's pad, a character's body) is seen, not just its middle.
    /// </summary>
    private const float Reach = 0.7f;

    [Theory]
    [MemberData(nameof(Files))]
    public void No_piece_hides_a_node_from_the_camera(string name)
    {
        var hidden = Hidden(name, LevelViews.Pitch);
        Assert.True(hidden.Count == 0, $"{name}: at {LevelViews.Pitch}° {string.Join("; ", hidden)}");
    }

    /// <summary>
    /// The nodes whose sight line to a camera at <paramref name="pitch"/> degrees meets a piece of another node.
    /// An orthographic camera (<paramref name="fieldOfView"/> 0) sees along parallel lines; a perspective one
    /// from its sector's view point, <see cref="LevelViews.Distance"/> back from the view's centre, so a node
    /// near the top of the view is seen at a flatter angle than the pitch.
    /// </summary>
    internal static List<string> Hidden(string name, float pitch, float fieldOfView = 0f)
    {
        using var h = new Harness();
        h.World.Resources = new TextResources(Root);
        LevelScenes.RegisterAll(h.World, Root);
        var model = LevelScenes.Load(Path.Combine(Root, LevelScenes.FolderName, name + LevelScenes.Extension));
        var scene = h.Load(name);
        h.Step();

        var boxes = new List<(Matrix4x4 ToLocal, Vector3 Centre, Vector3 Owner, PrimitiveShape Shape, string Name)>();
        var roots = new List<GameObject>();
        scene.GetRootObjects(roots);
        var renderers = new List<MeshRenderer>();
        foreach (var r in roots) r.GetComponentsInChildren(renderers, false);
        foreach (var r in renderers)
        {
            if (!r.ShouldDraw || r.GetDrawColor().A < 0.999f) continue;
            var m = r.GetDrawMatrix();
            var scale = r.Shape == PrimitiveShape.Capsule ? Matrix4x4.CreateScale(1f, 2f, 1f) : Matrix4x4.Identity;
            if (!Matrix4x4.Invert(scale * m, out var toLocal)) continue;
            boxes.Add((toLocal, m.Translation, r.GameObject.Transform.Position, r.Shape, r.GameObject.Transform.Parent is { } up ? $"{up.GameObject.Name}/{r.GameObject.Name}" : r.GameObject.Name));
        }

        var toCamera = -Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(pitch, 0f, 0f));
        var settings = SceneSettings.currentSceneSettings;
        // The view's centre on the floor, and the camera's place at this pitch (the level's views are built at its own).
        Vector3 CameraOf(int sector)
        {
            var point = settings.cameraWaypoints[sector];
            var focus = point + LevelViews.Forward * (-point.Y / LevelViews.Forward.Y);
            return focus + toCamera * LevelViews.Distance;
        }
        var hidden = new List<string>();
        for (int row = 0; row < model.Rows; row++)
            for (int col = 0; col < model.Columns; col++)
            {
                var cell = new Cell(col, row);
                if (model.GroundAt(cell) is not (Ground.Floor or Ground.Hole) || model.SectorAt(cell) < 0) continue;
                var node = model.WorldOf(cell) + new Vector3(0f, Eye, 0f);
                var eye = fieldOfView > 0f ? CameraOf(model.SectorAt(cell)) : Vector3.Zero;
                foreach (var at in new[] { node, node + new Vector3(0f, 0f, -Reach), node + new Vector3(-Reach, 0f, 0f), node + new Vector3(Reach, 0f, 0f) })
                foreach (var (toLocal, centre, owner, shape, piece) in boxes)
                {
                    // The node's own pieces may cover it: that is what stands there (or reaches out from it, as an arm).
                    if (MathF.Abs(centre.X - at.X) < 1.5f && MathF.Abs(centre.Z - at.Z) < 1.5f) continue;
                    if (MathF.Abs(owner.X - at.X) < 1.5f && MathF.Abs(owner.Z - at.Z) < 1.5f) continue;
                    if (Crosses(toLocal, shape, at with { Y = 0.05f }, Vector3.UnitY)) continue;
                    var dir = fieldOfView > 0f ? Vector3.Normalize(eye - at) : toCamera;
                    if (Crosses(toLocal, shape, at, dir, fieldOfView > 0f ? Vector3.Distance(eye, at) : float.PositiveInfinity))
                    {
                        hidden.Add($"node {col + 1},{row + 1} ({at.X:F1}, {at.Z:F1}) behind {piece} at ({centre.X:F1}, {centre.Y:F1}, {centre.Z:F1})");
                        goto next;
                    }
                }
            next:;
            }
        return hidden;
    }

    /// <summary>
    /// Whether the ray from <paramref name="origin"/> along <paramref name="dir"/> meets the shape: first its unit
    /// box, then points along the ray inside the box tested against the shape itself.
    /// </summary>
    private static bool Crosses(Matrix4x4 toLocal, PrimitiveShape shape, Vector3 origin, Vector3 dir, float reach = float.PositiveInfinity)
    {
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(dir, toLocal);
        float t0 = 0f, t1 = reach;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -0.5f || oi > 0.5f) return false;
                continue;
            }
            float a = (-0.5f - oi) / di, b = (0.5f - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = Math.Max(t0, a);
            t1 = Math.Min(t1, b);
            if (t0 > t1) return false;
        }
        const int samples = 24;
        for (int k = 0; k <= samples; k++)
            if (Inside(shape, o + d * (t0 + (t1 - t0) * k / samples))) return true;
        return false;
    }

    /// <summary>Whether a point of the shape's unit box is inside the shape (a capsule's box is already stretched to it).</summary>
    private static bool Inside(PrimitiveShape shape, Vector3 p)
    {
        float r2 = p.X * p.X + p.Z * p.Z;
        return shape switch
        {
            PrimitiveShape.Sphere => r2 + p.Y * p.Y <= 0.25f,
            PrimitiveShape.Cylinder => r2 <= 0.25f,
            PrimitiveShape.Cone => MathF.Sqrt(r2) <= 0.5f * (0.5f - p.Y),
            PrimitiveShape.Pyramid => Math.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) <= 0.5f * (0.5f - p.Y),
            PrimitiveShape.Torus => Sq(MathF.Sqrt(r2) - 0.35f) + Sq(p.Y) <= Sq(0.15f),
            PrimitiveShape.Capsule => r2 + Sq(Math.Max(0f, MathF.Abs(p.Y) - 0.25f) * 2f) <= 0.25f,
            PrimitiveShape.Wedge => p.Y <= -p.Z,
            _ => true,
        };
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Not a check: prints the nodes each camera would hide (run by hand when trying a camera): pitches of an
    /// orthographic camera, and pitch with field of view for a perspective one. Last run, with the walls, crates
    /// and carts drawn low: 55° hides none; 52° and 50° hide 14-57 nodes in every level (the walls again); a
    /// perspective camera hides nodes near the top of its views at 65° with a 30° field of view in 13 levels, at
    /// 60° with 20° in 28.
    /// </summary>
    [Fact(Skip = "a survey for choosing the camera; run by hand")]
    public void Survey_of_cameras()
    {
        foreach (var (pitch, fov) in new[] { (55f, 0f), (52f, 0f), (50f, 0f), (65f, 30f), (60f, 20f) })
            foreach (var name in Names())
            {
                var hidden = Hidden(name, pitch, fov);
                if (hidden.Count > 0) Console.WriteLine($"{pitch}°{(fov > 0f ? $" fov {fov}°" : "")} {name}: {hidden.Count}: {string.Join("; ", hidden.Take(4))}");
            }
    }
}
