using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Flow;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The arcade as a player reaches it: "Arcade" clicked in the main menu fills the window with lanes of grass,
/// road and river, cars on the roads and rafts on the rivers; the lanes beyond the play columns are shaded.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ArcadeScreenTests
{
    private const string Name = "arcade";

    /// <summary>The colour each car model is painted in (its body part, where the camera sees it best).</summary>
    private static readonly Dictionary<string, (string Part, Paint Paint)> Paintwork = new()
    {
        ["Car"] = ("Body", p => p.R >= 170 && p.R >= p.G + 60 && p.R >= p.B + 50),
        ["Taxi"] = ("Body", p => p.R >= 170 && p.G >= p.R * 0.7f && p.B <= p.R * 0.45f),
        ["Truck"] = ("Cab", p => p.B >= 170 && p.B >= p.R + 90 && p.G < p.B * 0.7f),
        ["Van"] = ("Body", p => p.B >= 140 && p.R >= p.G + 30 && p.B >= p.G + 50),
    };

    private readonly DisplayFixture display;

    public ArcadeScreenTests(DisplayFixture display)
    {
        this.display = display;
        ShotBook.Prefetch(display, [(Name, PlanArcade)]);
    }

    private Shot Shot() => ShotBook.Take(display, Name, PlanArcade);

    private static string Key(string what, int i) => what + ":" + i.ToString(CultureInfo.InvariantCulture);

    private static ShotPlan PlanArcade() => ShotBook.Plan(Name, null, (d, p) =>
    {
        Routes.ToMenu(d);
        d.Click("Arcade");
        d.RunUntil(() => d.Settled && d.World.Scenes.IsLoaded(UIManagement.ArcadeSceneName)
            && d.Ui.arcadeUICanvas.ActiveInHierarchy, "the arcade");
        var view = d.View;
        // Wait for a moment with a car and a raft well inside the column, as a player glancing at it would see.
        var column = new WindowRect(view.X + 24, 110, view.Width - 48, view.Height - 170);
        d.RunUntil(() => Vehicles(d).Any(v => Look.Contains(column, v.At)) && Platforms(d).Any(x => Look.Contains(column, x)),
            "a car and a raft on screen", 8f);
        Routes.Rest(d, 0.1f);
        p.Rects["column"] = new WindowRect(view.X, view.Y, view.Width, view.Height);
        p.Facts["portrait"] = d.World.Screen.IsPortrait ? "yes" : "no";

        int i = 0;
        foreach (var (model, at) in Vehicles(d).Where(v => Look.Contains(column, v.At)))
        {
            p.Points[Key("vehicle", i)] = at;
            p.Facts[Key("vehicle", i++)] = model;
        }
        i = 0;
        foreach (var at in Platforms(d).Where(x => Look.Contains(column, x))) p.Points[Key("raft", i++)] = at;

        // Points on each lane's ground across the column, a quarter of a lane in from its near edge.
        var lanes = new List<(string Kind, GameObject Lane)>();
        foreach (var root in Roots(d))
        {
            if (root.GetComponent<ObstacleContainer>() is not null) lanes.Add(("grass", root));
            else if (root.GetComponent<VehicleContainer>() is not null) lanes.Add(("road", root));
            else if (root.GetComponent<PlatformContainer>() is not null) lanes.Add(("river", root));
        }
        var counts = new Dictionary<string, int>();
        foreach (var (kind, lane) in lanes.Where(l => l.Lane.ActiveInHierarchy))
        {
            var z = lane.Transform.Position.Z;
            for (float x = ArcadeArt.PLAY_LEFT + 0.75f; x <= ArcadeArt.PLAY_RIGHT - 0.75f; x += 1.5f)
            {
                var at = d.Project(new Vector3(x, kind == "river" ? -0.25f : 0f, z - 0.6f))!.Value;
                if (!Look.Contains(column, at)) continue;
                int n = counts.GetValueOrDefault(kind);
                counts[kind] = n + 1;
                p.Points[Key(kind, n)] = at;
            }
            // A grass lane on screen both in the play columns and well beside them (past the border pieces).
            if (kind == "grass" && !p.Points.ContainsKey("grass inside"))
            {
                var inside = d.Project(new Vector3(-3f, 0f, z - 0.6f))!.Value;
                var outside = d.Project(new Vector3(-30f, 0f, z - 0.6f))!.Value;
                if (Look.Contains(column, inside, -10f) && Look.Contains(new WindowRect(0, 0, GameDriver.Width, GameDriver.Height), outside, -10f))
                {
                    p.Points["grass inside"] = inside;
                    p.Points["grass outside"] = outside;
                }
            }
        }
    });

    private static List<GameObject> Roots(GameDriver d)
    {
        var roots = new List<GameObject>();
        foreach (var s in d.World.Scenes.LoadedScenes)
            if (s.Name == UIManagement.ArcadeSceneName) s.GetRootObjects(roots);
        return roots;
    }

    /// <summary>Each car shown: its model and where the camera shows the middle of its painted body.</summary>
    private static List<(string Model, Vector2 At)> Vehicles(GameDriver d)
    {
        var list = new List<(string, Vector2)>();
        foreach (var root in Roots(d))
        {
            if (!root.ActiveInHierarchy || root.GetComponent<VehicleContainer>() is null) continue;
            var all = new List<Transform>();
            root.GetComponentsInChildren(all);
            foreach (var t in all.Where(t => t.Name == "Vehicle"))
            {
                var models = t.GetChild(0);
                for (int m = 0; m < models.ChildCount; m++)
                {
                    var model = models.GetChild(m);
                    if (!model.GameObject.ActiveInHierarchy || !Paintwork.TryGetValue(model.Name, out var paint)) continue;
                    var part = model.Find(paint.Part)!;
                    if (!InPlay(part.Position)) continue;
                    if (d.Project(part.Position) is { } at) list.Add((model.Name, at));
                }
            }
        }
        return list;
    }

    // The columns a player can step on; outside them the lanes are shaded, their colours darker.
    private static bool InPlay(Vector3 p) => p.X > ArcadeArt.PLAY_LEFT + 1f && p.X < ArcadeArt.PLAY_RIGHT - 1f;

    private static List<Vector2> Platforms(GameDriver d)
    {
        var list = new List<Vector2>();
        foreach (var go in GameObject.FindGameObjectsWithTag(ArcadeMovement.PlatformTag))
            if (go.ActiveInHierarchy && InPlay(go.Transform.Position) && d.Project(go.Transform.Position + new Vector3(0, 0.1f, 0)) is { } at) list.Add(at);
        return list;
    }

    [SkippableFact]
    public void The_arcade_fills_the_wide_window_and_shades_the_lanes_beyond_the_play_columns()
    {
        var shot = Shot();
        var column = shot.Plan.Rect("column");
        Assert.Equal((0f, GameDriver.Width * 1f), (column.X, column.Width));
        // No bars: the window's bar colour shows nowhere.
        var bar = ((byte)14, (byte)16, (byte)22);
        var all = new WindowRect(0, 0, GameDriver.Width, GameDriver.Height);
        Assert.True(Look.Share(shot.Png, all, Look.Near(bar, 2)) < 0.01f, $"bars beside the arcade ({shot.Path})");
        // The same grass lane inside the play columns and far beside them: the outside is darker.
        var inside = shot.Plan.Point("grass inside");
        var outside = shot.Plan.Point("grass outside");
        int Light(Vector2 at) { var p = shot.Png[(int)at.X, (int)at.Y]; return p.R + p.G + p.B; }
        Assert.True(Light(outside) < Light(inside) * 0.8f,
            $"outside {Look.Pixel(shot.Png, outside)} should be shaded against inside {Look.Pixel(shot.Png, inside)} ({shot.Path})");
    }

    [SkippableFact]
    public void Lanes_of_grass_road_and_river_show_in_their_colours()
    {
        var shot = Shot();
        foreach (var (kind, paint) in new (string, Paint)[] { ("grass", Look.Grass), ("road", Look.Road), ("river", Look.Water) })
        {
            var points = shot.Plan.Points.Where(x => x.Key.StartsWith(kind + ":", StringComparison.Ordinal)).ToList();
            Assert.True(points.Count >= 5, $"the screen should show {kind} lanes ({points.Count} points on them)");
            // Bushes, rocks, cars and rafts stand on some of the points; most show the ground.
            var ground = points.Count(x => Look.Around(shot.Png, x.Value, 1.5f, paint) >= 5);
            Assert.True(ground >= points.Count * 0.6f,
                $"{kind}: only {ground} of {points.Count} points are {kind}-coloured, e.g. {string.Join("; ", points.Take(4).Select(x => Look.Pixel(shot.Png, x.Value)))} ({shot.Path})");
        }
    }

    [SkippableFact]
    public void Cars_ride_the_roads_and_rafts_float_on_the_rivers_in_their_colours()
    {
        var shot = Shot();
        var cars = shot.Plan.Points.Where(x => x.Key.StartsWith("vehicle:", StringComparison.Ordinal)).ToList();
        var rafts = shot.Plan.Points.Where(x => x.Key.StartsWith("raft:", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(cars);
        Assert.NotEmpty(rafts);
        foreach (var (key, at) in cars)
        {
            string model = shot.Plan.Facts[key];
            int n = Look.Around(shot.Png, at, 10f, Paintwork[model].Paint);
            Assert.True(n >= 20, $"the {model} at {at} should show its paint: {n} pixels, {Look.Pixel(shot.Png, at)} ({shot.Path})");
        }
        foreach (var (key, at) in rafts)
        {
            int n = Look.Around(shot.Png, at, 10f, Look.Wood);
            Assert.True(n >= 20, $"{key} at {at} should show its planks: {n} pixels, {Look.Pixel(shot.Png, at)} ({shot.Path})");
        }
    }
}
