using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Game.Level;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The merged drawing looks like drawing every piece on its own: each level, and a door opened on a plate,
/// photographed with batching on and off and compared pixel by pixel. Merged pieces are placed by the
/// processor rather than the graphics pipeline, so an edge pixel may round the other way; nothing more.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BatchingScreenTests
{
    private static readonly string[] Names = ["1x1", "2x1", "3x1", "4x1", "5x1", "6x1"];
    private const string DoorLevel = "3x1";

    public static TheoryData<string> Levels => new(Names);

    private readonly DisplayFixture display;

    public BatchingScreenTests(DisplayFixture display)
    {
        this.display = display;
        var plans = new List<(string, Func<ShotPlan>)>();
        foreach (var l in Names)
            foreach (var on in new[] { true, false })
                plans.Add((ShotName(l, on), () => PlanLevel(l, on)));
        foreach (var open in new[] { true, false })
            plans.Add((DoorShot(open, true), () => PlanDoor(open, true)));
        plans.Add((DoorShot(true, false), () => PlanDoor(true, false)));
        plans.Add((MenuShot("on"), () => PlanMenu("on")));
        plans.Add((MenuShot("off"), () => PlanMenu("off")));
        for (int back = 0; back < VeiledPicture.RedrawEvery; back++)
        {
            int b = back;
            plans.Add((MenuShot("fresh", b), () => PlanMenu("fresh", b)));
        }
        ShotBook.Prefetch(display, plans);
    }

    private static string ShotName(string level, bool batching) => $"batching_{level}_{(batching ? "on" : "off")}";
    private static string DoorShot(bool open, bool batching) => $"batching_door_{(open ? "open" : "closed")}_{(batching ? "on" : "off")}";
    private static string[] Extra(bool batching) => ["--batching", batching ? "on" : "off"];

    private static string MenuShot(string veil, int back = 0) => $"veil_menu_{veil}{(back > 0 ? $"_back{back}" : "")}";

    /// <summary>
    /// The menu over its turning level, <paramref name="back"/> frames before the usual moment, with the
    /// picture under the veil held (on), drawn soft every frame (fresh) or drawn sharp every frame (off).
    /// </summary>
    private static ShotPlan PlanMenu(string veil, int back = 0)
        => ShotBook.Plan(MenuShot(veil, back), null, GameDriver.Width, GameDriver.Height, ["--veil-picture", veil], (d, p) =>
        {
            Routes.ToMenu(d);
            d.MovePointer(Routes.PointerRest.X, d.WindowHeight - 4);
            foreach (var b in new[] { "Continue", "Levels", "Arcade", "SettingsButton", "Quit" }) Routes.Button(d, p, b);
            d.Run(60 - back);
        });

    /// <summary>Long enough after the start for everything still to have settled into its batch.</summary>
    private static ShotPlan PlanLevel(string level, bool batching)
        => ShotBook.Plan(ShotName(level, batching), level, GameDriver.Width, GameDriver.Height, Extra(batching), (d, p) =>
        {
            Routes.AwaitPlaying(d);
            Routes.Rest(d, 1.5f);
        });

    /// <summary>3x1 starts beside a plate that holds a door open: one step south opens it.</summary>
    private static ShotPlan PlanDoor(bool open, bool batching)
        => ShotBook.Plan(DoorShot(open, batching), DoorLevel, GameDriver.Width, GameDriver.Height, Extra(batching), (d, p) =>
        {
            Routes.AwaitPlaying(d);
            Routes.Rest(d, 1.5f);
            var m = Routes.Level(DoorLevel);
            var door = m.Pieces.Single(x => x.Kind == PieceKind.Door && x.Id == "d");
            p.Points["door"] = d.Project(m.WorldOf(door.Cell) + new Vector3(0, 1f, 0))!.Value;
            if (open)
            {
                var plate = m.Pieces.Single(x => x.Kind == PieceKind.Plate && x.Declaration!.Toggles.Contains(door));
                Assert.Equal(m.Start.Step(Direction.South), plate.Cell);
                Routes.StepKey(d, m, Direction.South, plate.Cell);
                Routes.Rest(d, 1.5f);
            }
        });

    /// <summary>Pixels whose largest channel difference is over the tolerance.</summary>
    private static int Differing(Png a, Png b, int tolerance, int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        if (w < 0) w = a.Width;
        if (h < 0) h = a.Height;
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x0 + w); x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > tolerance) n++;
            }
        return n;
    }

    // A stray edge pixel in a thousand, each no more than a small step off.
    private const int Tolerance = 6;
    private static int Allowed(Png p) => p.Width * p.Height / 1000;

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void A_level_looks_the_same_merged_as_drawn_piece_by_piece(string level)
    {
        var on = ShotBook.Take(display, ShotName(level, true), () => PlanLevel(level, true));
        var off = ShotBook.Take(display, ShotName(level, false), () => PlanLevel(level, false));
        Assert.True(Merged(on) > 100, $"{level}: too little merged\n{on.Run.Stdout}");
        Assert.Equal(0, Merged(off));
        int differing = Differing(on.Png, off.Png, Tolerance);
        Assert.True(differing <= Allowed(on.Png), $"{level}: {differing} pixels differ by more than {Tolerance} ({on.Path} against {off.Path})");
    }

    [SkippableFact]
    public void A_door_opened_on_its_plate_shows_open_in_the_merged_drawing()
    {
        var closed = ShotBook.Take(display, DoorShot(false, true), () => PlanDoor(false, true));
        var open = ShotBook.Take(display, DoorShot(true, true), () => PlanDoor(true, true));
        var reference = ShotBook.Take(display, DoorShot(true, false), () => PlanDoor(true, false));
        Assert.True(Merged(open) > 100, open.Run.Stdout);

        // The merged picture of the open door is the piece-by-piece one.
        int differing = Differing(open.Png, reference.Png, Tolerance);
        Assert.True(differing <= Allowed(open.Png), $"{differing} pixels differ with the door open ({open.Path} against {reference.Path})");

        // And the door's bars are gone from where they stood: its batch was rebuilt without them.
        var at = closed.Plan.Point("door");
        int changed = Differing(closed.Png, open.Png, 24, (int)at.X - 30, (int)at.Y - 40, 60, 70);
        Assert.True(changed >= 200, $"only {changed} pixels changed around the door at {at} ({closed.Path} against {open.Path})");
    }

    [SkippableFact]
    public void The_menu_drawn_from_the_picture_held_under_its_veil_is_one_of_the_frames_it_stands_for_drawn_afresh()
    {
        var kept = ShotBook.Take(display, MenuShot("on"), () => PlanMenu("on"));
        Assert.True(FromKept(kept) > 10, kept.Run.Stdout);
        // No shift, flip, stale button or lost veil: pixel for pixel the same frame drawn anew, or one a
        // held picture may stand for.
        var report = new List<string>();
        int best = int.MaxValue;
        for (int back = 0; back < VeiledPicture.RedrawEvery; back++)
        {
            int b = back;
            var fresh = ShotBook.Take(display, MenuShot("fresh", b), () => PlanMenu("fresh", b));
            Assert.Equal(0, FromKept(fresh));
            int differing = Differing(kept.Png, fresh.Png, Tolerance);
            best = Math.Min(best, differing);
            report.Add($"{differing} from {fresh.Path}");
        }
        Assert.True(best <= Allowed(kept.Png), $"{kept.Path} differs by more than {Tolerance}: {string.Join(", ", report)}");
    }

    [SkippableFact]
    public void The_menu_under_its_veil_is_the_sharp_picture_softened_and_its_buttons_stay_sharp()
    {
        var soft = ShotBook.Take(display, MenuShot("fresh"), () => PlanMenu("fresh"));
        var sharp = ShotBook.Take(display, MenuShot("off"), () => PlanMenu("off"));
        Assert.Equal(0, FromKept(sharp));
        // The same view, only softer: with the fine detail averaged away, the two agree everywhere.
        int far = 0, points = 0, worst = 0;
        for (int y = BlurRadius; y < soft.Png.Height - BlurRadius; y += 6)
            for (int x = BlurRadius; x < soft.Png.Width - BlurRadius; x += 6)
            {
                points++;
                int d = Farthest(Mean(soft.Png, x, y), Mean(sharp.Png, x, y));
                worst = Math.Max(worst, d);
                if (d > 4) far++;
            }
        Assert.True(far <= points / 100, $"{far} of {points} places differ by more than 4 once blurred (worst {worst}): {soft.Path} against {sharp.Path}");
        // And softer it is: the sharp picture's edges are not all there.
        Assert.True(Differing(soft.Png, sharp.Png, 2) > Allowed(soft.Png), $"{soft.Path} is no softer than {sharp.Path}");
        // The buttons above the veil are drawn at full size: only their rounded corners' edge meets the softer background.
        foreach (var name in new[] { "Continue", "Levels", "Arcade", "SettingsButton", "Quit" })
        {
            var r = soft.Plan.Rect(name);
            int w = (int)r.Width, h = (int)r.Height;
            int differing = Differing(soft.Png, sharp.Png, Tolerance, (int)r.X, (int)r.Y, w, h);
            Assert.True(differing <= w * h / 50, $"{name} at {r}: {differing} pixels differ ({soft.Path} against {sharp.Path})");
        }
    }

    private const int BlurRadius = 4;

    private static (int R, int G, int B) Mean(Png p, int cx, int cy)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - BlurRadius; y <= cy + BlurRadius; y++)
            for (int x = cx - BlurRadius; x <= cx + BlurRadius; x++)
            {
                var c = p[x, y];
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    private static int Farthest((int R, int G, int B) a, (int R, int G, int B) b)
        => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static int FromKept(Shot s)
    {
        var line = s.Run.StdoutLines.Single(l => l.StartsWith("screenshot:", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) frames from the picture under a veil");
        Assert.True(m.Success, line);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Renderers in batches when the picture was taken, from the window's screenshot line.</summary>
    private static int Merged(Shot s)
    {
        var line = s.Run.StdoutLines.Single(l => l.StartsWith("screenshot:", StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) renderers merged");
        Assert.True(m.Success, line);
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
