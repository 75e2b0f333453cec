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
        foreach (var kept in new[] { true, false })
            plans.Add((MenuShot(kept), () => PlanMenu(kept)));
        plans.Add((MenuShot(false, 1), () => PlanMenu(false, 1)));
        ShotBook.Prefetch(display, plans);
    }

    private static string ShotName(string level, bool batching) => $"batching_{level}_{(batching ? "on" : "off")}";
    private static string DoorShot(bool open, bool batching) => $"batching_door_{(open ? "open" : "closed")}_{(batching ? "on" : "off")}";
    private static string[] Extra(bool batching) => ["--batching", batching ? "on" : "off"];

    private static string MenuShot(bool kept, int back = 0) => $"veil_menu_{(kept ? "kept" : "fresh")}{(back > 0 ? $"_back{back}" : "")}";

    /// <summary>
    /// The menu over its turning level, <paramref name="back"/> frames before the usual moment. The kept
    /// picture may be a frame old, so it is compared with fresh drawings of that frame and the one before.
    /// </summary>
    private static ShotPlan PlanMenu(bool kept, int back = 0)
        => ShotBook.Plan(MenuShot(kept, back), null, GameDriver.Width, GameDriver.Height, ["--veil-picture", kept ? "on" : "off"], (d, p) =>
        {
            Routes.ToMenu(d);
            d.MovePointer(Routes.PointerRest.X, d.WindowHeight - 4);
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
    public void The_menu_drawn_from_the_picture_kept_under_its_veil_is_that_frame_or_the_one_before_drawn_afresh()
    {
        var kept = ShotBook.Take(display, MenuShot(true), () => PlanMenu(true));
        var fresh = ShotBook.Take(display, MenuShot(false), () => PlanMenu(false));
        var before = ShotBook.Take(display, MenuShot(false, 1), () => PlanMenu(false, 1));
        Assert.True(FromKept(kept) > 10, kept.Run.Stdout);
        Assert.Equal(0, FromKept(fresh));
        // No shift, flip or lost veil: pixel for pixel one of the two frames.
        int now = Differing(kept.Png, fresh.Png, Tolerance);
        int previous = Differing(kept.Png, before.Png, Tolerance);
        Assert.True(Math.Min(now, previous) <= Allowed(kept.Png),
            $"{now} pixels differ from the frame drawn afresh ({fresh.Path}), {previous} from the one before ({before.Path}), by more than {Tolerance} ({kept.Path})");
    }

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
