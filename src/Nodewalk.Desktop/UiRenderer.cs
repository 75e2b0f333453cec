using System.Numerics;
using Nodewalk.Engine;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;
using EngineRect = Nodewalk.Engine.Rect;

namespace Nodewalk.Desktop;

/// <summary>
/// Draws the engine's UI draw list over the 3D picture, in order: images (colour, alpha, rounded corners,
/// horizontal fill; the pictures the game describes in <see cref="UiSystem.Pictures"/>, on a <see cref="RaylibPictureCanvas"/>), text (wrapped, aligned, sized per draw), open dropdown rows, and a raised look for
/// controls that sinks in while pressed. Rectangles come in engine screen pixels (bottom-left origin) and
/// are placed into the game view. Offline ads are drawn last as marked placeholders.
/// </summary>
public sealed class UiRenderer
{
    private const float LineHeightFactor = 1.18f;
    /// <summary>How far (in UI units) a raised control stands above its shadow lip.</summary>
    private const float RaiseUnits = 4f;

    private readonly FontBank fonts;
    private readonly List<UiDrawItem> items = new(256);
    private readonly List<(int Start, int Length)> lines = new(16);
    private readonly RaylibPictureCanvas canvas = new();
    private IPictureBook? pictures;
    private bool viewClip;
    private GameView clipView;

    public UiRenderer(FontBank fonts) => this.fonts = fonts;

    public int LastItemCount { get; private set; }

    // Framebuffer pixels per window unit: text is rasterised for the real pixels, so it stays sharp on scaled displays.
    private float pixelScale = 1f;

    public void Draw(World world, in GameView view, float framebufferScale = 1f)
    {
        Collect(world);
        DrawRest(world, view, 0, framebufferScale);
    }

    /// <summary>Takes the frame's draw list; <see cref="DrawRange"/> and <see cref="DrawRest"/> draw from it.</summary>
    public void Collect(World world)
    {
        world.Ui.CollectDrawList(items);
        LastItemCount = items.Count;
    }

