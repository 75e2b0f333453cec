/*
 * Drives a three-option dropdown through simulated taps and direct calls, checking when its list
 * opens and closes, where the rows lie and when listeners hear of a change. The constructor adds a
 * listener that records each notified value in changes, so an empty list there means no
 * notification. The extension class at the end supplies the tap that most tests open the list
 * with.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

public class UIDropdownTests : UIFixture
{
    private readonly Canvas canvas;
    private readonly Dropdown dd;
    private readonly List<int> changes = new();

    /// <summary>
    /// The fixture's constructor has already loaded the scene when this body runs, so the canvas is
    /// created in a running world.
    /// </summary>
    public UIDropdownTests()
    {
        canvas = UiFactory.CreateCanvas("Canvas");
        dd = UiFactory.CreateDropdown("Scenes", canvas.Transform, new[] { "1x1", "2x1", "ArcadeMode" });
        dd.RectTransform.Anchor(Vector2.Zero, new Vector2(300, 60), new Vector2(800, 700)); // rows go below: plenty of room
        dd.OnValueChanged.AddListener(changes.Add);
    }

    [Fact]
    public void Tapping_opens_the_list_and_tapping_a_row_selects_it_and_closes()
    {
        Assert.Equal("1x1", dd.CaptionText!.Content);
        h.TapButtonLike(dd);
        Assert.True(dd.IsOpen);
        Assert.Same(dd, Ui.OpenDropdown);
        // Y grows upwards and rows stack down from the bottom edge at 700, so row n starts at 700
        // - (n + 1) * 60; row 2 starts at 520.
        var row2 = dd.GetOptionRect(2);
        Assert.Equal(new Rect(800, 700 - 3 * 60, 300, 60), row2);

        h.Tap(row2.Center);
        Assert.False(dd.IsOpen);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("ArcadeMode", dd.Caption);
        Assert.Equal("ArcadeMode", dd.CaptionText.Content);
    }

    [Fact]
    public void A_tap_outside_the_open_list_only_closes_it()
    {
        var clicks = 0;
        var b = MakeButton(canvas.Transform, "Under", new Vector2(200, 200), new Vector2(100, 100));
        b.OnClick.AddListener(() => clicks++);
        h.TapButtonLike(dd);
        // No control lies at this point, yet it counts as UI because an open list claims the whole
        // screen. The first tap on the button is therefore spent on closing the list, and only the
        // second clicks it.
        Assert.True(Ui.IsPointerOverUi(new Vector2(5, 1000)));
        h.Tap(new Vector2(200, 200));
        Assert.False(dd.IsOpen);
        Assert.Equal(0, clicks);
        Assert.Empty(changes);
        h.Tap(new Vector2(200, 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tapping_the_dropdown_again_closes_it_and_choosing_the_current_row_changes_nothing()
    {
        h.TapButtonLike(dd);
        h.TapButtonLike(dd);
        Assert.False(dd.IsOpen);
        h.TapButtonLike(dd);
        h.Tap(dd.GetOptionRect(0).Center);
        Assert.False(dd.IsOpen);
        Assert.Empty(changes);
    }

    [Fact]
    public void Value_is_kept_within_the_options_and_notifies_only_on_change()
    {
        // 9 is clamped to the last index, 2, and notifies once. Setting 2 again is no change, and
        // the silent reset to 0 still updates the caption.
        dd.Value = 9;
        Assert.Equal(2, dd.Value);
        dd.Value = 2;
        dd.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("1x1", dd.CaptionText!.Content);
    }

    [Fact]
    public void With_no_room_below_the_rows_open_upwards_first_option_on_top()
    {
        // Three rows need 180 units but only 50 lie below. The rows start at the top edge, 50 + 60
        // = 110, with the last option lowest and option 0 two rows higher at 230.
        dd.RectTransform.Anchor(Vector2.Zero, new Vector2(300, 60), new Vector2(800, 50));
        var r0 = dd.GetOptionRect(0);
        var r2 = dd.GetOptionRect(2);
        Assert.Equal(110 + 2 * 60, r0.Y);
        Assert.Equal(110, r2.Y);
    }

    [Fact]
    public void Deactivating_the_dropdown_closes_its_list()
    {
        h.TapButtonLike(dd);
        dd.GameObject.SetActive(false);
        Assert.False(dd.IsOpen);
        Assert.Null(Ui.OpenDropdown);
        Assert.False(Ui.IsPointerOverUi(new Vector2(5, 1000)));
    }

    [Fact]
    public void Open_rows_are_drawn_last_with_their_labels()
    {
        // An image on a canvas with sorting order 50 shows that the rows come after every canvas,
        // not just after their own.
        UiFactory.CreateImage("Later", UiFactory.CreateCanvas("Top", 50).Transform);
        dd.Show();
        var items = new List<UiDrawItem>();
        Ui.CollectDrawList(items);
        var rows = items.Skip(items.Count - 3).ToList();
        Assert.All(rows, r => Assert.Equal(UiDrawKind.DropdownRow, r.Kind));
        Assert.Equal(new[] { "1x1", "2x1", "ArcadeMode" }, rows.Select(r => r.Label));
        Assert.Equal(dd.GetOptionRect(1), rows[1].Rect);
    }
}

internal static class DropdownTapping
{
    /// <summary>Taps the centre of any control, checking first that a tap there reaches it.</summary>
    public static void TapButtonLike(this Harness h, Selectable s)
    {
        var p = s.GetScreenRect().Center;
        // Fails at once if something covers the control, rather than letting the tap land
        // elsewhere and confuse later assertions.
        Assert.Same(s, h.World.Ui.SelectableAt(p));
        h.Tap(p);
    }
}
