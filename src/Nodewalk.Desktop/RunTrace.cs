using System.Globalization;
using System.Numerics;
using System.Text;
using AStarManager;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Level;
using Nodewalk.Engine;
using Nodewalk.Game.Bosses;
using Nodewalk.Game.Enemies;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop;

/// <summary>
/// One line a frame of what the fight looks like, for comparing two runs and for tests that check a run
/// against its pictures: the character's node and hit points, each enemy's held node and hit points, each
/// boss's hit points. Nodes are level cells (column, row from the top of the map); "@X,Y" is where the main
/// camera shows the thing, in window pixels. Written only when asked for, so the frame's cost does not matter.
/// </summary>
/// <remarks>
/// "12 player 3,4 @640,360 hp 100; enemy Walker_a 5,4 on 4,4 @700,360 hp 30; trap Trap_p 6,1 @700,200; clay Clay 2,2 @300,250; block Block 4,4 @500,300;
/// boss Boss_m 11,3 @600,250 hp 400/400 shielded; view 18.0" (a broken clay is left out; a boss is "shielded", "awake" or
/// "dead"; "view" is the window pixels one world unit takes across the camera's view).
/// </remarks>
public sealed class RunTrace : IDisposable
{
    private readonly TextWriter into;
    private readonly StringBuilder line = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Controller> controllers = new();
    private readonly List<BossHealth> bosses = new();
    private readonly List<TrapShootLoop> traps = new();
    private readonly List<ObstacleHealth> obstacles = new();
    private readonly List<Pushable> blocks = new();

    public RunTrace(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        into = new StreamWriter(path, append: false, new UTF8Encoding(false));
    }

    public RunTrace(TextWriter into) => this.into = into;

    /// <summary>Writes the line of the frame just stepped.</summary>
    public void Note(World world, long frame, in GameView view)
    {
        var inv = CultureInfo.InvariantCulture;
        line.Clear();
        line.Append(frame.ToString(inv));
        if (GridManager.grid is null || World.Current != world)
        {
            into.WriteLine(line.Append(" -"));
            return;
        }
        var who = GameObject.FindWithTag(Pickupable.PlayerTag);
        if (who is not null && who.ActiveInHierarchy)
        {
            line.Append(" player ");
            Cell(GridManager.NodeFromWorldPoint(who.Transform.Position));
            At(world, view, who.Transform.Position + new Vector3(0f, 0.9f, 0f));
            if (who.GetComponent<PlayerHealth>() is { } h) line.Append(inv, $" hp {h.currentHP}");
        }
        else
        {
            line.Append(" player -");
        }

        controllers.Clear();
        bosses.Clear();
        traps.Clear();
        obstacles.Clear();
        blocks.Clear();
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var r in roots)
            {
                r.GetComponentsInChildren(controllers);
                r.GetComponentsInChildren(bosses);
                r.GetComponentsInChildren(traps);
                r.GetComponentsInChildren(obstacles);
                r.GetComponentsInChildren(blocks);
            }
        }
        foreach (var c in controllers)
        {
            if (c.GetComponent<EnemyHealth>() is not { } health) continue;
            line.Append("; enemy ").Append(Word(c.GameObject.Name)).Append(' ');
            Cell(c.ReservedNode);
            // The node held is the one ahead (or, while a walk is planned, its end); "on" is the one stood on.
            if (c.ReservedNode.gridX >= 0)
            {
                line.Append(" on ");
                Cell(GridManager.NodeFromWorldPoint(c.Transform.Position));
            }
            At(world, view, c.Transform.Position + new Vector3(0f, 1.1f, 0f));
            line.Append(inv, $" hp {health.CurrentHP}");
        }
        foreach (var t in traps) Piece(world, view, "trap", t.GameObject, 1.2f);
        // A broken one waits far away, off the grid.
        foreach (var o in obstacles) if (o.IsStanding) Piece(world, view, "clay", o.GameObject, 1.3f);
        foreach (var b in blocks)
        {
            line.Append("; block ").Append(Word(b.GameObject.Name)).Append(' ');
            Cell(b.main);
            At(world, view, b.Transform.Position + new Vector3(0f, LevelPieces.BlockTop, 0f));
        }
        foreach (var b in bosses)
        {
            line.Append("; boss ").Append(Word(b.GameObject.Name)).Append(' ');
            Cell(GridManager.NodeFromWorldPoint(b.Transform.Position));
            At(world, view, b.Transform.Position + new Vector3(0f, 2f, 0f));
            line.Append(inv, $" hp {b.CurrentHP}/{b.MaxHP} ").Append(!b.alive ? "dead" : b.godMode ? "shielded" : "awake");
        }
        View(world, view);
        into.WriteLine(line);
    }

    private void Piece(World world, in GameView view, string kind, GameObject go, float height)
    {
        var p = go.Transform.Position;
        line.Append("; ").Append(kind).Append(' ').Append(Word(go.Name)).Append(' ');
        Cell(GridManager.NodeFromWorldPoint(p));
        At(world, view, p + new Vector3(0f, height, 0f));
    }

    /// <summary>How many window pixels one world unit across the view takes: the picture's scale.</summary>
    private void View(World world, in GameView view)
    {
        var cam = world.Render.MainCamera;
        if (cam is null) return;
        var t = cam.Transform;
        var centre = t.Position + t.Forward * 10f;
        var a = cam.WorldToScreenPoint(centre);
        var b = cam.WorldToScreenPoint(centre + t.Up);
        float pixels = Vector2.Distance(view.ScreenToWindow(new Vector2(a.X, a.Y)), view.ScreenToWindow(new Vector2(b.X, b.Y)));
        line.Append(CultureInfo.InvariantCulture, $"; view {pixels:0.0}");
    }

    private void Cell(Node n)
    {
        if (n.gridX < 0) { line.Append('-'); return; }
        int rows = GridManager.grid.gridSizeY;
        line.Append(CultureInfo.InvariantCulture, $"{n.gridX},{rows - 1 - n.gridY}");
    }

    private void At(World world, in GameView view, Vector3 p)
    {
        var cam = world.Render.MainCamera;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(p);
        if (s.Z <= 0f) return;
        var w = view.ScreenToWindow(new Vector2(s.X, s.Y));
        line.Append(CultureInfo.InvariantCulture, $" @{MathF.Round(w.X):0},{MathF.Round(w.Y):0}");
    }

    private static string Word(string name) => name.Replace(' ', '_');

    public void Dispose() => into.Dispose();
}