    /// <summary>
    /// How many of the collected items lie under the topmost veil (a plain, square-cornered picture-less
    /// rectangle over the whole view that lets at most a quarter of what is under it through), the veil
    /// included; 0 when there is none. What lies under it shows only faintly.
    /// </summary>
    public int CountUnderVeil(World world, in GameView view, out EngineColor veil)
    {
        veil = default;
        var book = world.Ui.Pictures;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Kind != UiDrawKind.Image || item.Image is not { } img || item.Color.A < MinVeilAlpha) continue;
            if (img.CornerRadius * item.Scale > 0.5f || (book is not null && book.IsKnown(img.Sprite))) continue;
            var r = img.GetDrawRect(item.Rect, 0f, out _, out _);
            if (r.X > 0.5f || r.Y > 0.5f || r.X + r.Width < view.Width - 0.5f || r.Y + r.Height < view.Height - 0.5f) continue;
            veil = item.Color;
            return i + 1;
        }
        return 0;
    }

    /// <summary>
    /// A summary of what the collected items from <paramref name="from"/> on and the ads would draw: when
    /// it is unchanged, so is their picture. Everything the drawing reads goes in: place, colour, scale,
    /// picture, fill, text and its style, a control's raised or pressed look, a list's row.
    /// </summary>
    public int Signature(World world, in GameView view, int from)
    {
        var h = new HashCode();
        h.Add(items.Count - from);
        h.Add(view.X); h.Add(view.Y); h.Add(view.Width); h.Add(view.Height);
        h.Add(world.Ui.TextScale);
        for (int i = Math.Max(0, from); i < items.Count; i++)
        {
            var item = items[i];
            h.Add(item.Kind);
            h.Add(item.Rect);
            h.Add(item.Color);
            h.Add(item.Scale);
            switch (item.Kind)
            {
                case UiDrawKind.Image when item.Image is { } img:
                    h.Add(img.Sprite);
                    h.Add(img.Type); h.Add(img.FillAmount); h.Add(img.FillOrigin); h.Add(img.FillMethod);
                    h.Add(img.PreserveAspect);
                    h.Add(img.CornerRadius);
                    bool raised = IsRaised(img, out var control);
                    h.Add(raised);
                    h.Add(raised && control!.IsPressed);
                    h.Add(PressOffset(img, 1f));
                    break;
                case UiDrawKind.Text when item.Text is { } text:
                    h.Add(text.Content);
                    h.Add(text.FontSize); h.Add(text.Bold); h.Add(text.Alignment);
                    h.Add(text.Outline); h.Add(text.OutlineColor);
                    h.Add(PressOffset(text, 1f));
                    break;
                case UiDrawKind.DropdownRow when item.Dropdown is { } d:
                    h.Add(item.Label);
                    h.Add(d.ItemFontSize);
                    h.Add(d.ItemTextColor);
                    break;
            }
        }
        var ads = world.Ads;
        h.Add(ads.IsBannerShowing);
        if (ads.IsBannerShowing) { h.Add(ads.BannerPosition); h.Add(ads.BannerPlacement); }
        h.Add(ads.IsShowingVideo);
        if (ads.IsShowingVideo) h.Add(ads.ShowingPlacement);
        return h.ToHashCode();
    }

    /// <summary>A veil at least this opaque hides the changes of a frame or two beneath it.</summary>
    public const float MinVeilAlpha = 0.75f;

    /// <summary>The collected items from <paramref name="from"/> on, then the ads.</summary>
    public void DrawRest(World world, in GameView view, int from, float framebufferScale = 1f)
        => DrawRange(world, view, from, items.Count, framebufferScale, ads: true);

    /// <summary>Draws collected items <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    public void DrawRange(World world, in GameView view, int from, int to, float framebufferScale = 1f, bool ads = false)
    {
        pixelScale = framebufferScale > 0f ? framebufferScale : 1f;
        pictures = world.Ui.Pictures;
        bool clip = view.IsPillarBoxed;
        viewClip = clip;
        clipView = view;
        if (clip) Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        textScale = world.Ui.TextScale > 0f ? world.Ui.TextScale : 1f;
        for (int i = from; i < to && i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item, view); break;
                case UiDrawKind.Text: DrawLabel(item, view); break;
                case UiDrawKind.DropdownRow: DrawRow(item, view); break;
            }
        }
        if (ads) DrawAds(world, view);
        if (clip) Raylib.EndScissorMode();
        viewClip = false;
    }

    /// <summary>An engine screen rectangle in window units (top-left origin).</summary>
    private static PixelRect Pixels(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    public static Rectangle ToWindow(EngineRect r, in GameView view)
        => new(view.X + r.X, view.Y + view.Height - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>The control whose press moves this graphic, and whether it is held down.</summary>
    private static Selectable? ControlOf(Graphic g)
    {
        if (g.TintSource is { IsDestroyed: false } s) return s;
        return g.GetComponentInParent<Selectable>();
    }

    /// <summary>Whether the picture is a live control's own, drawn raised on its lip.</summary>
    private static bool IsRaised(Nodewalk.Engine.Image img, out Selectable? control)
    {
        control = img.TintSource;
        return control is { IsDestroyed: false } && control.IsActiveAndEnabled && control.TargetGraphic == img && control.IsInteractable();
    }

    private static float PressOffset(Graphic? g, float scale)
    {
        if (g is null) return 0f;
        var s = ControlOf(g);
        return s is { IsPressed: true } && s.IsActiveAndEnabled ? RaiseUnits * scale : 0f;
    }

    private void DrawImage(in UiDrawItem item, in GameView view)
    {
        var img = item.Image;
        if (img is null) return;
        var full = item.Rect;
        var sprite = img.Sprite;
        var book = pictures;
        bool picture = book is not null && book.IsKnown(sprite);
        float aspect = picture ? book!.AspectOf(sprite) : 0f;
        var r = img.GetDrawRect(full, aspect, out float u0, out float u1);
        if (r.Width <= 0f || r.Height <= 0f) return;
        float scale = item.Scale;
        var color = item.Color;
        var rect = ToWindow(r, view);
        // A picture is laid out whole and only its filled part shown, so a filling bar never squashes it.
        var whole = picture ? ToWindow(img.PreserveAspect && aspect > 0f ? Nodewalk.Engine.Image.FitAspect(full, aspect) : full, view) : rect;
        float radius = img.CornerRadius * scale;

        // The control's own picture stands raised on a darker lip and sinks onto it while pressed.
        bool raised = IsRaised(img, out var control);
        float lift = raised ? RaiseUnits * scale : PressOffset(img, scale);
        bool lip = raised && !control!.IsPressed;
        if (!lip)
        {
            rect.Y += lift;
            whole.Y += lift;
        }
        var dark = new EngineColor(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, color.A);

        if (!picture)
        {
            if (lip)
            {
                var under = rect;
                under.Y += lift;
                Fill(under, radius, dark);
            }
            Fill(rect, radius, color);
            return;
        }

        bool cut = u0 > 0f || u1 < 1f;
        if (cut)
        {
            var shown = rect;
            if (lip) shown.Height += lift;
            BeginClip(shown);
        }
        if (lip)
        {
            var under = whole;
            under.Y += lift;
            book!.DrawSilhouette(sprite!, Pixels(under), dark, radius, canvas);
        }
        book!.Draw(sprite!, Pixels(whole), color, radius, canvas);
        if (cut) EndClip();
    }

    /// <summary>Clips to <paramref name="r"/> (within the game view when it is pillar-boxed).</summary>
    private void BeginClip(Rectangle r)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (viewClip)
        {
            x0 = MathF.Max(x0, clipView.X);
            y0 = MathF.Max(y0, clipView.Y);
            x1 = MathF.Min(x1, clipView.X + clipView.Width);
            y1 = MathF.Min(y1, clipView.Y + clipView.Height);
        }
        // Scissors are in the target's pixels: a smaller picture's are fewer than window units.
        var k = ClipScale;
        int ix = (int)MathF.Round(x0 * k.X), iy = (int)MathF.Round(y0 * k.Y);
        int iw = Math.Max(0, (int)MathF.Round(x1 * k.X) - ix), ih = Math.Max(0, (int)MathF.Round(y1 * k.Y) - iy);
        Raylib.BeginScissorMode(ix, iy, iw, ih);
    }

    /// <summary>Target pixels per window unit for clipping while drawing into a picture of another size (1 for the window).</summary>
    public Vector2 ClipScale { get; set; } = Vector2.One;

    /// <summary>Back to the clip of the whole draw: the game view when pillar-boxed, else none.</summary>
    private void EndClip()
    {
        if (viewClip) Raylib.BeginScissorMode(clipView.X, clipView.Y, clipView.Width, clipView.Height);
        else Raylib.EndScissorMode();
    }

    private static void Fill(Rectangle rect, float radius, EngineColor color)
    {
        var c = Renderer3D.ToRaylib(color);
        if (c.A == 0) return;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius > 0.5f && shortSide > 1f)
        {
            float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
            Raylib.DrawRectangleRounded(rect, roundness, 8, c);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, c);
        }
    }

    private float textScale = 1f;

    private void DrawLabel(in UiDrawItem item, in GameView view)
    {
        var text = item.Text;
        if (text is null || string.IsNullOrEmpty(text.Content)) return;
        var rect = ToWindow(item.Rect, view);
        rect.Y += PressOffset(text, item.Scale);
        float size = fonts.SnapSize(text.FontSize * item.Scale * textScale);
        var font = fonts.Pick(size * pixelScale, text.Bold, out float spacing);
        DrawTextBlock(text.Content, rect, text.Alignment, size, font, spacing, item.Color, text.Outline ? text.OutlineColor : (EngineColor?)null, item.Scale);
    }

    private void DrawRow(in UiDrawItem item, in GameView view)
    {
        var d = item.Dropdown;
        if (d is null) return;
        var rect = ToWindow(item.Rect, view);
        Fill(rect, 0f, item.Color);
        var line = Renderer3D.ToRaylib(new EngineColor(0f, 0f, 0f, 0.15f * item.Color.A));
        Raylib.DrawRectangleLinesEx(rect, 1f, line);
        var label = item.Label;
        if (string.IsNullOrEmpty(label)) return;
        float pad = 10f * item.Scale;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(1f, rect.Width - 2f * pad), rect.Height);
        float size = fonts.SnapSize(d.ItemFontSize * item.Scale);
        var font = fonts.Pick(size * pixelScale, false, out float spacing);
        var textColor = d.ItemTextColor;
        textColor.A *= item.Color.A;
        DrawTextBlock(label, inner, TextAnchor.MiddleLeft, size, font, spacing, textColor, null, item.Scale);
    }

    private void DrawTextBlock(string content, Rectangle rect, TextAnchor anchor, float size, Font font, float spacing,
        EngineColor color, EngineColor? outline, float scale)
    {
        LayoutLines(content, rect.Width, font, size, spacing);
        float lineHeight = size * LineHeightFactor;
        float blockHeight = lines.Count * lineHeight - (lineHeight - size);
        int column = (int)anchor % 3; // 0 left, 1 centre, 2 right
        int row = (int)anchor / 3;    // 0 upper, 1 middle, 2 lower
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var c = Renderer3D.ToRaylib(color);
        var oc = outline is { } o ? Renderer3D.ToRaylib(o with { A = o.A * color.A }) : default;
        float ow = MathF.Max(1f, MathF.Round(1.5f * scale));
        foreach (var (start, length) in lines)
        {
            var span = content.AsSpan(start, length);
            float w = fonts.Measure(font, span, size, spacing).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.X + rect.Width - w,
            };
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline is not null)
            {
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0) fonts.Draw(font, span, at + new Vector2(dx * ow, dy * ow), size, spacing, oc);
            }
            fonts.Draw(font, span, at, size, spacing, c);
            y += lineHeight;
        }
    }

    /// <summary>Splits into lines at newlines and wraps words that would run past <paramref name="width"/>.</summary>
    private void LayoutLines(string s, float width, Font font, float size, float spacing)
    {
        lines.Clear();
        // A rect with no width (a label sized by its parent that has none) does not wrap at all.
        if (width <= 1f) width = float.MaxValue;
        int paragraph = 0;
        while (paragraph <= s.Length)
        {
            int end = s.IndexOf('\n', paragraph);
            if (end < 0) end = s.Length;
            WrapParagraph(s, paragraph, end, width, font, size, spacing);
            paragraph = end + 1;
        }
    }

    private void WrapParagraph(string s, int start, int end, float width, Font font, float size, float spacing)
    {
        if (end > start && s[end - 1] == '\r') end--;
        int lineStart = start;
        int lastFit = -1; // end of the last word that still fitted
        int i = start;
        while (i <= end)
        {
            bool atBreak = i == end || s[i] == ' ';
            if (atBreak && i > lineStart)
            {
                float w = fonts.Measure(font, s.AsSpan(lineStart, i - lineStart), size, spacing).X;
                if (w > width + 0.5f && lastFit > lineStart)
                {
                    lines.Add((lineStart, lastFit - lineStart));
                    lineStart = lastFit;
                    while (lineStart < end && s[lineStart] == ' ') lineStart++;
                    lastFit = -1;
                    i = lineStart;
                    continue;
                }
                lastFit = i;
            }
            i++;
        }
        lines.Add((lineStart, Math.Max(0, end - lineStart)));
    }

    // ---------------------------------------------------------------- offline ads

    private void DrawAds(World world, in GameView view)
    {
        var ads = world.Ads;
        float k = MathF.Max(0.5f, MathF.Min(view.Width, view.Height) / 720f);
        if (ads.IsBannerShowing)
        {
            float w = MathF.Min(view.Width, 468f * k), h = 60f * k;
            float x = view.X + (view.Width - w) * 0.5f, y = view.Y + view.Height - h;
            switch (ads.BannerPosition)
            {
                case BannerPosition.TopCenter: y = view.Y; break;
                case BannerPosition.TopLeft: x = view.X; y = view.Y; break;
                case BannerPosition.TopRight: x = view.X + view.Width - w; y = view.Y; break;
                case BannerPosition.BottomLeft: x = view.X; break;
                case BannerPosition.BottomRight: x = view.X + view.Width - w; break;
                case BannerPosition.Center: y = view.Y + (view.Height - h) * 0.5f; break;
            }
            var r = new Rectangle(x, y, w, h);
            Placeholder(r, "AD  banner placeholder (offline)", ads.BannerPlacement, k);
        }
        if (ads.IsShowingVideo)
        {
            var r = new Rectangle(view.X, view.Y, view.Width, view.Height);
            Raylib.DrawRectangleRec(r, new Raylib_cs.Color(20, 20, 28, 235));
            var box = new Rectangle(view.X + view.Width * 0.15f, view.Y + view.Height * 0.3f, view.Width * 0.7f, view.Height * 0.4f);
            Placeholder(box, "AD  video placeholder (offline)\nclick, Enter or Escape to close", ads.ShowingPlacement, k);
        }
    }

    private string? lastLabel, lastPlacement, lastText;

    private string PlaceholderText(string label, string? placement)
    {
        if (lastText is null || !ReferenceEquals(label, lastLabel) || placement != lastPlacement)
        {
            lastLabel = label;
            lastPlacement = placement;
            lastText = placement is null ? label : label + "\n" + placement;
        }
        return lastText;
    }

    private void Placeholder(Rectangle r, string label, string? placement, float k)
    {
        Raylib.DrawRectangleRec(r, new Raylib_cs.Color(245, 245, 240, 255));
        // Diagonal stripes say "not real content" at a glance.
        BeginClip(r);
        for (float sx = r.X - r.Height; sx < r.X + r.Width; sx += 24f * k)
            Raylib.DrawLineEx(new Vector2(sx, r.Y + r.Height), new Vector2(sx + r.Height, r.Y), 6f * k, new Raylib_cs.Color(255, 214, 64, 120));
        EndClip();
        Raylib.DrawRectangleLinesEx(r, MathF.Max(2f, 3f * k), new Raylib_cs.Color(230, 160, 0, 255));
        float size = fonts.SnapSize(20f * k);
        var font = fonts.Pick(size * pixelScale, true, out float spacing);
        DrawTextBlock(PlaceholderText(label, placement), r, TextAnchor.MiddleCenter, size, font, spacing, new EngineColor(0.15f, 0.15f, 0.15f), null, k);
    }
}
