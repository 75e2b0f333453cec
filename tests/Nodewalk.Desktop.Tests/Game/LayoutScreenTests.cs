using System.Globalization;
using System.Numerics;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The menu, the level selection, a level with its HUD, a level while its title shows on arrival, the first and
/// the last boss arena with the boss's bar, the arcade, the settings and the keys screen in a wide, a 4:3 and a
/// tall window, played with the keyboard as a desktop player does: no two UI items overlap, the character and
/// the whole current sector are on screen, no node of the sector lies under a HUD piece, and no ad placeholder or
/// touch pad is drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutScreenTests
{
    public static readonly (int W, int H)[] Sizes = [(1280, 720), (800, 600), (540, 960)];
    public static readonly string[] Screens = ["menu", "selection", "level", "arrival", "boss", "lastboss", "arcade", "settings", "keys"];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in Screens) foreach (var (w, h) in Sizes) data.Add(s, w, h);
        return data;
    }

    private static string NameOf(string screen, int w, int h) => string.Create(CultureInfo.InvariantCulture, $"layout_{screen}_{w}x{h}");

    private readonly DisplayFixture display;

    public LayoutScreenTests(DisplayFixture display)
    {
        this.display = display;
        var all = new List<(string, Func<ShotPlan>)>();
        foreach (var s in Screens) foreach (var (w, h) in Sizes) all.Add((NameOf(s, w, h), () => Plan(s, w, h)));
        ShotBook.Prefetch(display, all);
    }

    // Started in the level itself: the guard room's title is the widest, the first arena's bar shows its name,
    // and the last arena's floor reaches up to the counter.
    private static string? SceneOf(string screen) => screen switch { "arrival" => "11x1", "boss" => "12x1", "lastboss" => "30x1", _ => null };

    private static ShotPlan Plan(string screen, int w, int h) => ShotBook.Plan(NameOf(screen, w, h), SceneOf(screen), w, h, [], (d, p) =>
    {
        if (SceneOf(screen) is null) Routes.ToMenu(d);
        switch (screen)
        {
            case "arrival":
            {
                Routes.AwaitPlaying(d);
                d.Press("Right");
                // Mid-fade, when the title gives way to the secret counter in the same place.
                var hud = d.World.FindObjectOfType<LevelHud>()!;
                d.RunUntil(() => hud.titleGroup.Alpha < 0.6f, "the title fading");
                p.Facts["title"] = hud.titleGroup.Alpha > 0.05f ? "shown" : "gone";
                break;
            }
            case "boss" or "lastboss":
                p.Facts["title"] = BossScreenTests.IntoArena(d, SceneOf(screen)!).GetComponent<UIController>()!.uiPlayer is UIplayer bar
                    && bar.GameObject.ActiveInHierarchy ? "shown" : "gone";
                break;
            case "selection":
                d.Click("Levels");
                d.RunUntil(() => d.Ui.levelSelection.ActiveInHierarchy && d.Settled, "the level selection");
                break;
            case "level":
                d.Click("Continue");
                Routes.AwaitPlaying(d);
                break;
            case "arcade":
                d.Click("Arcade");
                d.RunUntil(() => d.Settled && d.World.Scenes.IsLoaded(UIManagement.ArcadeSceneName) && d.Ui.arcadeUICanvas.ActiveInHierarchy, "the arcade");
                break;
            case "settings":
                d.Click("SettingsButton");
                break;
            case "keys":
                d.Click("SettingsButton");
                d.Click("Keys");
                // A slot chosen: the key press below binds Left Shift there, and the message line says so.
                d.Click("PreviousItem2");
                break;
        }
        // A keyboard player: a key press after the clicks.
        if (screen is "level") d.Press("Right");
        else if (screen is "arcade") d.Press("Up");
        else if (screen is not ("arrival" or "boss" or "lastboss")) d.Press("LeftShift");
        if (screen is not "arrival") Routes.Rest(d, 1f);

        if (screen == "keys")
            Assert.Equal("Previous item is now Left Shift.", d.World.FindObjectOfType<KeyBindingScreen>()!.message.Content);
        p.Facts["overlaps"] = string.Join("; ", UiItems.Overlaps(d));
        p.Facts["banner"] = d.World.Ads.IsBannerShowing ? "shown" : "none";
        p.Facts["pad"] = d.Ui.inputCanvas.GetComponent<OnScreenControls>()!.Showing ? "shown" : "hidden";
        var player = screen == "arcade" ? GameObject.FindWithTag(ArcadeSettings.UnitTag) : Routes.Player(d);
        if (screen is "level" or "arrival" or "boss" or "lastboss" or "arcade")
        {
            Assert.NotNull(player);
            p.Points["player"] = d.Project(player!.Transform.Position + new Vector3(0, 0.6f, 0))!.Value;
        }
        if (screen is "level" or "boss" or "lastboss")
            p.Facts["under"] = UiItems.SectorUnderHud(d, p);
    });

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Nothing_overlaps_the_play_stays_on_screen_and_no_mobile_scaffolding_shows(string screen, int w, int h)
    {
        var shot = ShotBook.Take(display, NameOf(screen, w, h), () => Plan(screen, w, h));
        var plan = shot.Plan;
        Assert.Equal((w, h), (shot.Png.Width, shot.Png.Height));
        Assert.True(plan.Facts["overlaps"] == "", $"{plan.Name}: UI items overlap: {plan.Facts["overlaps"]} ({shot.Path})");
        Assert.Equal("none", plan.Facts["banner"]);
        Assert.Equal("hidden", plan.Facts["pad"]);
        // The piece whose place is tried: the arrival title, the boss's bar.
        if (plan.Facts.TryGetValue("title", out var title)) Assert.Equal("shown", title);
        // No striped placeholder along the top edge: its frame is a strong orange.
        var top = new WindowRect(w * 0.2f, 0, w * 0.6f, Math.Min(60, h * 0.08f));
        Assert.True(Look.Share(shot.Png, top, Look.Near((230, 160, 0), 12)) < 0.02f, $"{plan.Name}: something orange along the top ({shot.Path})");
        var screenRect = new WindowRect(0, 0, w, h);
        if (plan.Points.TryGetValue("player", out var at))
            Assert.True(Look.Contains(screenRect, at, -8f), $"{plan.Name}: the character at {at} is off the {w}x{h} window ({shot.Path})");
        if (plan.Facts.TryGetValue("under", out var under))
            Assert.True(under == "", $"{plan.Name}: nodes of the current sector lie under the HUD: {under} ({shot.Path})");
        foreach (var (name, p) in plan.Points.Where(x => x.Key.StartsWith("node", StringComparison.Ordinal)))
            Assert.True(Look.Contains(screenRect, p, -4f), $"{plan.Name}: {name} of the current sector at {p} is off screen ({shot.Path})");
    }
}

