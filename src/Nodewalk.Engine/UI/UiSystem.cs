using System.Numerics;

namespace Nodewalk.Engine;

public enum UiDrawKind { Image, Text, Custom, DropdownRow }

/// <summary>One thing for the renderer to draw, in screen pixels, with its final colour.</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiDrawKind kind, Graphic? graphic, Dropdown? dropdown, int optionIndex, Rect rect, Color color, float scale, int sortingOrder)
    {
        Kind = kind; Graphic = graphic; Dropdown = dropdown; OptionIndex = optionIndex;
        Rect = rect; Color = color; Scale = scale; SortingOrder = sortingOrder;
    }

    public UiDrawKind Kind { get; }
    /// <summary>The graphic (null for a dropdown row).</summary>
    public Graphic? Graphic { get; }
    /// <summary>The open dropdown a row belongs to.</summary>
    public Dropdown? Dropdown { get; }
    public int OptionIndex { get; }
    public Rect Rect { get; }
    /// <summary>Colour with the control's tint and the canvas groups' alpha applied.</summary>
    public Color Color { get; }
    /// <summary>Screen pixels per UI unit here (for font sizes and corner radii).</summary>
    public float Scale { get; }
    public int SortingOrder { get; }

    public Image? Image => Graphic as Image;
    public Text? Text => Graphic as Text;
    public string? Label => Dropdown is { } d && (uint)OptionIndex < (uint)d.Options.Count ? d.Options[OptionIndex] : null;
}

