using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The ways a player reaches each screen, played by the headless driver: clicks on the buttons where they are
/// drawn and key presses, each one after the screen has shown what the player waits for.
/// </summary>
internal static class Routes
{
    /// <summary>Where the pointer rests for the picture: the bottom-left corner, on no button.</summary>
    public static readonly Vector2 PointerRest = new(4, GameDriver.Height - 4);

    public static string ContentRoot => TextResources.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    public static LevelModel Level(string name) => LevelScenes.Load(Path.Combine(ContentRoot, "levels", name + ".level"));

    // ------------------------------------------------------------------ menus

    /// <summary>A first start: the notice clicked through, then the menu over the first level.</summary>
    public static void ToMenu(GameDriver d)
    {
        d.PassNotice();
        d.RunUntil(() => d.Ui.mainMenuButtons.ActiveInHierarchy && d.Settled && !d.NoticeShowing, "the main menu");
    }

    /// <summary>Lets the last animations run out, with the pointer parked.</summary>
    public static void Rest(GameDriver d, float seconds = 0.6f)
    {
        d.MovePointer(PointerRest.X, d.WindowHeight - 4);
        d.RunSeconds(seconds);
    }

    public static void Button(GameDriver d, ShotPlan p, string name, string? key = null)
        => p.Rects[key ?? name] = d.ToWindow(d.ActiveButton(name).GetScreenRect());

    /// <summary>A UI object found under a parent object, for names used more than once.</summary>
    public static RectTransform Under(GameObject parent, string name)
    {
        var all = new List<RectTransform>();
        parent.GetComponentsInChildren(all, includeInactive: true);
        return all.FirstOrDefault(t => t.Name == name) ?? throw new InvalidOperationException($"no '{name}' under '{parent.Name}'");
    }

    // ------------------------------------------------------------------ in a level

    public static GameObject Player(GameDriver d) => d.Ui.character;

    /// <summary>Starts a level from the menu with Continue, and waits until it is played.</summary>
    public static void ContinueIntoLevel(GameDriver d)
    {
        ToMenu(d);
        d.Click("Continue");
        AwaitPlaying(d);
    }

    public static void AwaitPlaying(GameDriver d)
        => d.RunUntil(() => d.Settled && d.Ui.Overlay.ActiveInHierarchy && Player(d).ActiveInHierarchy
            && !d.Ui.mainMenuButtons.ActiveInHierarchy, "the level being played");

    public static string KeyFor(Direction dir) => dir switch
    {
        Direction.North => "Up",
        Direction.South => "Down",
        Direction.East => "Right",
        _ => "Left",
    };

    /// <summary>One step with the arrow keys; checks the character arrived on <paramref name="expected"/> (null: anywhere).</summary>
    public static void StepKey(GameDriver d, LevelModel m, Direction dir, Cell? expected)
    {
        var player = Player(d);
        var move = player.GetComponent<PlayerMovement>()!;
        d.Press(KeyFor(dir));
        d.RunUntil(() => move.moveTo is null || !player.ActiveInHierarchy, $"the step {dir} to end", 3f);
        if (expected is { } cell && player.ActiveInHierarchy && !d.Ui.levelFinishCanvas.ActiveInHierarchy)
        {
            var want = m.WorldOf(cell);
            var at = player.Transform.Position;
            Assert.True(MathF.Abs(at.X - want.X) < 0.05f && MathF.Abs(at.Z - want.Z) < 0.05f,
                $"{m.Name}: a step {dir} should end on {cell} at ({want.X}, {want.Z}), the character is at ({at.X}, {at.Z})");
        }
    }

    /// <summary>
    /// The shortest walk over plain floor through <paramref name="targets"/> in the order found nearest first,
    /// then to <paramref name="end"/>. Only for levels where walking is all it takes (no pushes, no switches).
    /// </summary>
    public static List<Direction> Walk(LevelModel m, Cell from, IEnumerable<Cell> targets, Cell end)
    {
        var left = targets.ToList();
        var path = new List<Direction>();
        var at = from;
        while (left.Count > 0)
        {
            // Nearest next; the end stays closed until the last target is taken.
            var best = left.Select(t => (t, p: Bfs(m, at, t, blocked: end))).Where(x => x.p is not null).OrderBy(x => x.p!.Count).FirstOrDefault();
            Assert.True(best.p is not null, $"{m.Name}: no walk from {at} to any of {string.Join("; ", left)}");
            path.AddRange(best.p!);
            at = best.t;
            left.Remove(best.t);
        }
        var last = Bfs(m, at, end, blocked: null);
        Assert.True(last is not null, $"{m.Name}: no walk from {at} to {end}");
        path.AddRange(last!);
        return path;
    }

    public static bool Walkable(LevelModel m, Cell c)
        => m.GroundAt(c) == Ground.Floor && !m.PiecesAt(c).Any(p => LevelResolver.IsSolid(p.Kind) || p.Kind is PieceKind.Thorns or PieceKind.Deadly or PieceKind.Teleport);

    private static List<Direction>? Bfs(LevelModel m, Cell from, Cell to, Cell? blocked)
    {
        var back = new Dictionary<Cell, (Cell, Direction)>();
        var queue = new Queue<Cell>();
        queue.Enqueue(from);
        back[from] = (from, Direction.North);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to)
            {
                var dirs = new List<Direction>();
                for (var k = c; k != from; k = back[k].Item1) dirs.Add(back[k].Item2);
                dirs.Reverse();
                return dirs;
            }
            foreach (var dir in Directions.All)
            {
                var n = c.Step(dir);
                if (back.ContainsKey(n) || n == blocked || !Walkable(m, n)) continue;
                back[n] = (c, dir);
                queue.Enqueue(n);
            }
        }
        return null;
    }

    public static string Describe(IEnumerable<Direction> dirs) => string.Join(' ', dirs.Select(x => x.ToString()[0]));
}
