namespace Nodewalk.Game.Flow;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>Leaves a button out of the keyboard's arrow navigation (in-level buttons, on-screen controls).</summary>
public class KeyboardSkip : Behaviour
{
}

/// <summary>The button Escape presses while it can be tapped (back, close, the in-level menu).</summary>
public class KeyboardBack : Behaviour
{
}

/// <summary>While a key is being captured for a binding, and in the frame it was taken, no other reader acts on keys.</summary>
public static class KeyCapture
{
    // Kept per world, so a world left mid-capture leaves no other world deaf.
    private static World? waitingIn;
    private static World? takenIn;
    private static long takenFrame = -1;

    /// <summary>A capture is waiting for its key.</summary>
    public static bool Waiting => World.HasCurrent && waitingIn == World.Current;

    public static bool Busy => Waiting || (World.HasCurrent && takenIn == World.Current && takenFrame == Time.FrameCount);

    public static void Begin() => waitingIn = World.Current;

    /// <summary>The capture ended this frame by a key (taken, or Escape).</summary>
    public static void End()
    {
        waitingIn = null;
        takenIn = World.Current;
        takenFrame = Time.FrameCount;
    }

    /// <summary>Ended without a key press (the screen closed, a click).</summary>
    public static void Drop() => waitingIn = null;
}

/// <summary>
/// Plays the menus with the keyboard alone: the step keys (and the arrows) move a focus ring between the
/// buttons that a tap could reach now, the action key, the item key or Enter presses the focused one, the menu
/// key (and Escape) the visible back button. The ring shows once
/// the keyboard is used and hides at the next touch or click.
/// </summary>
public class MenuKeyboard : Behaviour
{
    public const float RING_MARGIN = 14f;

    /// <summary>Where the buttons are looked for.</summary>
    public GameObject root = null!;
    /// <summary>The focus ring: a rect on the root canvas, drawn over the buttons, taking no touches.</summary>
    public RectTransform ring = null!;

    public Button? focused;

    private readonly List<Button> all = new(64);
    private readonly List<Button> candidates = new(32);
    private bool keyboardMode;

    protected override void Update()
    {
        if (World.Current.Ads.IsShowingVideo)
        {
            ShowRing(false);
            return;
        }
        if (Input.GetMouseButtonDown(0) || Input.TouchCount > 0) keyboardMode = false;

        // A key being bound on the keys screen is that screen's alone.
        if (KeyCapture.Busy)
        {
            bool shown = keyboardMode && focused is not null && Reachable(focused);
            ShowRing(shown);
            if (shown) PlaceRing(focused!);
            return;
        }

        // The step keys and the arrows move, the action key, the item key and Enter press, the menu key goes
        // back; a key the player bound to something else is that thing's only.
        Vector2 dir = Vector2.Zero;
        if (Step(BoundAction.StepUp, KeyCode.UpArrow)) dir = Vector2.UnitY;
        else if (Step(BoundAction.StepDown, KeyCode.DownArrow)) dir = -Vector2.UnitY;
        else if (Step(BoundAction.StepLeft, KeyCode.LeftArrow)) dir = -Vector2.UnitX;
        else if (Step(BoundAction.StepRight, KeyCode.RightArrow)) dir = Vector2.UnitX;
        bool press = KeyBindings.Pressed(BoundAction.Action) || KeyBindings.KeyPressed(BoundAction.Use)
            || KeyBindings.FreeKeyPressed(KeyCode.Return, BoundAction.Action);
        bool back = KeyBindings.Pressed(BoundAction.Menu);
        bool tab = KeyBindings.FreeKeyPressed(KeyCode.Tab);

        if (dir != Vector2.Zero || press || back || tab)
        {
            Collect();
            if (back) PressBack();
            else if (candidates.Count > 0)
            {
                keyboardMode = true;
                // Nothing focused yet: the first button is, and Enter presses it at once.
                if (!IsCandidate(focused))
                {
                    focused = candidates[0];
                    if (press) Click(focused);
                }
                else if (tab) focused = candidates[(candidates.IndexOf(focused!) + 1) % candidates.Count];
                else if (dir != Vector2.Zero) focused = Nearest(focused!, dir) ?? focused;
                else if (press) Click(focused!);
            }
        }

        bool visible = keyboardMode && focused is not null && Reachable(focused);
        ShowRing(visible);
        if (visible) PlaceRing(focused!);
    }

    private static bool Step(BoundAction a, KeyCode arrow) => KeyBindings.Pressed(a) || KeyBindings.FreeKeyPressed(arrow, a);

    /// <summary>The buttons a tap could reach now, in hierarchy order.</summary>
    public IReadOnlyList<Button> Collect()
    {
        all.Clear();
        candidates.Clear();
        root.GetComponentsInChildren(all);
        foreach (var b in all)
            if (b.GetComponent<KeyboardSkip>() is null && Reachable(b)) candidates.Add(b);
        return candidates;
    }

    private bool IsCandidate(Button? b) => b is not null && candidates.Contains(b);

    private static bool Reachable(Button b)
        => !b.IsDestroyed && b.IsActiveAndEnabled && b.IsInteractable() && World.Current.Ui.SelectableAt(b.GetScreenRect().Center) == b;

    private void PressBack()
    {
        // The topmost back button: the last one in drawing order that a tap reaches.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var b = all[i];
            if (b.GetComponent<KeyboardBack>() is not null && Reachable(b))
            {
                Click(b);
                return;
            }
        }
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var p = from.GetScreenRect().Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var d = b.GetScreenRect().Center - p;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static void Click(Button b)
    {
        try { b.OnClick.Invoke(); }
        catch (Exception e) { World.Current.ReportFault(e, FaultKind.UiCallback, "click handler of button", b, $"click handler of button '{b.Name}' (keyboard)"); }
    }

    private void ShowRing(bool visible)
    {
        if (ring.GameObject.ActiveSelf != visible) ring.GameObject.SetActive(visible);
    }

    private void PlaceRing(Button b)
    {
        var canvas = ring.GetComponentInParent<Canvas>();
        float scale = canvas?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0f) return;
        var r = b.GetScreenRect();
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.AnchoredPosition = r.Center / scale;
        ring.SizeDelta = r.Size / scale + new Vector2(2f * RING_MARGIN);
    }
}
