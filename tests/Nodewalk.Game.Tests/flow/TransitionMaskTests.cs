/*
 * Checks the full-screen mask's fades frame by frame: how far alpha moves, when the returned
 * routine ends and which UI element a touch reaches. Each test gets its harness and mask from
 * Start and disposes the harness through the discarded using variable. A fade takes its first step
 * inside the call and one more per stepped frame, so n frames after the call n + 1 steps have run.
 * The exact float comparisons rely on Fps making the steps binary fractions.
 */
namespace Nodewalk.Game.Tests;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using static Nodewalk.Game.Tests.CoreServicesKit;

public class TransitionMaskTests
{
    // 64 frames a second: every step (4/64, 1/64, 2/64) is exact in binary, so frame counts are exact.
    private const float Fps = 64f;

    private static (Harness h, TransitionMask mask) Start(bool opaque = false)
    {
        var h = NewHarness(fps: Fps);
        LoadMain(h, () => GameServices.CreateTransitionMask(opaque));
        h.Step();
        return (h, h.World.FindObjectOfType<TransitionMask>()!);
    }

    /// <summary>Frames stepped until the fade has ended.</summary>
    private static int FramesUntilEnd(Harness h, Routine fade)
    {
        int frames = 0;
        // The cap of 1000 frames turns a fade that never ends into a wrong count instead of an
        // endless loop.
        while (fade.IsRunning && frames < 1000) { h.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void BlackScreenTakesAQuarterSecond()
    {
        var (h, m) = Start();
        using var _ = h;

        var fade = m.BlackScreen();
        Assert.Equal(1f / 16f, m.Alpha); // the first step runs at once
        h.Frames(7);
        Assert.Equal(0.5f, m.Alpha);

        int frames = FramesUntilEnd(h, fade);

        Assert.Equal(1f, m.Alpha);
        // 16 steps of 1/16: the 15th frame after the call makes it opaque, the 16th sees it and ends.
        Assert.Equal(16 - 7, frames);
        Assert.True(m.mask.RaycastTarget, "an opaque mask takes the touches meant for what it hides");
    }

    [Fact]
    public void WhiteScreenTakesAQuarterSecondAndThenLetsTouchesThrough()
    {
        var (h, m) = Start(opaque: true);
        using var _ = h;
        var canvas = UiFactory.CreateCanvas("Menu");
        var button = UiFactory.CreateButton("Play", canvas.Transform);
        h.Step();
        var centre = new Vector2(h.World.Screen.Width / 2f, h.World.Screen.Height / 2f);
        // The opaque mask wins the hit at the screen centre, so finding the button there after the
        // fade shows that touches pass through.
        Assert.Same(m.mask, h.World.Ui.HitTest(centre));

        int frames = FramesUntilEnd(h, m.WhiteScreen());

        Assert.Equal(16, frames);
        Assert.Equal(0f, m.Alpha);
        Assert.Same(button, h.World.Ui.SelectableAt(centre));
    }

    [Fact]
    public void BlackScreenForSecondsFadesInOverOneSecondHoldsAndFadesOutOverHalfASecond()
    {
        var (h, m) = Start();
        using var _ = h;

        var fade = m.BlackScreenForSeconds(2f);
        h.Frames(31);
        Assert.Equal(0.5f, m.Alpha);        // 32 of 64 steps
        h.Frames(32);
        Assert.Equal(1f, m.Alpha);          // opaque after 1 s
        // Frame 63 made the mask opaque, so these 128 frames lead to frame 191; the fade out
        // begins on frame 192, which is 64 + 128.
        h.Frames(64 + 128 - 63 - 1);        // up to the last frame of the 2 s hold
        Assert.Equal(1f, m.Alpha);
        h.Step();
        Assert.Equal(1f - 2f / 64f, m.Alpha); // the fade out starts
        h.Frames(15);
        Assert.Equal(0.5f, m.Alpha);

        // By frame 207, 16 of the 32 fade-out steps are done; the rest reach 0 on frame 223, and
        // frame 224 ends the routine.
        int rest = FramesUntilEnd(h, fade);

        Assert.Equal(0f, m.Alpha);
        // Ends on frame 224 after the call: 3.5 s at 64 frames a second.
        Assert.Equal(224 - 207, rest);
    }

    [Fact]
    public void WhiteScreenHalfWayThroughABlackScreenFadesBackFromWhereItWas()
    {
        var (h, m) = Start();
        using var _ = h;
        var black = m.BlackScreen();
        h.Frames(7);

        var white = m.WhiteScreen();

        // The white fade stops the black one and takes its own first step in the same call, 8/16
        // to 7/16; seven frames reach 0 and the eighth ends it.
        Assert.False(black.IsRunning);
        Assert.Equal(0.5f - 1f / 16f, m.Alpha);
        Assert.Equal(8, FramesUntilEnd(h, white));
        Assert.Equal(0f, m.Alpha);
    }

    [Fact]
    public void BlackScreenOnAnOpaqueMaskEndsAtOnceWithoutChangingIt()
    {
        var (h, m) = Start(opaque: true);
        using var _ = h;

        var fade = m.BlackScreen();

        Assert.False(fade.IsRunning);
        Assert.Equal(1f, m.Alpha);
    }

    [Fact]
    public void AlphaIsNotClampedSoTheNextFadeStartsFromTheOvershoot()
    {
        var (h, m) = Start();
        using var _ = h;
        m.mask.Color = Color.Black.WithAlpha(0.125f + 1f / 32f);

        // From 5/32, thirteen steps of 2/32 give 31/32, still below 1, so a fourteenth runs and
        // leaves 33/32.
        FramesUntilEnd(h, m.BlackScreen());
        float over = m.Alpha;
        Assert.Equal(1f + 1f / 32f, over);

        m.WhiteScreen();
        Assert.Equal(over - 1f / 16f, m.Alpha);
    }

    [Fact]
    public void InstantBlackIsOpaqueAtOnceAndTheColourStaysBlack()
    {
        var (h, m) = Start();
        using var _ = h;

        m.BlackScreenInstantly();

        Assert.Equal(Color.Black, m.mask.Color);
        var canvas = m.GetComponent<Canvas>()!;
        Assert.Equal(canvas.SortingOrder, h.World.Ui.Canvases.Max(c => c.SortingOrder));
        Assert.Same(m, TransitionMask.Find());
    }
}
