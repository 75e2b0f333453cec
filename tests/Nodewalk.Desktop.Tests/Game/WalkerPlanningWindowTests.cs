/*
 * Plays one small level twice from the same keyboard replay, first without a window and then in
 * the real one, and checks how two guards walk round a row of crates. The headless run goes first
 * because its trace decides at which frames the window run takes pictures. Both traces, the
 * pictures and the loaded level are kept in one static Walk, which the tests share whichever of
 * them asks first. One test compares the two traces, one follows the guards' nodes through the
 * headless trace, and one looks for their colours in the pictures.
 */
using System.Globalization;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Game.Level;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// Two guards behind a row of crates in a small test level: the player pushes the last crate into the gap in the
/// middle, so the only way to the player is round the west end, one guard after the other, and the two must
/// end on different nodes beside the player. Played by keyboard in the real window and headless; the walk is read
/// from the run's trace and checked against the pictures taken on the way.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WalkerPlanningWindowTests
{
    // Played in place of 2x1 (a level file must stand in for a campaign level to be started).
    private const string Level = """
        # Test level: two guards behind a row of crates; the player closes the gap in the middle.
        level: 2x1
        title: Around the crates
        size: 15 x 9
        music: campaign_1
        next: 3x1

        map:
        ###############
        #*...........*#
        #.w.v.........#
        #.............#
        #.$$$$$.$$$$$$#
        #......$......#
        #......@.....*#
        #............E#
        ###############
        end

        walker w: facing south, sight 40, damage 1
        walker v: facing south, sight 40, damage 1
        sector 0: view fit
        """;

    /// <summary>
    /// Serves as the replay's length, the window run's --frames and the frame of the last picture.
    /// It has to leave both guards time to get round the crates and stand beside the player,
    /// because the end position is checked at the last frame.
    /// </summary>
    private const int Frames = 1200;

    // Facing the crate north of the start and pushing it into the gap, before the guards first look about.
    private static readonly string Replay = $"""
        # nodewalk replay 1
        seed 1
        scene 2x1
        window 1280 720
        frames {Frames}
        1 move 0 0
        160 key Up down
        162 key Up up
        170 key E down
        172 key E up
        """;

    /// <summary>
    /// Columns and rows count from zero at the top left of the map. Row 4 has two openings: column
    /// 7, which the crate from row 5 closes, and column 1, which is then the only way through.
    /// </summary>
    private static readonly (int Col, int Row) Gap = (7, 4), Crate = (7, 5), WayRound = (1, 4);

    private sealed record Walk(TraceFile Headless, TraceFile Window, DesktopRun WindowRun, List<(int Frame, Png Png, string Path)> Shots, LevelModel Model);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the result lives in static fields,
    /// and the lock keeps two tests from starting the runs at once.
    /// </summary>
    private static readonly object gate = new();
    private static Walk? walk;

    private readonly DisplayFixture display;

    public WalkerPlanningWindowTests(DisplayFixture display) => this.display = display;

    private Walk Get()
    {
        display.Require();
        // If Play throws, walk stays null and the next test plays both runs again, so each test
        // reports the failure itself.
        lock (gate) return walk ??= Play(display);
    }

    private static Walk Play(DisplayFixture display)
    {
        var dir = Directory.CreateTempSubdirectory("nodewalk-walkers-").FullName;
        var level = Path.Combine(dir, "2x1.level");
        File.WriteAllText(level, Level);
        var replay = Path.Combine(dir, "walk.replay");
        File.WriteAllText(replay, Replay);
        var model = LevelScenes.Load(level);

        var headlessTrace = Path.Combine(dir, "headless.trace");
        // The runs get separate data directories, h and w, so nothing the first one stores can
        // change the second and show up as a false difference between the traces.
        var headless = display.Run(["--level", level, "--replay", replay, "--headless", "--no-sound", "--data-dir", Path.Combine(dir, "h"), "--trace", headlessTrace],
            timeoutSeconds: 300, needsDisplay: false);
        Assert.True(headless.ExitCode == 0, $"headless: {headless}");
        var trace = TraceFile.Load(headlessTrace);

        // Pictures when each guard goes round the crates, when both stand by the player, and at the end.
        var frames = new SortedSet<int>();
        // A guard that never reaches the west end adds no frame here. The picture test's minimum
        // of three pictures and the path test both notice that.
        foreach (var name in Walkers(trace))
            if (FirstFrame(trace, f => trace.At(f).Any(x => x.Name == name && x.On == WayRound)) is int round) frames.Add(round);
        // The sorted set merges equal frames, so two guards, the moment both stand by the player
        // and the end give at most four pictures, taken in order.
        if (FirstFrame(trace, f => Walkers(trace).All(n => Beside(Node(trace, f, n), Node(trace, f, "player")))) is int beside) frames.Add(beside);
        frames.Add(Frames);

        var windowTrace = Path.Combine(dir, "window.trace");
        var args = new List<string> { "--level", level, "--replay", replay, "--no-sound", "--data-dir", Path.Combine(dir, "w"), "--trace", windowTrace,
            "--frames", Frames.ToString(CultureInfo.InvariantCulture) };
        // The frame number follows the last @ of the argument, so the picture's path comes first.
        foreach (var f in frames) args.AddRange(["--shot", Path.Combine(dir, $"walkers_{f}.png") + "@" + f.ToString(CultureInfo.InvariantCulture)]);
        var window = display.Run(args.ToArray(), timeoutSeconds: 300);
        Assert.True(window.ExitCode == 0, $"window: {window}");
        var shots = new List<(int, Png, string)>();
        Directory.CreateDirectory(ShotBook.Gallery);
        foreach (var f in frames)
        {
            var png = Path.Combine(dir, $"walkers_{f}.png");
            Assert.True(File.Exists(png), $"no picture at frame {f}\n{window}");
            var kept = Path.Combine(ShotBook.Gallery, Path.GetFileName(png));
            File.Copy(png, kept, overwrite: true);
            shots.Add((f, Png.Load(png), kept));
        }
        return new Walk(trace, TraceFile.Load(windowTrace), window, shots, model);
    }

    /// <summary>
    /// Names are taken from the last frame, so a guard gone by then is not listed; the path test's
    /// count of two would catch it.
    /// </summary>
    private static List<string> Walkers(TraceFile t)
        => t.At(t.Frames).Where(x => x.Kind == "enemy" && x.Name.StartsWith("Walker", StringComparison.Ordinal)).Select(x => x.Name).ToList();

    /// <summary>
    /// Null when the trace has no such object at that frame. Callers rely on this to tell a missing
    /// object from one standing somewhere.
    /// </summary>
    private static (int Col, int Row)? Node(TraceFile t, int frame, string name) => t.At(frame).FirstOrDefault(x => x.Name == name)?.Cell;

    /// <summary>
    /// Frames count from 1 and the last one is included. Null means the condition never held, and
    /// each caller chooses its own fallback.
    /// </summary>
    private static int? FirstFrame(TraceFile t, Func<int, bool> holds)
    {
        for (int f = 1; f <= t.Frames; f++) if (holds(f)) return f;
        return null;
    }

    /// <summary>
    /// Only a distance of exactly one step counts: (7, 5) and (8, 5) give 1, a diagonal such as (6,
    /// 4) and (7, 5) gives 2, and the same node gives 0. A missing node is beside nothing.
    /// </summary>
    private static bool Beside((int Col, int Row)? a, (int Col, int Row)? b)
        => a is { } p && b is { } q && Math.Abs(p.Col - q.Col) + Math.Abs(p.Row - q.Row) == 1;

    [SkippableFact]
    public void The_window_walks_the_guards_exactly_as_the_headless_game_does()
    {
        var w = Get();
        // Null means no difference up to the last frame. The picture test judges the window's
        // pictures by the headless trace, so it depends on this agreement.
        var diff = TraceFile.FirstDifference(w.Headless, w.Window, Frames);
        Assert.True(diff is null, $"the window's run parts from the headless one at {diff}");
    }

    [SkippableFact]
    public void The_guards_go_round_the_pushed_crate_one_node_at_a_time_and_never_share_a_node()
    {
        var w = Get();
        var t = w.Headless;
        var m = w.Model;
        var names = Walkers(t);
        Assert.Equal(2, names.Count);

        // The push closed the gap before the guards set off.
        int pushed = FirstFrame(t, f => t.At(f).Any(x => x.Kind == "block" && x.Cell == Gap)) ?? 0;
        // Zero can stand for "never" because frames start at 1.
        Assert.True(pushed > 0, "the crate never reached the gap");
        int start = FirstFrame(t, f => names.All(n => Node(t, f, n) is not null)) ?? 1;
        // Compares each guard with its node at the first frame where both have one. If neither
        // ever moves the result is int.MaxValue, so the order check passes and the missing
        // WayRound in the path reports the fault instead.
        int moved = FirstFrame(t, f => f > start && names.Any(n => Node(t, f, n) != Node(t, start, n))) ?? int.MaxValue;
        Assert.True(pushed < moved, $"the gap closed at frame {pushed}, after the guards set off at {moved}");
        // The crate's old cell must be empty as well, which shows that the block in the gap was
        // moved there and not added.
        Assert.DoesNotContain(t.At(t.Frames), x => x.Kind == "block" && x.Cell == Crate);

        var problems = new List<string>();
        foreach (var name in names)
        {
            var path = new List<(int Col, int Row)>();
            for (int f = 1; f <= t.Frames; f++)
            {
                var now = t.At(f);
                if (now.FirstOrDefault(x => x.Name == name)?.On is not { } at) continue;
                // Staying on a node adds nothing, so path holds one entry per node entered and the
                // checks below run once for each step, at the frame of arrival.
                if (path.Count > 0 && path[^1] == at) continue;
                if (path.Count > 0 && !Beside(path[^1], at)) problems.Add($"{name} jumps from {path[^1]} to {at} at frame {f}");
                var cell = new Cell(at.Col, at.Row);
                if (m.GroundAt(cell) != Ground.Floor) problems.Add($"{name} holds {at}, which is {m.GroundAt(cell)}, at frame {f}");
                if (now.Any(x => x.Kind == "block" && x.Cell == at)) problems.Add($"{name} holds {at} under a crate at frame {f}");
                path.Add(at);
            }
            if (!path.Contains(WayRound)) problems.Add($"{name} never went round the crates by {WayRound}: {string.Join(" ", path)}");
            if (path.Contains(Gap)) problems.Add($"{name} went through the closed gap: {string.Join(" ", path)}");
            if (!Beside(path[^1], Node(t, t.Frames, "player"))) problems.Add($"{name} ends at {path[^1]}, not beside the player at {Node(t, t.Frames, "player")}");
        }
        for (int f = 1; f <= t.Frames; f++)
        {
            var held = names.Select(n => Node(t, f, n)).Where(c => c is not null).ToList();
            // Distinct drops repeats, so fewer distinct nodes than held ones means both guards are
            // on the same one. Guards without a node were left out before, so two nulls cannot
            // count as sharing.
            if (held.Distinct().Count() < held.Count) problems.Add($"the guards share {held[0]} at frame {f}");
            if (Node(t, f, "player") is { } p && held.Contains(p)) problems.Add($"a guard holds the player's node {p} at frame {f}");
        }
        // Problems are gathered over the whole walk and shown together; the limit of 20 keeps a
        // fault repeated at every frame from flooding the message.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [SkippableFact]
    public void Each_picture_shows_the_guards_and_the_pushed_crate_where_the_run_has_them()
    {
        var w = Get();
        Assert.True(w.Shots.Count >= 3, $"only {w.Shots.Count} pictures");
        var problems = new List<string>();
        foreach (var (frame, png, path) in w.Shots)
        {
            foreach (var x in w.Headless.At(frame))
            {
                // Of the blocks only the one in the gap is looked for, since the others are not
                // part of what the replay changes. Kinds without a paint are skipped.
                Paint? paint = x.Kind switch
                {
                    "enemy" => Look.Crimson,
                    "block" when x.Cell == Gap => Look.Wood,
                    "player" => Look.HatBlue,
                    _ => null,
                };
                if (paint is null) continue;
                // The point must lie at least 8 pixels inside the picture, otherwise too little of
                // the figure would be visible for a fair count.
                if (x.At is not { } at || !Look.Inside(png, at, 8f)) { problems.Add($"frame {frame}: {x.Name} is off screen"); continue; }
                // The player is searched within 18 pixels and the rest within 14; at least 12
                // pixels of the expected colour must be found there.
                int n = Look.Around(png, at, x.Kind == "player" ? 18f : 14f, paint);
                if (n < 12) problems.Add($"frame {frame} ({path}): {x.Kind} {x.Name} at {x.Cell}: {n} pixels of its colour near {at} ({Look.Pixel(png, at)})");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
