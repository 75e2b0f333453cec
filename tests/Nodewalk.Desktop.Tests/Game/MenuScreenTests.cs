/*
 * Drives the game from a fresh start to five screens and compares a screenshot of each with the
 * colours and places its layout promises. Each screen has a Plan method, which plays the route and
 * records rectangles, points and facts while the game is live, and a test, which reads only that
 * plan and the picture. The two halves meet through string keys, so a key renamed in a plan must
 * be renamed in its test too. The static Screens table ties a screenshot's name to its route, and
 * Shot is how the tests get both. AssertFace and AssertInk hold the colour checks that several
 * tests share.
 */
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Nodewalk.Game.Scenes;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The screens a player meets from a first start, reached in the real window the way a player reaches them
/// (the notice clicked through, buttons clicked where they are drawn, the arrow keys to walk), each checked
/// against what it should show: its buttons in their colours where the layout puts them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreenTests
{
    /// <summary>
    /// Each name is both the title its plan is made under and the key Shot looks up, so the five
    /// must stay distinct.
    /// </summary>
    private const string Menu = "menu", Selection = "level_selection", Playing = "level_overlay", Summary = "summary_three_stars", Death = "death_panel";

    /// <summary>
    /// The table is static and the routes take no arguments, so a route can't lean on anything kept
    /// in a test instance.
    /// </summary>
    private static readonly (string Name, Func<ShotPlan> Route)[] Screens =
    [
        (Menu, PlanMenu), (Selection, PlanSelection), (Playing, PlanPlaying), (Summary, PlanSummary), (Death, PlanDeath),
    ];

    private readonly DisplayFixture display;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and hands over all
    /// five routes, whichever test is about to run.
    /// </summary>
    public MenuScreenTests(DisplayFixture display)
    {
        this.display = display;
        ShotBook.Prefetch(display, Screens);
    }

    /// <summary>
    /// Single throws when a name is missing from the table or stands in it twice, so a mistyped
    /// screen fails here and not later on a wrong picture.
    /// </summary>
    private Shot Shot(string name) => ShotBook.Take(display, name, Screens.Single(s => s.Name == name).Route);

    // ------------------------------------------------------------------ routes

    private static ShotPlan PlanMenu() => ShotBook.Plan(Menu, null, (d, p) =>
    {
        Routes.ToMenu(d);
        Routes.Rest(d);
        // These strings are the names of the buttons in the UI and also the keys the menu test
        // asks the plan for.
        foreach (var b in new[] { "Continue", "Levels", "Arcade", "SettingsButton", "Quit" }) Routes.Button(d, p, b);
        p.Rects["title"] = d.ToWindow(Routes.Under(d.Ui.titleObject, "Name").GetScreenRect());
    });

    private static ShotPlan PlanSelection() => ShotBook.Plan(Selection, null, (d, p) =>
    {
        Routes.ToMenu(d);
        d.Click("Levels");
        // The click only starts the change of screen. Measuring before the panel is both active
        // and settled could record places the picture no longer shows.
        d.RunUntil(() => d.Ui.levelSelection.ActiveInHierarchy && d.Settled, "the level selection");
        Routes.Rest(d);
        var selection = d.Ui.levelSelection;
        for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++)
        {
            var slot = Routes.Under(selection, "Slot" + i);
            p.Rects["slot" + i] = d.ToWindow(slot.GetScreenRect());
            var badge = Routes.Under(slot.GameObject, "Lock");
            // Facts are strings, so the state is kept as "yes" or "no" and compared as such in the
            // test.
            p.Facts["locked" + i] = badge.GameObject.ActiveInHierarchy ? "yes" : "no";
            // The badge's rectangle exists in the plan only for a locked slot, so a reader must
            // look at the "locked" fact before asking for it.
            if (badge.GameObject.ActiveInHierarchy) p.Rects["badge" + i] = d.ToWindow(badge.GetScreenRect());
        }
        // Stars count from 1 while slots count from 0. Only the first slot's stars are recorded.
        for (int k = 1; k <= 3; k++) p.Rects["slot0star" + k] = d.ToWindow(Routes.Under(Routes.Under(selection, "Slot0").GameObject, "Star" + k).GetScreenRect());
        p.Rects["next"] = d.ToWindow(Routes.Under(selection, "Next").GetScreenRect());
        // Only a fact is kept for the previous button, no rectangle: the test works out its place
        // from the next button.
        p.Facts["previous shown"] = Routes.Under(selection, "Previous").GameObject.ActiveInHierarchy ? "yes" : "no";
        p.Rects["back"] = d.ToWindow(Routes.Under(selection, "Back").GetScreenRect());
    });

    // A mouse player with the placeholders asked for: the pointer resting on the pad brings the controls up.
    private static ShotPlan PlanPlaying() => ShotBook.Plan(Playing, null, GameDriver.Width, GameDriver.Height, ["--ad-placeholders"], (d, p) =>
    {
        Routes.ContinueIntoLevel(d);
        // The banner is awaited before anything is recorded, so that the picture and the banner
        // facts below belong to the same state.
        d.RunUntil(() => d.World.Ads.IsBannerShowing, "the banner");
        Routes.Rest(d, 1f);
        p.Facts["scene"] = d.Ui.CurrentSceneName();
        p.Facts["banner"] = d.World.Ads.BannerPosition.ToString();
        Routes.Button(d, p, "RestoreButton");
        Routes.Button(d, p, "MenuButton");
        var pad = d.Ui.inputCanvas.GetComponent<OnScreenControls>()!;
        foreach (var (name, b) in new[] { ("up", pad.up), ("down", pad.down), ("left", pad.left), ("right", pad.right), ("A", pad.buttonA), ("B", pad.buttonB) })
        {
            // A control that isn't shown stops the route here with its name, before its rectangle
            // could be recorded as if it were on screen.
            Assert.True(b.IsActiveAndEnabled, $"the on-screen {name} button is not shown");
            p.Rects[name] = d.ToWindow(b.GetScreenRect());
        }
        // The window draws the offline banner 468 x 60 at 720 pixels of height, at the top centre.
        float k = MathF.Max(0.5f, MathF.Min(GameDriver.Width, GameDriver.Height) / 720f);
        // The size follows the window's shorter side. At 1280 by 720 the scale is 1 and the banner
        // is 468 by 60, starting at x = 406. With a shorter side of 1080 the scale is 1.5, giving
        // 702 by 90. The scale stops at 0.5, and the width never exceeds the window's.
        float w = MathF.Min(GameDriver.Width, 468f * k), h = 60f * k;
        p.Rects["banner"] = new WindowRect((GameDriver.Width - w) / 2f, 0f, w, h);
        p.Points["player"] = d.Project(Routes.Player(d).Transform.Position + new Vector3(0, 0.9f, 0))!.Value;
    });

    private static ShotPlan PlanSummary() => ShotBook.Plan(Summary, null, (d, p) =>
    {
        Routes.ContinueIntoLevel(d);
        // The walk below is planned on the map of 1x1, so the keys would make no sense if Continue
        // led to another level.
        Assert.Equal("1x1", d.Ui.CurrentSceneName());
        // Every gem of the first level, then the exit, with the arrow keys.
        var m = Routes.Level("1x1");
        var secrets = m.Pieces.Where(x => x.Kind == PieceKind.Secret).Select(x => x.Cell).ToList();
        // The route later waits for three filled stars, so a level with another number of gems is
        // reported here first.
        Assert.Equal(3, secrets.Count);
        // The path starts at the level's start, takes in the gem cells and ends on the exit.
        // Single demands exactly one exit in the level.
        var walk = Routes.Walk(m, m.Start, secrets, m.Pieces.Single(x => x.Kind == PieceKind.Exit).Cell);
        var at = m.Start;
        foreach (var dir in walk)
        {
            // The cell is advanced before the key is pressed, because StepKey is given the cell
            // the step should end on.
            at = at.Step(dir);
            Routes.StepKey(d, m, dir, at);
        }
        d.RunUntil(() => d.Ui.levelFinishCanvas.ActiveInHierarchy, "the summary");
        var summary = d.Ui.scoreSummary;
        // The panel becoming active isn't enough: the stars are drawn as filled only later, and
        // the test measures their gold.
        d.RunUntil(() => summary.stars.All(s => UiKit.FilledStar.IsShownBy(s)), "three filled stars", 6f);
        // The last star's pop ends.
        Routes.Rest(d, 1f);
        p.Facts["walk"] = Routes.Describe(walk);
        var panel = d.Ui.levelFinishCanvas;
        for (int i = 1; i <= 3; i++) p.Rects["star" + i] = d.ToWindow(Routes.Under(panel, "Star" + i).GetScreenRect());
        p.Rects["title"] = d.ToWindow(Routes.Under(panel, "Title").GetScreenRect());
        foreach (var b in new[] { "NextLevel", "Replay", "ExitToMenu" }) p.Rects[b] = d.ToWindow(Routes.Under(panel, b).GetScreenRect());
    });

    private static ShotPlan PlanDeath() => ShotBook.Plan(Death, "6x1", (d, p) =>
    {
        Routes.AwaitPlaying(d);
        var pad = d.Ui.inputCanvas.GetComponent<OnScreenControls>()!;
        // Taken while the level is still being played. The test later looks at this same place to
        // see that the button is gone once the panel is up.
        p.Rects["A"] = d.ToWindow(pad.buttonA.GetScreenRect());
        // Down the first room to the thorns' edge, then back and forth on the thorns until the character falls.
        var m = Routes.Level("6x1");
        var at = m.Start;
        // Three steps south and five east from the start. The path is fixed by hand, so it depends
        // on the layout of level 6x1, and the two asserts after the walk catch a layout that has
        // moved.
        Direction[] toThorns = [Direction.South, Direction.South, Direction.South, Direction.East, Direction.East, Direction.East, Direction.East, Direction.East];
        foreach (var dir in toThorns)
        {
            at = at.Step(dir);
            Routes.StepKey(d, m, dir, at);
        }
        var thorns = at.Step(Direction.East);
        Assert.Contains(m.PiecesAt(thorns), x => x.Kind == PieceKind.Thorns);
        // Two thorn cells side by side are needed because the loop below moves between them: steps
        // 0 and 1 go east, 2 west, 3 east, which puts the character on the first, second, first
        // and second cell.
        Assert.Contains(m.PiecesAt(thorns.Step(Direction.East)), x => x.Kind == PieceKind.Thorns);
        // East onto the first thorns, east onto the second, then west and east between them: each step hurts.
        for (int i = 0; i < 20 && !d.Ui.deathCanvas.ActiveInHierarchy; i++)
            Routes.StepKey(d, m, i == 0 || i % 2 == 1 ? Direction.East : Direction.West, null);
        // The loop stops when the panel is up or after twenty steps. In the second case this wait
        // still accepts a panel that comes late, and otherwise ends the route.
        d.RunUntil(() => d.Ui.deathCanvas.ActiveInHierarchy, "the death panel");
        Routes.Rest(d, 1f);
        p.Facts["controls shown"] = d.Ui.inputCanvas.ActiveInHierarchy ? "yes" : "no";
        var panel = d.Ui.deathCanvas;
        foreach (var b in new[] { "Restore", "Reload", "ExitToMenu" }) p.Rects[b] = d.ToWindow(Routes.Under(panel, b).GetScreenRect());
        p.Rects["title"] = d.ToWindow(Routes.Under(panel, "Title").GetScreenRect());
        p.Rects["card"] = d.ToWindow(Routes.Under(panel, "Card").GetScreenRect());
        // The overlay's own buttons, which must not show or take taps over the death panel.
        foreach (var (name, b) in new[] { ("overlay restore", d.Ui.restoreBtn), ("overlay menu", d.Ui.inGameMenuBtn) })
        {
            var button = b.GetComponent<Button>()!;
            p.Rects[name] = d.ToWindow(button.GetScreenRect());
            // The UI is asked what would be hit at the button's centre. Only this very button
            // counts as "yes"; nothing at all, or something lying over it, gives "no".
            p.Facts[name + " tappable"] = d.World.Ui.SelectableAt(button.GetScreenRect().Center) == button ? "yes" : "no";
        }
        p.Points["player"] = d.Project(Routes.Player(d).Transform.Position + new Vector3(0, 0.5f, 0))!.Value;
    });

    // ------------------------------------------------------------------ checks

    private static void AssertFace(Shot shot, string rect, Color colour, int tolerance = 10, float share = 0.8f)
    {
        var r = shot.Plan.Rect(rect);
        // Only a narrow band left of the label is judged, so the text doesn't count against the
        // colour. For a button 300 by 80 it runs from 15 to 42 across and from 32 to 48 down.
        var face = Look.Face(r);
        // Share gives 0 for a rectangle with no pixels inside the picture, so a button off screen
        // fails the check below.
        float s = Look.Share(shot.Png, face, Look.Near(colour, tolerance));
        Assert.True(s >= share, $"{shot.Plan.Name}: '{rect}' at {r} should be {Look.Bytes(colour)}: {s:P0} of its face is, e.g. {Look.Sample(shot.Png, face)} ({shot.Path})");
    }

    /// <summary>Some of the rect is text of that colour (a title).</summary>
    private static void AssertInk(Shot shot, string rect, Color colour, float share = 0.08f)
    {
        var r = shot.Plan.Rect(rect);
        // The whole rectangle is measured here, background included. Letters fill little of it,
        // which is why the default share asked for is 8% and not the 80% of a button's face.
        float s = Look.Share(shot.Png, r, Look.Near(colour, 16));
        Assert.True(s >= share, $"{shot.Plan.Name}: '{rect}' at {r} should show text in {Look.Bytes(colour)}: {s:P1} of it does ({shot.Path})");
    }

    [SkippableFact]
    public void The_main_menu_shows_the_title_and_its_five_buttons_in_their_colours()
    {
        var shot = Shot(Menu);
        AssertFace(shot, "Continue", UiKit.Primary);
        AssertFace(shot, "Levels", UiKit.Secondary);
        AssertFace(shot, "Arcade", UiKit.Success);
        AssertFace(shot, "SettingsButton", UiKit.Neutral);
        AssertFace(shot, "Quit", UiKit.Danger);
        AssertInk(shot, "title", UiKit.Primary, 0.15f);
        // The buttons stand in one column, in the order a player reads them.
        var order = new[] { "Continue", "Levels", "Arcade", "SettingsButton", "Quit" }.Select(shot.Plan.Rect).ToArray();
        // Touching edges are allowed; a button may not start above the bottom of the one before
        // it.
        for (int i = 1; i < order.Length; i++) Assert.True(order[i].Y >= order[i - 1].Bottom, $"button {i} overlaps the one above");
    }

    [SkippableFact]
    public void The_level_selection_shows_five_slots_locks_where_stars_are_missing_and_only_the_next_page_button()
    {
        var shot = Shot(Selection);
        var png = shot.Png;
        // The first slot must be open on a first start. Without this, the loop would accept a page
        // on which every slot is locked.
        Assert.Equal("no", shot.Plan.Facts["locked0"]);
        for (int i = 0; i < LevelSelectionController.PAGE_SIZE; i++)
        {
            var face = Look.Face(shot.Plan.Rect("slot" + i));
            // The same patch and limit serve both ways: a playable slot must reach 80% of the
            // neutral colour, and a locked one must stay below it because it is dimmed.
            bool open = Look.Share(png, face, Look.Near(UiKit.Neutral, 10)) >= 0.8f;
            if (shot.Plan.Facts["locked" + i] == "no")
            {
                Assert.True(open, $"slot {i} can be played and should show a full face, got {Look.Sample(png, face)} ({shot.Path})");
                continue;
            }
            Assert.False(open, $"slot {i} is locked and should be dimmed, got {Look.Sample(png, face)}");
            var badge = Look.Part(shot.Plan.Rect("badge" + i), 0.05f, 0.3f, 0.3f, 0.7f);
            float red = Look.Share(png, badge, Look.Near(UiKit.LockRed, 12));
            Assert.True(red >= 0.3f, $"slot {i}: its lock badge should be red, {red:P0} is ({Look.Sample(png, badge)})");
        }
        // A first start has no stars yet: the first slot's three are all empty.
        for (int k = 1; k <= 3; k++)
        {
            // A few stray pixels may pass for gold, so the limit is 3% and not zero.
            float gold = Look.Share(png, shot.Plan.Rect("slot0star" + k), Look.StarGold);
            Assert.True(gold < 0.03f, $"star {k} of slot 0 should be empty, {gold:P0} of it is gold ({shot.Path})");
        }
        AssertFace(shot, "back", UiKit.Neutral);
        // The round page buttons: next is there; previous, on the first page, is not (it mirrors next).
        var next = shot.Plan.Rect("next");
        var inner = Look.Part(next, 0.15f, 0.2f, 0.35f, 0.5f);
        Assert.True(Look.Share(png, inner, Look.Near(UiKit.Secondary, 10)) >= 0.6f, $"the next-page button should be drawn, got {Look.Sample(png, inner)}");
        Assert.Equal("no", shot.Plan.Facts["previous shown"]);
        // Reflected about the window's vertical middle: in a window 1280 wide, a next button from
        // 1180 to 1240 gives a previous one from 40 to 100.
        var previous = new WindowRect(GameDriver.Width - next.Right, next.Y, next.Width, next.Height);
        // The tolerance is 20 here against 10 for the next button. When a colour must be absent, a
        // wider tolerance makes the check stricter.
        Assert.True(Look.Share(png, previous, Look.Near(UiKit.Secondary, 20)) < 0.01f, $"no previous-page button on the first page, got {Look.Sample(png, previous)}");
    }

    [SkippableFact]
    public void With_the_mouse_on_them_a_level_shows_the_on_screen_controls_and_the_asked_for_banner_at_the_top()
    {
        var shot = Shot(Playing);
        var png = shot.Png;
        Assert.Equal("1x1", shot.Plan.Facts["scene"]);
        Assert.Equal(nameof(BannerPosition.TopCenter), shot.Plan.Facts["banner"]);
        // The restore and menu buttons are slightly see-through: the level's sky shows a little.
        AssertFace(shot, "RestoreButton", UiKit.Secondary, tolerance: 16);
        var menu = shot.Plan.Rect("MenuButton");
        // This button has its own patch, near its upper left, in place of the band Look.Face would
        // take.
        var menuFace = Look.Part(menu, 0.06f, 0.1f, 0.16f, 0.3f);
        Assert.True(Look.Share(png, menuFace, Look.Near(UiKit.Neutral, 18)) >= 0.8f, $"menu button: {Look.Sample(png, menuFace)}");
        // The pad: dark discs; A green, B orange.
        foreach (var dir in new[] { "up", "down", "left", "right" })
        {
            var face = Look.Part(shot.Plan.Rect(dir), 0.2f, 0.45f, 0.3f, 0.55f);
            // The brightest channel must be under 120, so any dark colour passes, whatever its
            // hue.
            float dark = Look.Share(png, face, p => Math.Max(p.R, Math.Max(p.G, p.B)) < 120);
            Assert.True(dark >= 0.8f, $"the {dir} button should be a dark disc, got {Look.Sample(png, face)} ({shot.Path})");
        }
        var a = Look.Part(shot.Plan.Rect("A"), 0.15f, 0.4f, 0.3f, 0.6f);
        // Channels are compared with each other and not with a fixed colour, so the check holds
        // when what lies behind the button shifts its shade.
        Assert.True(Look.Share(png, a, p => p.G >= p.R + 40 && p.G >= p.B + 25) >= 0.8f, $"the A button should be green, got {Look.Sample(png, a)}");
        var b = Look.Part(shot.Plan.Rect("B"), 0.15f, 0.4f, 0.3f, 0.6f);
        Assert.True(Look.Share(png, b, p => p.R >= p.G + 40 && p.G >= p.B + 20) >= 0.8f, $"the B button should be orange, got {Look.Sample(png, b)}");
        // The offline banner: its orange frame, its light striped face and its label.
        var banner = shot.Plan.Rect("banner");
        // A strip two pixels wide down the left edge, stopping ten pixels short of the top and
        // bottom. On a banner 60 high it covers rows 10 to 50.
        var frame = new WindowRect(banner.X, banner.Y + 10, 2, banner.Height - 20);
        Assert.True(Look.Share(png, frame, Look.Near((230, 160, 0), 12)) >= 0.9f, $"the banner's frame at {banner}: {Look.Sample(png, frame)} ({shot.Path})");
        var inside = Look.Part(banner, 0.02f, 0.2f, 0.98f, 0.8f);
        Assert.True(Look.Share(png, inside, p => p.R >= 200 && p.G >= 190 && p.B >= 60) >= 0.6f, $"the banner's face: {Look.Sample(png, inside)}");
        // A plain count, not a share: at 468 by 60 the banner has 28,080 pixels, so 150 dark ones
        // are about half a percent.
        int ink = png.Count((int)banner.X, (int)banner.Y, (int)banner.Width, (int)banner.Height, p => p.R < 90 && p.G < 90 && p.B < 90);
        Assert.True(ink >= 150, $"the banner should say what it is ({ink} dark pixels)");
        // And the level is played under all that: the character is on screen.
        var at = shot.Plan.Point("player");
        Assert.True(Look.Around(png, at, 18f, Look.HatBlue) >= 12, $"the character at {at}: {Look.Pixel(png, at)}");
    }

    [SkippableFact]
    public void Finishing_the_first_level_with_its_three_gems_shows_three_gold_stars_and_the_way_on()
    {
        var shot = Shot(Summary);
        var png = shot.Png;
        for (int i = 1; i <= 3; i++)
        {
            var r = shot.Plan.Rect("star" + i);
            float gold = Look.Share(png, r, Look.StarGold);
            // A star's shape, not a gold block (the continue button's yellow is close to the stars' gold).
            Assert.True(gold is >= 0.15f and <= 0.7f, $"star {i} at {r} should be a filled gold star: {gold:P0} is gold, e.g. {Look.Sample(png, r)} ({shot.Path})");
        }
        AssertInk(shot, "title", UiKit.Primary);
        AssertFace(shot, "NextLevel", UiKit.Primary);
        AssertFace(shot, "Replay", UiKit.Secondary);
        AssertFace(shot, "ExitToMenu", UiKit.Neutral);
    }

    [SkippableFact]
    public void Dying_on_thorns_shows_the_death_panel_with_restore_reload_and_menu_and_hides_the_pad()
    {
        var shot = Shot(Death);
        var png = shot.Png;
        AssertInk(shot, "title", UiKit.Danger);
        AssertFace(shot, "Restore", UiKit.Primary);
        AssertFace(shot, "Reload", UiKit.Secondary);
        AssertFace(shot, "ExitToMenu", UiKit.Neutral);
        Assert.Equal("no", shot.Plan.Facts["controls shown"]);
        // The same patch and green test as in the playing screen, with the limit turned round: at
        // least 80% there, under 5% here.
        var a = Look.Part(shot.Plan.Rect("A"), 0.15f, 0.4f, 0.3f, 0.6f);
        Assert.True(Look.Share(png, a, p => p.G >= p.R + 40 && p.G >= p.B + 25) < 0.05f, $"the A button should be gone, got {Look.Sample(png, a)}");
        // One restore only: the overlay's restore and menu buttons are neither drawn nor tappable over the shade.
        Assert.Equal("no", shot.Plan.Facts["overlay restore tappable"]);
        Assert.Equal("no", shot.Plan.Facts["overlay menu tappable"]);
        // The fact above covers taps and this covers drawing; a button could pass one and fail the
        // other, so both are checked.
        var restore = Look.Face(shot.Plan.Rect("overlay restore"));
        Assert.True(Look.Share(png, restore, Look.Near(UiKit.Secondary, 16)) < 0.05f, $"the overlay's restore button should be hidden, got {Look.Sample(png, restore)} ({shot.Path})");
        var menu = Look.Part(shot.Plan.Rect("overlay menu"), 0.06f, 0.1f, 0.16f, 0.3f);
        Assert.True(Look.Share(png, menu, Look.Near(UiKit.Neutral, 18)) < 0.05f, $"the overlay's menu button should be hidden, got {Look.Sample(png, menu)} ({shot.Path})");
        // The card leaves the spot of the death in view.
        var at = shot.Plan.Point("player");
        // The margin widens the card by 20 pixels on each side, so the character's point must lie
        // clear of it and not just past its edge.
        Assert.False(Look.Contains(shot.Plan.Rect("card"), at, 20f), $"the death card {shot.Plan.Rect("card")} covers the character at {at} ({shot.Path})");
        var spot = new WindowRect(at.X - 20f, at.Y - 20f, 40f, 40f);
        // A square of 40 pixels centred on the character. This reads the picture itself, so it
        // also notices card colour drawn outside the recorded rectangle.
        Assert.True(Look.Share(png, spot, Look.Near(UiKit.CardColor, 12)) < 0.2f, $"the spot of the death should show the level, got {Look.Sample(png, spot)} ({shot.Path})");
    }
}
