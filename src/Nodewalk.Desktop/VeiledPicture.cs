using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Nodewalk.Engine;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>
/// The window under an opaque veil (the menu's, the first-launch notice's), drawn as a held picture.
/// What lies under the veil (the 3D scene and the UI beneath it, the veil included) is drawn small, about
/// <see cref="PictureLines"/> lines high, and only every <see cref="RedrawEvery"/> frames: under a veil
/// that lets at most a quarter through, the slowly turning level reads as a soft, evenly darkened
/// background, and a software renderer is spared most of the scene's pixels. The whole window (that
/// picture enlarged, then the UI above the veil at full size) is kept as well, and drawn again when the
/// picture under it is (so at least every few frames) or when the UI above changes; the frames between
/// copy it, with no clear, blend or depth. A change of the veil (its colour while it fades, another veil, a new size) draws it all at once.
/// </summary>
public sealed class VeiledPicture : IDisposable
{
    /// <summary>Frames one drawing of what lies under the veil stands for.</summary>
    public const int RedrawEvery = 3;

    /// <summary>About how many lines high the picture under the veil is drawn, whatever the window's size.</summary>
    public const int PictureLines = 360;

    private RenderTexture2D under, whole;
    private int width, height, underCount, signature;
    private EngineColor veil;
    private long drawnAt = long.MinValue;
    private bool wholeKept;

    /// <summary>Draw the picture under the veil on every frame (what the held one is checked against).</summary>
    public bool Fresh { get; init; }

    /// <summary>
    /// Copy the kept window with a framebuffer blit, a plain copy of its pixels, rather than a drawn
    /// rectangle. Not into a multisampled window: a blit cannot fill one.
    /// </summary>
    public bool Blit { get; init; }

    /// <summary>Frames that copied the kept window, and frames that drew what lies under the veil (for the benchmark line).</summary>
    public long Reused { get; private set; }
    public long Redrawn { get; private set; }

    /// <summary>The size of the picture under the veil for a window of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public static (int Width, int Height) PictureSize(int w, int h)
    {
        // A whole number of window pixels to a picture pixel keeps the enlargement even across the window.
        int divisor = Math.Max(1, (int)MathF.Round(h / (float)PictureLines));
        return ((w + divisor - 1) / divisor, (h + divisor - 1) / divisor);
    }

    /// <summary>
    /// Draws the window's frame under a veil: the items up to <paramref name="count"/> (the veil last) lie
    /// under it, the rest above. Returns when the part under the veil was done (for the stage times).
    /// </summary>
    public long Draw(World world, in GameView view, long frame, int count, EngineColor veilColor,
        Renderer3D renderer, UiRenderer ui, Raylib_cs.Color background)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var veilBytes = Renderer3D.ToRaylib(veilColor);
        bool redraw = under.Id == 0 || w != width || h != height || count != underCount || !veilColor.Equals(veil)
            || Fresh || frame >= drawnAt + RedrawEvery || frame < drawnAt;
        if (redraw)
        {
            var size = BeginUnder(frame, w, h, count, veilColor, out var scale);
            if (veilBytes.A == 255)
            {
                // Nothing shows through: the picture is the veil's colour.
                GlRenderer.Clear(veilBytes);
                renderer.Settle(world);
            }
            else
            {
                GlRenderer.Clear(background);
                renderer.Draw(world, view, scale, size);
                ui.ClipScale = scale;
                ui.DrawRange(world, view, 0, count, scale.Y);
                ui.ClipScale = Vector2.One;
            }
            Raylib.EndTextureMode();
        }
        else renderer.Settle(world);
        long underDone = Stopwatch.GetTimestamp();

        int above = ui.Signature(world, view, count);
        if (redraw || !wholeKept || above != signature || Fresh)
        {
            signature = above;
            wholeKept = true;
            Raylib.BeginTextureMode(whole);
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom up.
            Raylib.DrawTexturePro(under.Texture, new Rectangle(0, 0, under.Texture.Width, -under.Texture.Height),
                new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            ui.DrawRest(world, view, count);
            Raylib.EndTextureMode();
        }
        else Reused++;
        Show();
        return underDone;
    }

    /// <summary>Starts the picture under the veil, in window units over its smaller size.</summary>
    private (int Width, int Height) BeginUnder(long frame, int w, int h, int count, EngineColor veilColor, out Vector2 pixelScale)
    {
        var size = PictureSize(w, h);
        Prepare(w, h);
        underCount = count;
        veil = veilColor;
        drawnAt = frame;
        Redrawn++;
        Raylib.BeginTextureMode(under);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        pixelScale = new Vector2(size.Width / (float)w, size.Height / (float)h);
        return size;
    }

    /// <summary>Makes the textures for a window of this size now (the menu opens under a veil: before its first frame).</summary>
    public void Prepare(int w, int h)
    {
        if (under.Id != 0 && w == width && h == height) return;
        Unload();
        var size = PictureSize(w, h);
        under = Raylib.LoadRenderTexture(size.Width, size.Height);
        // Enlarged with bilinear filtering, its pixels blend into a soft picture.
        Raylib.SetTextureFilter(under.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(under.Texture, TextureWrap.Clamp);
        whole = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
    }

    /// <summary>Copies the kept window over the whole window, pixel for pixel: nothing under it needs clearing.</summary>
    private void Show()
    {
        Rlgl.DrawRenderBatchActive();
        if (Blit)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, whole.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            return;
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(whole.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (under.Id != 0) Raylib.UnloadRenderTexture(under);
        if (whole.Id != 0) Raylib.UnloadRenderTexture(whole);
        under = default;
        whole = default;
        wholeKept = false;
    }

    public void Dispose() => Unload();

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding's own declaration of this call lost its arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