/// <summary>
/// The canvases of a world: what to draw and in which order, what a screen point touches, and the pointer pass
/// that turns presses into clicks. The pointer is touch 0 while any touch is down, else mouse button 0. A press
/// goes to the control of the topmost raycast-target graphic under it; the release clicks it only if it happens
/// over the same control.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new(8);
    private long sequence;
    private bool sorted = true;

    private enum PointerSource { None, Mouse, Touch }
    private PointerSource source;
    private int fingerId;
    private Vector2 pointer;
    private Selectable? pressed;
    private bool pressedBlocker;
    private Dropdown? pressedListOf;
    private int pressedRow = -1;

    internal UiSystem(World world) => this.world = world;

    /// <summary>The player's text size: every text is drawn this much larger than laid out (1 as designed).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The pictures images may name; the game sets them, the window draws them. Null: none.</summary>
    public IPictureBook? Pictures { get; set; }

    internal LogSink Log => world.Log;
    internal World World => world;

    /// <summary>Active, enabled canvases (roots and nested), in draw order of the roots.</summary>
    public IReadOnlyList<Canvas> Canvases { get { Sort(); return canvases; } }

    /// <summary>The dropdown whose list is open, if any.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The control held down by the pointer, if any.</summary>
    public Selectable? PressedSelectable => pressed;

    /// <summary>The current press began on the UI (a raycast target or an open list), from its first frame through the frame it ended in: game input should leave it alone.</summary>
    public bool PointerCapturedByUi { get; private set; }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.Sequence = ++sequence;
        canvases.Add(c);
        sorted = false;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
    }

    internal void SetOpen(Dropdown d)
    {
        if (OpenDropdown is { } other && other != d) other.Hide();
        OpenDropdown = d;
    }

    internal void ClearOpen(Dropdown d)
    {
        if (OpenDropdown == d) OpenDropdown = null;
        if (pressedListOf == d) pressedListOf = null;
    }

    private void Sort()
    {
        // Insertion sort: the list is short and almost always already in order, and it allocates nothing.
        bool dirty = !sorted;
        for (int i = 1; i < canvases.Count && !dirty; i++)
            if (Before(canvases[i], canvases[i - 1])) dirty = true;
        if (!dirty) return;
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        sorted = true;
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Sequence < b.Sequence;

    // ---------------------------------------------------------------- walking the trees

    private interface IVisitor
    {
        void Visit(Graphic g, in UiFrame frame, float alpha, bool blocks, Canvas canvas);
    }

    /// <summary>Every visible graphic in draw order: canvases by sorting order, each tree depth first.</summary>
    private void Walk<TVisitor>(ref TVisitor v) where TVisitor : struct, IVisitor
    {
        Sort();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var frame = UiLayout.CanvasFrame(c);
            VisitObject(c.GameObject, frame, 1f, true, true, c, ref v);
        }
    }

    private static void VisitObject<TVisitor>(GameObject go, in UiFrame parentFrame, float alpha, bool blocks, bool isRoot, Canvas canvas, ref TVisitor v)
        where TVisitor : struct, IVisitor
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        RectTransform? rt = null;
        CanvasGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g: group ??= g; break;
                case Canvas nested when !isRoot && !nested.IsActiveAndEnabled: return;
            }
        }
        var frame = isRoot ? parentFrame : UiLayout.Apply(rt, parentFrame);
        if (group is not null && group.IsActiveAndEnabled)
        {
            if (group.IgnoreParentGroups) { alpha = 1f; blocks = true; }
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) v.Visit(g, frame, alpha, blocks, canvas);
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            VisitObject(tr.GetChild(i).GameObject, frame, alpha, blocks, false, canvas, ref v);
    }

    private struct DrawVisitor : IVisitor
    {
        public List<UiDrawItem> Into;

        public void Visit(Graphic g, in UiFrame frame, float alpha, bool blocks, Canvas canvas)
        {
            var color = g.EffectiveColor;
            color.A *= alpha;
            if (color.A <= 0f) return;
            UiDrawKind kind;
            switch (g)
            {
                case Image: kind = UiDrawKind.Image; break;
                case Text t:
                    if (string.IsNullOrEmpty(t.Content)) return;
                    kind = UiDrawKind.Text;
                    break;
                default: kind = UiDrawKind.Custom; break;
            }
            Into.Add(new UiDrawItem(kind, g, null, -1, frame.ScreenRect, color, MathF.Abs(frame.Scale.Y), canvas.SortingOrder));
        }
    }

    private struct HitVisitor : IVisitor
    {
        public Vector2 Point;
        public Graphic? Hit;

        public void Visit(Graphic g, in UiFrame frame, float alpha, bool blocks, Canvas canvas)
        {
            // Later graphics draw over earlier ones, so the last one containing the point is the topmost.
            if (blocks && g.RaycastTarget && frame.ScreenRect.Contains(Point)) Hit = g;
        }
    }

    /// <summary>Clears <paramref name="into"/> and fills it in draw order; the open dropdown's rows come last, over everything.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        var v = new DrawVisitor { Into = into };
        Walk(ref v);
        if (OpenDropdown is { } d && d.IsActiveAndEnabled)
        {
            float scale = MathF.Abs(UiLayout.Resolve(d.GameObject).Scale.Y);
            int order = d.GetComponentInParent<Canvas>()?.RootCanvas.SortingOrder ?? 0;
            for (int i = 0; i < d.Options.Count; i++)
            {
                var c = d.ItemColor;
                if (i == d.PressedOption) c *= d.Colors.PressedColor;
                into.Add(new UiDrawItem(UiDrawKind.DropdownRow, null, d, i, d.GetOptionRect(i), c, scale, order));
            }
        }
    }

    /// <summary>The topmost active, enabled raycast-target graphic containing the point, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        var v = new HitVisitor { Point = screenPoint };
        Walk(ref v);
        return v.Hit;
    }

    /// <summary>The control a press at the point would go to (the nearest active, enabled one on the hit graphic or its parents).</summary>
    public Selectable? SelectableAt(Vector2 screenPoint) => HandlerOf(HitTest(screenPoint));

    private static Selectable? HandlerOf(Graphic? g)
    {
        if (g is null) return null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>A touch here lands on the UI: on a raycast-target graphic, or anywhere while a dropdown list is open.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
        => OpenDropdown is { IsActiveAndEnabled: true } || HitTest(screenPoint) is not null;

    /// <summary><see cref="IsPointerOverUi(Vector2)"/> at touch 0, or at the mouse when no finger is down.</summary>
    public bool IsPointerOverUi()
    {
        var input = world.Input;
        return IsPointerOverUi(input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition);
    }

    // ---------------------------------------------------------------- the pointer pass

    /// <summary>Runs every frame before Update.</summary>
    internal void ProcessPointer()
    {
        var input = world.Input;
        switch (source)
        {
            case PointerSource.None:
                // Stays set through the frame the press ended in, so game code reading that frame still sees it.
                PointerCapturedByUi = false;
                if (input.TouchCount > 0)
                {
                    var t = input.GetTouch(0);
                    if (t.Phase != TouchPhase.Began) return;
                    source = PointerSource.Touch;
                    fingerId = t.FingerId;
                    Press(t.Position);
                }
                else if (input.GetMouseButtonDown(0))
                {
                    source = PointerSource.Mouse;
                    Press(input.MousePosition);
                    // Pressed and let go between two frames: still a click.
                    if (!input.GetMouseButton(0)) Release(input.MousePosition, canceled: false);
                }
                break;

            case PointerSource.Touch:
            {
                int i = input.IndexOfFinger(fingerId);
                if (i < 0) { Release(pointer, canceled: false); return; }
                var t = input.Touches[i];
                switch (t.Phase)
                {
                    case TouchPhase.Ended: Release(t.Position, canceled: false); break;
                    case TouchPhase.Canceled: Release(t.Position, canceled: true); break;
                    case TouchPhase.Began:
                        // The same finger came down anew without us seeing it lift.
                        Release(pointer, canceled: false);
                        source = PointerSource.Touch;
                        fingerId = t.FingerId;
                        Press(t.Position);
                        break;
                    default: Hold(t.Position); break;
                }
                break;
            }

            case PointerSource.Mouse:
                if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0)) Release(input.MousePosition, canceled: false);
                else Hold(input.MousePosition);
                break;
        }
    }

    private void Press(Vector2 p)
    {
        pointer = p;
        pressed = null;
        pressedBlocker = false;
        pressedListOf = null;
        var open = OpenDropdown;
        if (open is not null && !open.IsActiveAndEnabled) { open.Hide(); open = null; }
        if (open is not null)
        {
            PointerCapturedByUi = true;
            int row = open.OptionAt(p);
            if (row >= 0)
            {
                pressedListOf = open;
                pressedRow = row;
                open.PressedOption = row;
                return;
            }
            if (SelectableAt(p) == open)
            {
                pressed = open;
                open.IsPressed = true;
                return;
            }
            // The list covers the screen: this tap only closes it.
            pressedBlocker = true;
            return;
        }
        var hit = HitTest(p);
        PointerCapturedByUi = hit is not null;
        pressed = HandlerOf(hit);
        if (pressed is not null) pressed.IsPressed = true;
    }

    private void Hold(Vector2 p)
    {
        if (p == pointer) return;
        pointer = p;
        if (pressedListOf is { } d) d.PressedOption = d.OptionAt(p) == pressedRow ? pressedRow : -1;
        else if (pressed is not null) pressed.IsPressed = SelectableAt(p) == pressed;
    }

    private void Release(Vector2 p, bool canceled)
    {
        pointer = p;
        var target = pressed;
        var list = pressedListOf;
        bool blocker = pressedBlocker;
        int row = pressedRow;
        ResetPointer();
        if (canceled) return;
        if (list is not null)
        {
            // Released on the row it was pressed on: select it. Dragged off the list: just close.
            int at = list.OptionAt(p);
            if (!list.IsOpen) return;
            if (at == row) list.Choose(row);
            else if (at < 0) list.Hide();
            return;
        }
        if (blocker)
        {
            OpenDropdown?.Hide();
            return;
        }
        if (target is null || target.IsDestroyed) return;
        if (SelectableAt(p) != target || !target.IsActiveAndEnabled || !target.IsInteractable()) return;
        try { target.Click(this); }
        catch (Exception e) { world.ReportFault(e, FaultKind.UiCallback, "click", target, $"click on '{target.Name}'"); }
    }

    private void ResetPointer()
    {
        if (pressed is not null) pressed.IsPressed = false;
        if (pressedListOf is not null) pressedListOf.PressedOption = -1;
        pressed = null;
        pressedListOf = null;
        pressedRow = -1;
        pressedBlocker = false;
        source = PointerSource.None;
    }
}
