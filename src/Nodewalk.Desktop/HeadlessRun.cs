using Nodewalk.Engine;

namespace Nodewalk.Desktop;

/// <summary>
/// The window's loop without the window: input from a source, mapped by the same bridge, one fixed 1/60 s
/// step a frame. Used to play replays and the solver's route in tests and on machines without a display.
/// </summary>
public sealed class HeadlessRun
{
    private readonly GameHost host;
    private readonly IInputSource source;
    private readonly InputBridge bridge = new();
    private readonly RawInput raw = new();
    private readonly int width, height;

    public HeadlessRun(GameHost host, IInputSource source, int width, int height)
    {
        this.host = host;
        this.source = source;
        this.width = width;
        this.height = height;
    }

    public long Frame { get; private set; }

    /// <summary>Told of every frame once it has been stepped.</summary>
    public RunTrace? Trace { get; init; }

    public GameView View => host.ViewFor(width, height);

    /// <summary>Runs frames until <paramref name="frames"/> have run, the game quits, or <paramref name="stop"/> says so.</summary>
    public void Run(long frames, Func<bool>? stop = null)
    {
        var world = host.World;
        while (Frame < frames && !world.QuitRequested && !(source is InputScript { CloseRequested: true }))
        {
            if (stop is not null && stop()) break;
            Frame++;
            var view = View;
            host.ApplyView(view, 1f);
            source.Sample(Frame, raw);
            world.Application.IsFocused = raw.Focused;
            bridge.Apply(raw, view, world.Input, p => world.Ui.IsPointerOverUi(p));
            host.Step(DesktopApp.FixedStep);
            Trace?.Note(world, Frame, View);
        }
    }
}
