using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Xunit.Abstractions;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// Each campaign level as the window shows it when it starts: its first sector fully on screen, the floor, the
/// walls, the character and the pieces of that sector each in their own colour where the camera puts them (the
/// exit, or the teleporter on the way to it). The pictures also make one sheet of the whole season for people.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelScreenTests
{
    /// <summary>Every level file of the season, placeholders too: a level must look right before it is designed.</summary>
    private static readonly string[] Names = LevelScenes.Files(Routes.ContentRoot).Select(Path.GetFileNameWithoutExtension).ToArray()!;

    /// <summary>The season at a glance, in the test run's output folder.</summary>
    public static string GalleryPath => Path.Combine(AppContext.BaseDirectory, "gallery", "season-1-levels-at-start.png");

    public static TheoryData<string> Levels => new(Names);

    /// <summary>Pieces that must show, the height at which to look at them, how far around, and their colour.</summary>
    private static readonly (PieceKind Kind, float Height, float Radius, Paint Paint)[] Looks =
    [
        (PieceKind.Secret, 1.25f, 16f, Look.Gold),
        (PieceKind.Exit, 0.05f, 26f, Look.Portal),
        (PieceKind.Teleport, 0.15f, 22f, Look.Warp),
        (PieceKind.Block, LevelPieces.BlockTop, 14f, Look.Wood),
        (PieceKind.Thorns, 0.1f, 16f, Look.ThornPlate),
        (PieceKind.Trap, 1.2f, 14f, Look.Crimson),
        (PieceKind.Obstacle, 1.3f, 14f, Look.Clay),
        (PieceKind.Walker, 1.1f, 14f, Look.Crimson),
        (PieceKind.Archer, 1.3f, 14f, Look.SeaGreen),
    ];

    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public LevelScreenTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
        ShotBook.Prefetch(display, Names.Select(l => (ShotName(l), (Func<ShotPlan>)(() => PlanLevel(l)))));
    }

    private static string ShotName(string level) => "level_" + level;

    private static string Key(string what, Cell c) => string.Create(CultureInfo.InvariantCulture, $"{what}:{c.Col}:{c.Row}");

    /// <summary>The level started by name, as <c>--scene</c> starts it, a second after it is played.</summary>
    private static ShotPlan PlanLevel(string level) => ShotBook.Plan(ShotName(level), level, (d, p) =>
    {
        Routes.AwaitPlaying(d);
        Routes.Rest(d, 1f);
        var m = Routes.Level(level);
        var sector = m.Sectors[0].Cells.ToHashSet();
        foreach (var c in sector)
        {
            var pieces = m.PiecesAt(c).ToList();
            if (m.GroundAt(c) == Ground.Floor && pieces.Count == 0 && !UnderArm(m, c) && FloorSample(d, m, c) is { } floor) p.Points[Key("floor", c)] = floor;
            foreach (var piece in pieces)
                foreach (var look in Looks.Where(l => l.Kind == piece.Kind))
                    p.Points[Key(piece.Kind.ToString(), c)] = d.Project(m.WorldOf(c) + new Vector3(0, look.Height, 0))!.Value;
            foreach (var dir in Directions.All)
            {
                var n = c.Step(dir);
                if (m.GroundAt(n) == Ground.Wall) p.Points[Key("wall", n)] = d.Project(m.WorldOf(n) + new Vector3(0, LevelBuilder.WallDrawnHeight, 0))!.Value;
            }
        }
        p.Points["player"] = d.Project(Routes.Player(d).Transform.Position + new Vector3(0, 0.9f, 0))!.Value;
        // What the overlay draws over the level.
        var buttons = new List<Button>();
        d.Ui.GameObject.GetComponentsInChildren(buttons);
        int i = 0;
        foreach (var button in buttons.Where(x => x.IsActiveAndEnabled)) p.Rects[$"ui:{button.Name}:{i++}"] = d.ToWindow(button.GetScreenRect());
        p.Facts["sector nodes"] = sector.Count.ToString(CultureInfo.InvariantCulture);
        var (r, g, b) = Look.Bytes(d.World.Render.MainCamera!.BackgroundColor);
        p.Facts["background"] = string.Create(CultureInfo.InvariantCulture, $"{r} {g} {b}");
    });

    /// <summary>
    /// A point on the north half of a floor node, where the camera sees it past whatever stands on the node to
    /// its south (a wall's or a crate's top hides the south half of the node behind it); null when hidden.
    /// </summary>
    private static Vector2? FloorSample(GameDriver d, LevelModel m, Cell c)
    {
        var at = d.Project(m.WorldOf(c) + new Vector3(0, 0, 0.9f))!.Value;
        var south = c.Step(Direction.South);
        // A wall is drawn low; pieces are taken at the tallest (the gate, a sign's bubble).
        float height = m.GroundAt(south) == Ground.Wall ? LevelBuilder.WallDrawnHeight + 0.1f
            : m.PiecesAt(south).Any(x => LevelResolver.IsSolid(x.Kind) || x.Kind == PieceKind.Exit) ? 3.5f : 0f;
        if (height == 0f) return at;
        var edge = d.Project(m.WorldOf(south) + new Vector3(0, height, m.NodeRadius))!.Value;
        return at.Y < edge.Y - 4f ? at : null;
    }

    /// <summary>A turnstile's arm lies over the node next to it, in each direction it points at the start.</summary>
    private static bool UnderArm(LevelModel m, Cell c)
        => Directions.All.Any(dir => m.PiecesAt(c.Step(dir)).Any(x => x.Kind == PieceKind.Turnstile && x.Declaration!.Arms.Contains(dir.Opposite())));


    private Shot Shot(string level) => ShotBook.Take(display, ShotName(level), () => PlanLevel(level));

    private static bool UnderUi(ShotPlan plan, Vector2 p) => plan.Rects.Where(r => r.Key.StartsWith("ui:", StringComparison.Ordinal)).Any(r => Look.Contains(r.Value, p, 6f));

    /// <summary>The named points of one kind that the overlay leaves visible.</summary>
    private static List<(string Name, Vector2 At)> Visible(Shot shot, string kind)
        => shot.Plan.Points.Where(x => x.Key.StartsWith(kind + ":", StringComparison.Ordinal) && !UnderUi(shot.Plan, x.Value))
            .Select(x => (x.Key, x.Value)).ToList();

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_first_sector_is_wholly_on_screen_and_the_picture_is_full(string level)
    {
        var shot = Shot(level);
        Assert.Equal((GameDriver.Width, GameDriver.Height), (shot.Png.Width, shot.Png.Height));
        Assert.True(shot.Png.DistinctColours() > 300, $"{level}: only {shot.Png.DistinctColours()} colours in {shot.Path}");
        var off = shot.Plan.Points.Where(x => !Look.Inside(shot.Png, x.Value, 4f)).Select(x => x.Key).ToList();
        Assert.True(off.Count == 0, $"{level}: off screen: {string.Join(", ", off)}");
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void Floor_tiles_and_walls_show_in_their_own_colours(string level)
    {
        var shot = Shot(level);
        var png = shot.Png;
        var bg = shot.Plan.Facts["background"].Split(' ').Select(byte.Parse).ToArray();
        var background = Look.Near((bg[0], bg[1], bg[2]), 24);
        // Walls must read apart from the background around the level, not only from the floor.
        Paint wall = x => Look.Stone(x) && !background(x);
        var problems = new List<string>();
        foreach (var (kind, paint) in new (string, Paint)[] { ("floor", Look.FloorTile), ("wall", wall) })
        {
            var points = Visible(shot, kind);
            if (points.Count < 4) problems.Add($"only {points.Count} {kind} nodes to look at");
            // Most of a small patch at each node shows the node's colour.
            var wrong = points.Where(x => Look.Around(png, x.At, 2f, paint) < 8).ToList();
            if (wrong.Count > points.Count / 10)
                problems.Add($"{wrong.Count} of {points.Count} {kind} nodes are not {kind}-coloured: "
                    + string.Join("; ", wrong.Take(6).Select(x => $"{x.Name} {Look.Pixel(png, x.At)}")));
        }
        Assert.True(problems.Count == 0, $"{level} ({shot.Path}): {string.Join(" | ", problems)}");
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_character_shows_its_blue_hat_and_red_scarf(string level)
    {
        var shot = Shot(level);
        var at = shot.Plan.Point("player");
        int hat = Look.Around(shot.Png, at, 18f, Look.HatBlue), scarf = Look.Around(shot.Png, at, 18f, Look.ScarfRed);
        Assert.True(hat >= 12 && scarf >= 6, $"{level}: around the character at {at}: {hat} hat pixels, {scarf} scarf pixels ({Look.Pixel(shot.Png, at)}) in {shot.Path}");
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_sectors_pieces_show_where_they_stand_and_the_way_on_is_there(string level)
    {
        var shot = Shot(level);
        var problems = new List<string>();
        int seen = 0;
        foreach (var (kind, _, radius, paint) in Looks)
        {
            foreach (var (name, at) in Visible(shot, kind.ToString()))
            {
                seen++;
                int n = Look.Around(shot.Png, at, radius, paint);
                if (n < 12) problems.Add($"{name}: {n} pixels of its colour near {Look.Pixel(shot.Png, at)}");
            }
        }
        Assert.True(problems.Count == 0, $"{level} ({shot.Path}): {string.Join("; ", problems)}");
        Assert.True(seen >= 1, $"{level}: no piece to look at");
        // Every first sector leads on: to the exit, or to a teleporter that carries the player further.
        Assert.True(shot.Plan.Points.Keys.Any(k => k.StartsWith("Exit:", StringComparison.Ordinal) || k.StartsWith("Teleport:", StringComparison.Ordinal)),
            $"{level}: neither an exit nor a teleporter in the first sector");
    }

    [SkippableFact]
    public void The_season_gallery_holds_every_level_at_its_start()
    {
        const int columns = 6, w = 320, h = 180, gap = 8;
        (byte, byte, byte) paper = (20, 22, 30);
        int rows = (Names.Length + columns - 1) / columns;
        var sheet = Png.Blank(gap + columns * (w + gap), gap + rows * (h + gap), paper);
        for (int i = 0; i < Names.Length; i++)
            sheet.Paste(Shot(Names[i]).Png, gap + i % columns * (w + gap), gap + i / columns * (h + gap), w, h);
        Directory.CreateDirectory(Path.GetDirectoryName(GalleryPath)!);
        sheet.Save(GalleryPath);
        Directory.CreateDirectory(ShotBook.Gallery);
        File.Copy(GalleryPath, Path.Combine(ShotBook.Gallery, Path.GetFileName(GalleryPath)), overwrite: true);
        output.WriteLine($"gallery of {Names.Length} levels: {GalleryPath}");

        // Read back as any viewer would: every cell holds a picture, in level order.
        var back = Png.Load(GalleryPath);
        Assert.Equal((sheet.Width, sheet.Height), (back.Width, back.Height));
        for (int i = 0; i < Names.Length; i++)
        {
            int x = gap + i % columns * (w + gap), y = gap + i / columns * (h + gap);
            int drawn = back.Count(x, y, w, h, c => (c.R, c.G, c.B) != paper);
            Assert.True(drawn > w * h * 9 / 10, $"{Names[i]}: its cell of the gallery is mostly empty ({drawn} of {w * h} pixels drawn)");
        }
    }
}
