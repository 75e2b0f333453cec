/*
 * Drives UI pointer handling with simulated touches and mouse buttons, and checks which buttons
 * click, what a hit test finds and when the pressed look shows. A test puts widgets on the shared
 * canvas, queues input through In and calls h.Step to have a frame process it; h.Tap, h.Swipe and
 * h.TapButton bundle such gestures. Click handlers append names to one list, so its content and
 * order show what ran. xUnit creates a new instance for each test case, so the canvas and the list
 * start fresh. The allocation test at the end runs the pointer pass and draw collection directly
 * instead of stepping the harness.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests;

public class UIPointerTests : UIFixture
{
    private readonly Canvas canvas;
    private readonly List<string> clicks = new();

    public UIPointerTests() => canvas = UiFactory.CreateCanvas("Canvas");

    private static readonly Vector2 Centre = new(500, 500);
    private static readonly Vector2 Size = new(200, 100);

    [Fact]
    public void Tapping_a_button_clicks_it_once_in_the_frame_the_finger_lifts()
    {
        var b = MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        In.BeginTouch(0, Centre);
        h.Step();
        // Pressing alone must change only the pressed look; the click waits for the release on the
        // same button.
        Assert.Empty(clicks);
        Assert.True(b.IsPressed);
        In.EndTouch(0);
        h.Step();
        Assert.Equal(new[] { "Play" }, clicks);
        Assert.False(b.IsPressed);
        // Idle frames after the release would expose a click that is reported again while no
        // finger is down.
        h.Frames(3);
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void An_image_over_the_button_blocks_the_tap_only_if_it_is_a_touch_target(bool overlayIsTarget, int expectedClicks)
    {
        MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        // The veil comes after the button under the same parent, so it lies on top, but at 50 by
        // 50 it covers only the middle of the 200 by 100 button.
        MakeImage(canvas.Transform, "Veil", Centre, new Vector2(50, 50), overlayIsTarget);
        h.Tap(Centre);
        Assert.Equal(expectedClicks, clicks.Count);
        // Outside the overlay the button is reachable either way.
        h.Tap(Centre + new Vector2(80, 0));
        // This tap adds one click in both cases, giving 1 in total with a blocking veil and 2 with
        // one that lets touches through.
        Assert.Equal(expectedClicks + 1, clicks.Count);
    }

    [Fact]
    public void A_touch_target_inside_the_button_passes_the_tap_to_it()
    {
        var b = MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        var icon = UiFactory.CreateImage("Icon", b.Transform);
        Assert.True(icon.RaycastTarget);
        h.Tap(Centre);
        Assert.Equal(new[] { "Play" }, clicks);
        // The hit test returns the icon itself, so the click must have travelled from the hit
        // graphic up to the button that is its parent.
        Assert.Same(icon, Ui.HitTest(Centre));
    }

    [Fact]
    public void TapButton_names_what_covers_the_button()
    {
        var b = MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        MakeImage(canvas.Transform, "Veil", Centre, Size);
        // TapButton throws when something else would receive the tap, so a test fails with the
        // name of the cover instead of silently missing its click.
        var e = Assert.Throws<InvalidOperationException>(() => h.TapButton(b));
        Assert.Contains("'Play'", e.Message);
        Assert.Contains("'Veil' (Image)", e.Message);
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(10, 0)] // a canvas sorted higher covers the button even though it came first
    [InlineData(-1, 1)]
    public void Canvases_take_touches_in_sorting_order(int coverOrder, int expectedClicks)
    {
        var cover = UiFactory.CreateCanvas("Cover", coverOrder);
        UiFactory.CreateImage("Sheet", cover.Transform);
        // The button's canvas sits at 0, so a cover at 10 lies above it and one at -1 below,
        // whichever was created first.
        canvas.SortingOrder = 0;
        var b = MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        h.Tap(Centre);
        Assert.Equal(expectedClicks, clicks.Count);
        // Checks both directions: SelectableAt must return the button when a click is expected and
        // must not return it when the cover wins.
        Assert.Equal(expectedClicks == 1, Ui.SelectableAt(Centre) == b);
    }

    /// <summary>
    /// Each value names one way to switch input off, at the button, at the panel above it or at the
    /// canvas. A new value needs both a switch case and an InlineData row, or it is not exercised.
    /// </summary>
    public enum Off { ButtonObject, ButtonComponent, CanvasObject, CanvasComponent, NotInteractable, GroupNotInteractable, ParentObject }

    [Theory]
    [InlineData(Off.ButtonObject)]
    [InlineData(Off.ButtonComponent)]
    [InlineData(Off.CanvasObject)]
    [InlineData(Off.CanvasComponent)]
    [InlineData(Off.NotInteractable)]
    [InlineData(Off.GroupNotInteractable)]
    [InlineData(Off.ParentObject)]
    public void Switched_off_buttons_and_canvases_get_no_click(Off what)
    {
        // The panel between canvas and button lets two of the cases act on an ancestor while the
        // button's own flags stay on.
        var panel = UiFactory.CreateObject("Panel", canvas.Transform);
        var b = MakeButton(panel.Transform, "Play", Centre, Size, clicks);
        switch (what)
        {
            case Off.ButtonObject: b.GameObject.SetActive(false); break;
            case Off.ButtonComponent: b.Enabled = false; break;
            case Off.CanvasObject: canvas.GameObject.SetActive(false); break;
            case Off.CanvasComponent: canvas.Enabled = false; break;
            case Off.NotInteractable: b.Interactable = false; break;
            case Off.GroupNotInteractable: panel.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Off.ParentObject: panel.GameObject.SetActive(false); break;
        }
        h.Tap(Centre);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Switching_a_button_back_on_makes_it_clickable_again()
    {
        var b = MakeButton(canvas.Transform, "Play", Centre, Size, clicks);
        canvas.Enabled = false;
        h.Tap(Centre);
        Assert.Empty(clicks);
        canvas.Enabled = true;
        h.TapButton(b);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_press_on_one_button_and_release_on_another_clicks_neither()
    {
        MakeButton(canvas.Transform, "A", new Vector2(300, 300), Size, clicks);
        MakeButton(canvas.Transform, "B", new Vector2(900, 300), Size, clicks);
        // The finger goes down on A and lifts on B. A click needs press and release on the same
        // button, so neither handler may run.
        h.Swipe(new Vector2(300, 300), new Vector2(900, 300), 4);
        Assert.Empty(clicks);
        h.Swipe(new Vector2(900, 300), new Vector2(900, 800), 2); // released over nothing
        Assert.Empty(clicks);
    }

    [Fact]
    public void Dragging_off_and_back_keeps_the_press_and_the_pressed_look_follows_the_finger()
    {
        var a = MakeButton(canvas.Transform, "A", Centre, Size, clicks);
        // The finger id is 3 on purpose: the only touch that is down acts as the pointer, whatever
        // its id.
        In.BeginTouch(3, Centre);
        h.Step();
        Assert.True(a.IsPressed);
        In.MoveTouch(3, new Vector2(1500, 900));
        h.Step();
        // Only the look is dropped while the finger is away. The press itself is remembered, which
        // is why coming back shows it again and the release still clicks.
        Assert.False(a.IsPressed);
        In.MoveTouch(3, Centre + new Vector2(5, 5));
        h.Step();
        Assert.True(a.IsPressed);
        In.EndTouch(3);
        h.Step();
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_canceled_touch_clicks_nothing()
    {
        MakeButton(canvas.Transform, "A", Centre, Size, clicks);
        In.BeginTouch(0, Centre);
        h.Step();
        // A cancel ends the touch over the button, just where a normal lift would click, so the
        // two endings must be told apart.
        In.CancelTouch(0);
        h.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Mouse_clicks_work_without_touches_even_within_one_frame()
    {
        MakeButton(canvas.Transform, "A", Centre, Size, clicks);
        In.MousePosition = Centre;
        In.SetMouseButton(0, true);
        h.Step();
        In.SetMouseButton(0, false);
        h.Step();
        Assert.Single(clicks);
        // Down and up between two frames.
        In.SetMouseButton(0, true);
        // By the time the frame runs the button is already up again. Comparing the held state
        // between frames would miss this click, so the down and up events themselves have to be
        // kept until the step.
        In.SetMouseButton(0, false);
        h.Step();
        Assert.Equal(2, clicks.Count);
        // Other mouse buttons do not click.
        In.SetMouseButton(1, true);
        h.Step();
        In.SetMouseButton(1, false);
        h.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Only_touch_zero_is_the_pointer()
    {
        MakeButton(canvas.Transform, "A", Centre, Size, clicks);
        In.BeginTouch(0, new Vector2(1500, 900)); // a finger elsewhere
        h.Step();
        h.Tap(Centre); // second finger taps the button
        // The first finger stays down on empty space and remains the pointer, so the second
        // finger's tap on the button is ignored.
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var b = MakeButton(canvas.Transform, "A", Centre, Size);
        b.OnClick.AddListener(() => throw new NullReferenceException("no panel"));
        b.OnClick.AddListener(() => clicks.Add("second"));
        h.ExpectFault<NullReferenceException>();
        h.TapButton(b);
        Assert.Equal(new[] { "second" }, clicks);
        // One fault is recorded for the click, carrying its kind, the step that failed and the
        // button concerned, while the handler added after the throwing one still ran.
        var f = Assert.Single(h.Faults.All);
        Assert.Equal((FaultKind.UiCallback, "click handler of button"), (f.Kind, f.Step));
        Assert.Same(b, f.Component);
        Assert.True(h.Log.Contains("NullReferenceException"), string.Join("\n", h.Log.Lines));
        Assert.True(h.Log.Contains("no panel"));
    }

    private void Next() => clicks.Add("next");
    /// <summary>
    /// Changes the listener list while that list is being invoked. Next is added during the click
    /// but must not run in it, so the first click yields only "movie" and the second "next".
    /// </summary>
    private void Movie()
    {
        clicks.Add("movie");
        nextButton!.OnClick.RemoveAllListeners();
        nextButton.OnClick.AddListener(Next);
    }
    /// <summary>
    /// Movie reaches the button through this field, so a test must set it before a click can run
    /// Movie.
    /// </summary>
    private Button? nextButton;

    [Fact]
    public void A_handler_that_swaps_the_handlers_takes_effect_from_the_next_click()
    {
        nextButton = MakeButton(canvas.Transform, "Next", Centre, Size);
        nextButton.OnClick.AddListener(Next);
        nextButton.OnClick.RemoveAllListeners();
        // Removal outside a click takes effect at once; only a click already under way keeps the
        // handlers it started with.
        Assert.Equal(0, nextButton.OnClick.ListenerCount);
        nextButton.OnClick.AddListener(Movie);
        h.TapButton(nextButton);
        Assert.Equal(new[] { "movie" }, clicks);
        Assert.Equal(1, nextButton.OnClick.ListenerCount);
        h.TapButton(nextButton);
        Assert.Equal(new[] { "movie", "next" }, clicks);
    }

    [Fact]
    public void RemoveListener_takes_a_method_group_back_off()
    {
        var b = MakeButton(canvas.Transform, "Next", Centre, Size);
        b.OnClick.AddListener(Next);
        b.OnClick.AddListener(() => clicks.Add("other"));
        // Passing Next here creates a delegate separate from the one that was added, so removal
        // has to match by target and method, not by reference.
        b.OnClick.RemoveListener(Next);
        h.TapButton(b);
        Assert.Equal(new[] { "other" }, clicks);
    }

    [Fact]
    public void Pointer_over_ui_counts_touch_targets_only_and_capture_lasts_through_the_release_frame()
    {
        MakeButton(canvas.Transform, "A", Centre, Size, clicks);
        var label = UiFactory.CreateText("Label", canvas.Transform, "hello");
        label.RectTransform.Anchor(Vector2.Zero, Size, new Vector2(1000, 100));
        Assert.True(Ui.IsPointerOverUi(Centre));
        Assert.False(Ui.IsPointerOverUi(new Vector2(1100, 150))); // labels take no touches
        Assert.False(Ui.IsPointerOverUi(new Vector2(5, 5)));

        In.BeginTouch(0, Centre);
        h.Step();
        Assert.True(Ui.PointerCapturedByUi);
        In.EndTouch(0);
        h.Step();
        // Capture outlasts the lift by this one frame, so code that reads the ended touch in the
        // same frame can still tell that it belonged to the UI.
        Assert.True(Ui.PointerCapturedByUi);
        h.Step();
        Assert.False(Ui.PointerCapturedByUi);

        In.BeginTouch(0, new Vector2(5, 5));
        h.Step();
        Assert.False(Ui.PointerCapturedByUi);
        // Without an argument the check uses the current pointer, here the touch on empty space at
        // (5, 5).
        Assert.False(Ui.IsPointerOverUi());
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_touches_through()
    {
        MakeButton(canvas.Transform, "Below", Centre, Size, clicks);
        var top = UiFactory.CreateCanvas("Top", 1);
        // The group covers the whole Top canvas, so its image is passed over although that canvas
        // sorts above the button's.
        top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFactory.CreateImage("Mask", top.Transform, Color.Black);
        h.Tap(Centre);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_pointer_pass_and_the_draw_list_allocate_nothing_per_frame()
    {
        // Counts clicks so the end of the test can prove that the measured frames really clicked
        // buttons and were not merely idle.
        int n = 0;
        for (int i = 0; i < 20; i++)
        {
            var b = MakeButton(canvas.Transform, "B" + i, new Vector2(100 + 80 * i, 500), new Vector2(60, 60));
            b.OnClick.AddListener(() => n++);
            UiFactory.CreateText("L", b.Transform, "label");
        }
        // The list is reused every frame and starts with room for 256 items, so that its own
        // growth does not show up as an allocation.
        var list = new List<UiDrawItem>(256);
        var world = h.World;
        void Frame(int f)
        {
            // Four frames make one gesture and the fourth is idle. Frame 9, for instance, is 9 / 4
            // = 2, so button 2 at x = 260, and 9 % 4 = 1, so the move. Frame 80 starts again at
            // button 0.
            var p = new Vector2(100 + 80 * (f / 4 % 20), 500); // one press-move-release gesture per button
            switch (f % 4)
            {
                case 0: world.Input.BeginTouch(0, p); break;
                case 1: world.Input.MoveTouch(0, p + new Vector2(3, 0)); break;
                case 2: world.Input.EndTouch(0); break;
            }
            world.Ui.ProcessPointer();
            world.Ui.CollectDrawList(list);
            _ = world.Ui.IsPointerOverUi(p);
            // Input has to be closed last, after the pointer pass has read this frame's touch
            // events.
            world.Input.EndFrame();
        }
        // Forty frames warm up with ten gestures; the 400 measured ones make 100 gestures, five
        // for each button.
        for (int f = 0; f < 40; f++) Frame(f);
        Assert.Equal(0, SteadyAllocation.Least(() => { for (int f = 0; f < 400; f++) Frame(f); }));
        Assert.True(n > 0);
    }
}
