/*
 * Builds small canvas trees and checks the flat list that CollectDrawList makes from them: its
 * order, what it leaves out, and the rect, colour and scale of each item. The tests share one list
 * field that every collect refills, so its contents always describe the latest collect. The
 * fixture's 1920x1080 screen gives scale 1 unless a test changes it.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

public class UIDrawListTests : UIFixture
{
    private readonly List<UiDrawItem> items = new();

    /// <summary>
    /// Collects afresh on each call, so changes made between two calls show up. Items without a
    /// graphic are named row. Comparing whole name lists relies on the collect replacing the old
    /// items rather than appending to them.
    /// </summary>
    private List<string> Names()
    {
        Ui.CollectDrawList(items);
        return items.Select(i => i.Graphic?.Name ?? "row").ToList();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_each_tree_depth_first()
    {
        // The canvases are created in the order 5, -2, 0, so creation order cannot pass for
        // sorting order. Within Back, B1 comes before its children and the whole B1 branch before
        // B2.
        var top = UiFactory.CreateCanvas("Top", 5);
        UiFactory.CreateImage("T1", top.Transform);
        var back = UiFactory.CreateCanvas("Back", -2);
        var panel = UiFactory.CreateImage("B1", back.Transform);
        UiFactory.CreateImage("B1a", panel.Transform);
        UiFactory.CreateText("B1b", panel.Transform, "x");
        UiFactory.CreateImage("B2", back.Transform);
        var mid = UiFactory.CreateCanvas("Mid", 0);
        UiFactory.CreateImage("M1", mid.Transform);
        Assert.Equal(new[] { "B1", "B1a", "B1b", "B2", "M1", "T1" }, Names());

        back.SortingOrder = 9; // re-sorted on the next collect
        Assert.Equal(new[] { "M1", "T1", "B1", "B1a", "B1b", "B2" }, Names());
        Assert.Equal(9, items[^1].SortingOrder);
    }

    [Fact]
    public void Hidden_graphics_are_left_out()
    {
        var c = UiFactory.CreateCanvas("C");
        UiFactory.CreateImage("Shown", c.Transform);
        UiFactory.CreateImage("Inactive", c.Transform).GameObject.SetActive(false);
        UiFactory.CreateImage("Disabled", c.Transform).Enabled = false;
        // A fully transparent image and an empty text would paint nothing, so they get no item
        // although both are active and enabled.
        UiFactory.CreateImage("Clear", c.Transform, Color.Clear);
        UiFactory.CreateText("Empty", c.Transform, "");
        var sub = UiFactory.CreateCanvas("Sub", 0, c.Transform);
        UiFactory.CreateImage("InSub", sub.Transform);
        Assert.Equal(new[] { "Shown", "InSub" }, Names());
        sub.Enabled = false; // a health bar hidden by switching its canvas off
        Assert.Equal(new[] { "Shown" }, Names());
        c.Enabled = false;
        Assert.Empty(Names());
    }

    [Fact]
    public void Items_carry_rect_colour_kind_and_scale()
    {
        // Half of 1920x1080 gives scale 0.5, so position (10, 20) and size 100x40 become the pixel
        // rect (5, 10, 50, 20).
        h.World.Screen.Width = 960;
        h.World.Screen.Height = 540;
        var c = UiFactory.CreateCanvas("C");
        var img = UiFactory.CreateImage("Img", c.Transform, new Color(1, 0, 0, 0.5f));
        img.RectTransform.Anchor(Vector2.Zero, new Vector2(100, 40), new Vector2(10, 20));
        UiFactory.CreateText("Txt", img.Transform, "Hi", 30);
        Ui.CollectDrawList(items);
        Assert.Equal(2, items.Count);
        Assert.Equal(UiDrawKind.Image, items[0].Kind);
        Assert.Same(img, items[0].Image);
        Assert.Equal(new Rect(5, 10, 50, 20), items[0].Rect);
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[0].Color);
        Assert.Equal(0.5f, items[0].Scale);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal("Hi", items[1].Text!.Content);
    }

    [Fact]
    public void Button_face_is_tinted_by_pressed_and_disabled_states_and_groups_fade_alpha()
    {
        var c = UiFactory.CreateCanvas("C");
        var group = c.GameObject.AddComponent<CanvasGroup>();
        var b = MakeButton(c.Transform, "B", new Vector2(500, 500), new Vector2(100, 100));
        var face = (Image)b.TargetGraphic!;
        face.Color = new Color(0.5f, 1f, 1f, 1f);
        // Finds the face by reference after a new collect; Single also fails if the face is
        // missing or listed twice.
        Color Drawn() { Ui.CollectDrawList(items); return items.Single(i => i.Graphic == face).Color; }

        Assert.True(Drawn().Approximately(new Color(0.5f, 1f, 1f, 1f)));
        In.BeginTouch(0, new Vector2(500, 500));
        // The touch takes effect on the button only once a step has run. The pressed tint
        // multiplies the face colour, so red becomes 0.5 * 0.784.
        h.Step();
        Assert.True(Drawn().Approximately(new Color(0.5f * 0.784f, 0.784f, 0.784f, 1f)));
        // The touch must end and be stepped through first, or the pressed state would mix with the
        // disabled one checked next.
        In.EndTouch(0);
        h.Step();
        b.Interactable = false;
        Assert.True(Drawn().Approximately(new Color(0.5f * 0.784f, 0.784f, 0.784f, 0.502f)));
        b.Interactable = true;
        group.Alpha = 0.5f;
        Assert.True(Drawn().Approximately(new Color(0.5f, 1f, 1f, 0.5f)));
        // Switching off the group disables the button inside it, and both alphas multiply: 0.502 *
        // 0.5 = 0.251.
        group.Interactable = false;
        Assert.True(Drawn().Approximately(new Color(0.5f * 0.784f, 0.784f, 0.784f, 0.251f)));
    }

    [Fact]
    public void A_health_bar_follows_its_screen_point_and_shows_its_fill()
    {
        var c = UiFactory.CreateCanvas("Bar");
        var frame = UiFactory.CreateObject("Frame", c.Transform).Anchor(new Vector2(0.5f, 0.5f), new Vector2(120, 16));
        var fill = UiFactory.CreateImage("Fill", frame.Transform, Color.Green);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.25f;
        // Position is in screen pixels and places the pivot, here the centre: 400 - 60 = 340 and
        // 300 - 8 = 292. A quarter fill of 120 then draws 30 wide.
        frame.Position = new Vector2(400, 300);
        Ui.CollectDrawList(items);
        var item = items.Single();
        Assert.Equal(new Rect(340, 292, 120, 16), item.Rect);
        Assert.Equal(new Rect(340, 292, 30, 16), item.Image!.GetDrawRect(item.Rect, 0, out _, out _));
    }
}
