using System.Globalization;
using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Game.Flow;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// Plays the real game headless, frame for frame as the window's loop does (host, input script, bridge, the
/// video gate, a fixed 1/60 s step), and writes down every input it gives as lines of a window input script.
/// A route looks at the world between frames to decide what to press next, like a player looking at the
/// screen; the script it leaves replays the same run in the real window, which is deterministic at a fixed step
/// with the same seed and an equally empty data folder.
/// </summary>
internal sealed class GameDriver : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Seed = 7;

    private readonly GameHost host;
    private readonly InputBridge bridge = new();
    private readonly VideoAdGate videoAd = new();
    private readonly RawInput raw = new();
    private readonly RawInput blank = new();
    private readonly List<string> lines = new();
    private InputScript script = new([]);

    public GameDriver(string? scene, string dataDir, int width = Width, int height = Height, params string[] extra)
    {
        WindowWidth = width;
        WindowHeight = height;
        var args = new List<string> { "--data-dir", dataDir, "--cache-dir", DisplayFixture.SoundCache, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture) };
        if (scene is not null) args.AddRange(["--scene", scene]);
        args.AddRange(extra);
        Args = args.ToArray();
        Assert.True(DesktopOptions.TryParse(Args, out var options, out var error), error);
        host = new GameHost(options, Log);
        host.ApplyView(View, 1f);
        Assert.True(host.TryBoot(out error), error);
    }

    /// <summary>The command line this run stands for (without the screenshot and frame count).</summary>
    public string[] Args { get; }

    public StringWriter Log { get; } = new();
    public World World => host.World;
    public int Frame { get; private set; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public GameView View => host.ViewFor(WindowWidth, WindowHeight);

    /// <summary>The input given so far, as a script the window reads.</summary>
    public string Script => string.Join('\n', lines) + "\n";

    public UIManagement Ui => UIManagement.Find() ?? throw new InvalidOperationException("no UI manager");

    // ------------------------------------------------------------------ frames

    /// <summary>One frame of the window's loop.</summary>
    public void Step()
    {
        Frame++;
        var view = View;
        host.ApplyView(view, 1f);
        script.Sample(Frame, raw);
        World.Application.IsFocused = raw.Focused;
        if (videoAd.Blocks(World.Ads, raw))
        {
            blank.Pointer = raw.Pointer;
            bridge.Apply(blank, view, World.Input);
        }
        else
        {
            bridge.Apply(raw, view, World.Input, p => World.Ui.IsPointerOverUi(p));
        }
        host.Step(DesktopApp.FixedStep);
        host.ApplyView(View, 1f);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / DesktopApp.FixedStep));

    /// <summary>Steps until <paramref name="done"/> holds (checked after each frame); fails naming what was awaited.</summary>
    public void RunUntil(Func<bool> done, string what, float maxSeconds = 15f)
    {
        int limit = Frame + (int)(maxSeconds / DesktopApp.FixedStep);
        while (!done())
        {
            if (Frame >= limit) Assert.Fail($"{what}: not after {maxSeconds} s (frame {Frame})\n--- log\n{Log}");
            Step();
        }
    }

    // ------------------------------------------------------------------ input, written down as script lines

    /// <summary>Adds a script line that happens <paramref name="inFrames"/> frames from now (1 is the next frame).</summary>
    public void Emit(string what, int inFrames = 1)
    {
        if (inFrames < 1) throw new ArgumentOutOfRangeException(nameof(inFrames), "input can only be given for frames not yet played");
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Frame + inFrames} {what}"));
        Assert.True(InputScript.TryParse(Script, [], out var next, out var error), error);
        // The new script has the same events up to now; playing them into a scratch state brings it level.
        next!.Sample(Frame, new RawInput());
        script = next;
    }

    /// <summary>Clicks the middle of <paramref name="button"/> as the mouse would, and lets the click finish.</summary>
    public void Click(Button button)
    {
        Assert.True(button.IsActiveAndEnabled && button.Interactable, $"'{button.Name}' cannot be clicked now");
        var p = WindowCentre(button.GetScreenRect());
        Emit(string.Create(CultureInfo.InvariantCulture, $"click {p.X:0} {p.Y:0}"));
        Run(InputScript.ClickHoldFrames + 2);
    }

    public void Click(string buttonName) => Click(ActiveButton(buttonName));

    /// <summary>Presses a key for a few frames (raylib's name: Right, Enter, Escape, ...).</summary>
    public void Press(string key, int holdFrames = 2)
    {
        Emit($"key {key} down");
        Emit($"key {key} up", 1 + holdFrames);
        Run(holdFrames + 1);
    }

    /// <summary>Parks the pointer where it covers nothing that is checked.</summary>
    public void MovePointer(float x, float y) => Emit(string.Create(CultureInfo.InvariantCulture, $"move {x:0} {y:0}"));

    // ------------------------------------------------------------------ what is on screen

    /// <summary>The active button of that name under the main menu's object (the first found).</summary>
    public Button ActiveButton(string name) => Ui.GameObject.ActiveButton(name);

    public bool HasActiveButton(string name) => Ui.GameObject.HasActiveButton(name);

    /// <summary>An engine screen rect as a window rect (top-left origin, y down).</summary>
    public WindowRect ToWindow(Rect r)
    {
        var topLeft = View.ScreenToWindow(new Vector2(r.XMin, r.YMax));
        return new WindowRect(topLeft.X, topLeft.Y, r.Width, r.Height);
    }

    public Vector2 WindowCentre(Rect r) => View.ScreenToWindow(r.Center);

    /// <summary>Where the main camera shows a world point, in window pixels; null behind the camera.</summary>
    public Vector2? Project(Vector3 world)
    {
        var cam = World.Render.MainCamera ?? throw new InvalidOperationException("no main camera");
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) return null;
        return View.ScreenToWindow(new Vector2(s.X, s.Y));
    }

    /// <summary>Flow routines done, no scene swap running and the transition mask clear.</summary>
    public bool Settled => !Ui.IsChangingScene && Ui.transitionMask.Alpha <= 0f;

    /// <summary>Clicks through the first-launch notice, as a new player does.</summary>
    public void PassNotice()
    {
        RunUntil(() => HasActiveButton("NextPicture") || (Ui.mainMenuButtons.ActiveSelf && Settled && !NoticeShowing), "the notice or the menu");
        for (int guard = 0; NoticeShowing && guard < 10; guard++)
        {
            RunUntil(() => HasActiveButton("NextPicture") || !NoticeShowing, "the notice's next button");
            if (!NoticeShowing) break;
            Click("NextPicture");
            Run(10);
        }
        Assert.False(NoticeShowing, "the notice never went away");
    }

    public bool NoticeShowing => FindUi("Notice")?.ActiveInHierarchy == true;

    /// <summary>A UI object by name under the main menu's object.</summary>
    public GameObject? FindUi(string name)
    {
        var all = new List<RectTransform>();
        Ui.GameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.FirstOrDefault(t => t.Name == name)?.GameObject;
    }

    public void Dispose() => World.ResetStatics();
}

/// <summary>A rectangle in window pixels, top-left origin.</summary>
public readonly record struct WindowRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0}, {Y:0}) {Width:0}x{Height:0}");
}