/// <summary>What a player reads or presses on screen now: the drawn buttons and texts, as window rects.</summary>
internal static class UiItems
{
    public static List<(string Name, WindowRect Rect, GameObject Go)> Collect(GameDriver d)
    {
        var draw = new List<UiDrawItem>();
        d.World.Ui.CollectDrawList(draw);
        var items = new List<(string, WindowRect, GameObject)>();
        for (int k = 0; k < draw.Count; k++)
        {
            var item = draw[k];
            if (item.Graphic is not { } g || item.Color.A <= 0.05f || Covered(draw, k)) continue;
            var go = g.GameObject;
            bool isButtonFace = go.GetComponent<Button>() is { } b && b.TargetGraphic == g;
            bool isText = g is Text t && t.Content.Trim().Length > 0 && ButtonOf(go) is null;
            // The boss's bar is read as a whole: its frame stands for it.
            bool isBossBar = g is Image && go.Name == "Frame" && go.Transform.Parent?.GameObject.Name == "BossHealthBar";
            if (!isButtonFace && !isText && !isBossBar) continue;
            var r = item.Rect;
            if (r.Width < 1f || r.Height < 1f) continue;
            items.Add((go.Name, d.ToWindow(r), go));
        }
        return items;
    }

    // Under a panel drawn later that hides it whole (an opaque backdrop or card), it is not seen; under a
    // shade that takes every touch (a screen opened over the menu), it is dimmed and cannot be pressed.
    private static bool Covered(List<UiDrawItem> draw, int k)
    {
        var r = draw[k].Rect;
        for (int j = k + 1; j < draw.Count; j++)
        {
            var o = draw[j];
            if (o.Image is null || o.Color.A < (o.Image.RaycastTarget ? 0.7f : 0.9f)) continue;
            var c = o.Rect;
            if (c.XMin <= r.XMin + 0.5f && c.YMin <= r.YMin + 0.5f && c.XMax >= r.XMax - 0.5f && c.YMax >= r.YMax - 0.5f) return true;
        }
        return false;
    }

    private static Button? ButtonOf(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } b) return b;
        return null;
    }

    private static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject == a) return true;
        return false;
    }

    /// <summary>
    /// Every node of the sector the character is in, as a point of <paramref name="p"/>, and the ones that lie
    /// under a HUD piece, as "cell at (x, y) under name rect".
    /// </summary>
    public static string SectorUnderHud(GameDriver d, ShotPlan p)
    {
        var m = Routes.Level(d.Ui.CurrentSceneName());
        int sector = SceneSettings.currentSceneSettings.indexWaypoint;
        var hud = Collect(d);
        var under = new List<string>();
        int i = 0;
        foreach (var c in m.Sectors[sector].Cells)
        {
            var at = d.Project(m.WorldOf(c))!.Value;
            p.Points["node" + (i++).ToString(CultureInfo.InvariantCulture)] = at;
            foreach (var (name, rect, _) in hud)
                if (Look.Contains(rect, at)) under.Add(string.Create(CultureInfo.InvariantCulture, $"{c} at ({at.X:0}, {at.Y:0}) under {name} {rect}"));
        }
        return string.Join("; ", under);
    }

    /// <summary>Every pair of items that cover a part of each other (a pixel of slack), as "a ⟷ b".</summary>
    public static List<string> Overlaps(GameDriver d)
    {
        var items = Collect(d);
        var found = new List<string>();
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (na, a, ga) = items[i];
                var (nb, b, gb) = items[j];
                if (IsAncestor(ga, gb) || IsAncestor(gb, ga)) continue;
                float w = Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X), h = Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y);
                if (w > 1f && h > 1f) found.Add($"{na} {a} ⟷ {nb} {b}");
            }
        return found;
    }
}
