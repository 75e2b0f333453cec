using System.Numerics;
using Raylib_cs;
using EngineColor = Nodewalk.Engine.Color;

namespace Nodewalk.Desktop;

/// <summary>
/// What lies under a veil (the 3D scene and the UI beneath the topmost veil, the veil included) kept in a
/// texture and drawn again only every other frame. Under a veil that lets at most a quarter through, a
/// frame's lag of the slowly turning level behind the menu does not show, and a software renderer is spared
/// the scene and the veil's blend over the whole window on every second frame. A change of the veil
/// (its colour while it fades, another veil, a new size) draws it again at once.
/// </summary>
public sealed class VeiledPicture : IDisposable
{
    public const int RedrawEvery = 2;

    private RenderTexture2D target;
    private int width, height, under;
    private EngineColor veil;
    private long drawnAt = long.MinValue;

    /// <summary>Frames drawn from the kept picture and frames that drew it again (for the benchmark line).</summary>
    public long Reused { get; private set; }
    public long Redrawn { get; private set; }

    /// <summary>Whether the kept picture still stands for this frame.</summary>
    public bool Holds(long frame, int w, int h, int underCount, EngineColor veilColor)
    {
        bool holds = target.Id != 0 && w == width && h == height && underCount == under && veilColor.Equals(veil)
            && frame - drawnAt < RedrawEvery && frame >= drawnAt;
        if (holds) Reused++;
        return holds;
    }

    /// <summary>Starts drawing the picture again; what is drawn until <see cref="EndRedraw"/> goes into it.</summary>
    public void BeginRedraw(long frame, int w, int h, int underCount, EngineColor veilColor)
    {
        Prepare(w, h);
        under = underCount;
        veil = veilColor;
        drawnAt = frame;
        Redrawn++;
        Raylib.BeginTextureMode(target);
    }

    public void EndRedraw() => Raylib.EndTextureMode();

    /// <summary>Makes the texture for a picture of this size now (the menu opens under a veil: before its first frame).</summary>
    public void Prepare(int w, int h)
    {
        if (target.Id != 0 && w == width && h == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
    }

    /// <summary>Copies the picture over the whole window, pixel for pixel: nothing under it needs clearing.</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture is stored bottom up.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the picture (the next veiled frame draws it again).</summary>
    public void Forget() => drawnAt = long.MinValue;

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
