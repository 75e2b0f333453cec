/*
 * Checks four boss arenas in two stages. PlanFight plays a level headless through a GameDriver and
 * records facts, points and rectangles in the plan; the theory then takes the window's shot of
 * that run and compares its pixels with those records. The plan supplies the expected places and
 * the screenshot supplies the colours, so a boss must be right in both to pass. IntoArena holds
 * the walk on its own because the layout tests enter arenas through it too.
 */
using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// Each boss awake in its arena as the window shows it: walked in with the arrow keys, its bar along the top
/// of the screen with its fill, its body where the camera puts it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BossScreenTests
{
    private static readonly string[] Names = ["12x1", "18x1", "24x1", "30x1"];

    public static TheoryData<string> Levels => new(Names);

    private readonly DisplayFixture display;

    public BossScreenTests(DisplayFixture display)
    {
        this.display = display;
        // Prefetch gets the same names and plans that the theory later passes to Take, so both
        // must be built through ShotName and PlanFight.
        ShotBook.Prefetch(display, Names.Select(l => (ShotName(l), (Func<ShotPlan>)(() => PlanFight(l)))));
    }

    private static string ShotName(string level) => "boss_" + level;

    private static Cell CellOf(LevelModel m, string id) => m.Objects.First(o => o.Id == id).Pieces[0].Cell;

    /// <summary>Into the arena over its trigger, and a moment for the boss's intro.</summary>
    private static ShotPlan PlanFight(string level) => ShotBook.Plan(ShotName(level), level, (d, p) =>
    {
        // Has to come first: the records below describe the world as it stands once the walk and
        // the intro are over.
        var health = IntoArena(d, level);
        var boss = Routes.Level(level).Objects.First(o => o.Kind == PieceKind.Boss);
        p.Facts["awake"] = (!health.godMode).ToString();
        // Aims two units above the boss's root, at its body. Project gives null behind the camera,
        // which makes this line throw.
        p.Points["boss"] = d.Project(health.Transform.Position + new Vector3(0, 2f, 0))!.Value;
        var bar = (UIplayer)health.GetComponent<UIController>()!.uiPlayer!;
        p.Rects["bar"] = d.ToWindow(bar.GetComponent<RectTransform>()!.GetScreenRect());
        p.Facts["kind"] = boss.Boss!.Value.ToString();
        p.Facts["overlaps"] = string.Join("; ", UiItems.Overlaps(d));
        // Besides returning the covered cells, this adds a point to the plan for each node of the
        // current sector.
        p.Facts["under"] = UiItems.SectorUnderHud(d, p);
    });

    /// <summary>Walks from the start of an arena level over its teleporter and trigger, and waits out the boss's intro.</summary>
    internal static BossHealth IntoArena(GameDriver d, string level)
    {
        Routes.AwaitPlaying(d);
        var m = Routes.Level(level);
        var teleport = CellOf(m, "T");
        // Stopping one cell west of the teleporter leaves a single step east to enter it.
        var before = teleport.Step(Direction.West);
        foreach (var dir in Routes.Walk(m, m.Start, [], before)) Routes.StepKey(d, m, dir, null);
        // The teleporter takes the character mid-step.
        d.Press(Routes.KeyFor(Direction.East));
        Routes.Rest(d, 1f);
        var trigger = m.Objects.First(o => o.Kind == PieceKind.Trigger);
        // One row below the trigger's second piece in number: a piece at column 4, row 6 gives
        // column 4, row 5.
        var inside = new Cell(trigger.Pieces[1].Cell.Col, trigger.Pieces[1].Cell.Row - 1);
        // The route is planned from the second sector's entry, so the teleport must be over before
        // these keys are pressed.
        foreach (var dir in Routes.Walk(m, m.Sectors[1].Entry, [], inside)) Routes.StepKey(d, m, dir, null);
        Routes.Rest(d, 2.2f);
        return FindBoss(d.World);
    }

    private static BossHealth FindBoss(World w)
    {
        var found = new List<BossHealth>();
        foreach (var scene in w.Scenes.LoadedScenes)
        {
            var roots = new List<GameObject>();
            scene.GetRootObjects(roots);
            foreach (var r in roots)
            {
                // Inactive objects are collected as well; the last line then picks the first boss
                // active in the hierarchy and throws if there is none.
                var some = new List<BossHealth>();
                r.GetComponentsInChildren(some, true);
                found.AddRange(some);
            }
        }
        return found.First(h => h.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Picks the colour test by the recorded kind, with the last arm taking whatever is not named.
    /// For Monkey, a pixel with R 200 needs G from 90 to 160 and B up to 110.
    /// </summary>
    internal static Paint BodyPaint(string kind) => kind switch
    {
        nameof(BossKind.Monkey) => x => x.R >= 90 && x.G >= x.R * 0.45f && x.G <= x.R * 0.8f && x.B <= x.R * 0.55f,
        nameof(BossKind.GreatEye) => x => x.R >= 210 && x.G >= 205 && x.B >= 200,
        nameof(BossKind.Computer) => x => x.B >= x.R + 50 && x.B >= 110,
        _ => x => x.B >= 190 && x.G >= 150 && x.R <= x.B - 30,
    };

    /// <summary>
    /// Red must lead clearly, not just be high: R 200 passes only with G up to 110 and B up to 120.
    /// </summary>
    private static bool BarRed((byte R, byte G, byte B, byte A) x) => x.R >= 170 && x.R >= x.G + 90 && x.R >= x.B + 80;

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_boss_is_awake_in_its_arena_with_its_bar_along_the_top(string level)
    {
        var shot = ShotBook.Take(display, ShotName(level), () => PlanFight(level));
        Assert.Equal("True", shot.Plan.Facts["awake"]);
        // Each boss's name is its own length: none may reach the counter or the corner buttons.
        Assert.True(shot.Plan.Facts["overlaps"] == "", $"{level}: UI items overlap: {shot.Plan.Facts["overlaps"]} ({shot.Path})");
        Assert.True(shot.Plan.Facts["under"] == "", $"{level}: nodes of the arena lie under the HUD: {shot.Plan.Facts["under"]} ({shot.Path})");
        var bar = shot.Plan.Rect("bar");
        // At a height of 720 the bar's top edge must lie above y 144.
        Assert.True(bar.Y < GameDriver.Height * 0.2f, $"{level}: the bar is at {bar.Y}");
        Assert.True(Look.Inside(shot.Png, bar.Centre), $"{level}: the bar is off screen");
        // Samples only an inner part of the bar, so its edges do not count towards the share.
        float red = Look.Share(shot.Png, Look.Part(bar, 0.05f, 0.3f, 0.95f, 0.7f), BarRed);
        Assert.True(red > 0.6f, $"{level}: the bar is {red:P0} red ({Look.Sample(shot.Png, bar)}) in {shot.Path}");
        var at = shot.Plan.Point("boss");
        Assert.True(Look.Inside(shot.Png, at, 10f), $"{level}: the boss is off screen at {at}");
        int body = Look.Around(shot.Png, at, 45f, BodyPaint(shot.Plan.Facts["kind"]));
        Assert.True(body >= 40, $"{level}: {body} pixels of the boss's body near {at} ({Look.Pixel(shot.Png, at)}) in {shot.Path}");
    }
}
