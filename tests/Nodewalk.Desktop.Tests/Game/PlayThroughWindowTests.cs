using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Nodewalk.Desktop.Tests.Support;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Level;

namespace Nodewalk.Desktop.Tests.Game;

/// <summary>
/// The fights of the season played in the real window from their stored keyboard replays: each run reaches the
/// exit with every star, is frame for frame the run the headless game plays (their traces match), and its picture
/// in the middle of the fight shows the character, the enemies, the traps, the clay and the boss where the run
/// says they stand. The replays are read from content, so a level re-recorded is tested as it now is.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class PlayThroughWindowTests
{
    private static readonly string[] Names = ["7x1", "8x1", "9x1", "10x1", "11x1", "12x1", "18x1", "24x1", "30x1"];

    public static TheoryData<string> Levels => new(Names);

    /// <summary>One level played twice by the real program: without a window, then in it.</summary>
    private sealed record Play(string Level, int Frames, DesktopRun Headless, TraceFile HeadlessTrace, DesktopRun Window, TraceFile WindowTrace, int ShotFrame, Png Shot, string ShotPath);

    private static readonly SemaphoreSlim windows = new(3);
    private static readonly ConcurrentDictionary<string, Lazy<Task<Play>>> plays = new();

    private readonly DisplayFixture display;

    public PlayThroughWindowTests(DisplayFixture display)
    {
        this.display = display;
        if (display.Unavailable is null)
            foreach (var l in Names) Start(display, l);
    }

    private static Task<Play> Start(DisplayFixture display, string level)
        => plays.GetOrAdd(level, l => new Lazy<Task<Play>>(() => Task.Run(() => PlayBoth(display, l)))).Value;

    private Play Get(string level)
    {
        display.Require();
        return Start(display, level).GetAwaiter().GetResult();
    }

    private static string ReplayOf(string level) => Path.Combine(Routes.ContentRoot, LevelScenes.FolderName, level + ".replay");

    private static Play PlayBoth(DisplayFixture display, string level)
    {
        var replay = ReplayOf(level);
        Assert.True(File.Exists(replay), $"{level} has no stored replay at {replay}");
        Assert.True(ReplayFile.TryParse(File.ReadAllText(replay), out var file, out _, out var error), error);
        int frames = file!.Frames;
        windows.Wait();
        try
        {
            var dir = Directory.CreateTempSubdirectory("nodewalk-play-").FullName;
            var headlessTrace = Path.Combine(dir, "headless.trace");
            var headless = display.Run(["--replay", replay, "--headless", "--no-sound", "--data-dir", Path.Combine(dir, "h"), "--trace", headlessTrace],
                timeoutSeconds: 300, needsDisplay: false);
            Assert.True(headless.ExitCode == 0, $"{level} headless: {headless}");
            var ht = TraceFile.Load(headlessTrace);
            int mid = MidFight(ht);

            var windowTrace = Path.Combine(dir, "window.trace");
            var png = Path.Combine(dir, $"play_{level}_{mid}.png");
            // One frame past the replay's end, so the window tells where the replay left the game.
            var window = display.Run(["--replay", replay, "--no-sound", "--data-dir", Path.Combine(dir, "w"), "--trace", windowTrace,
                "--frames", (frames + 1).ToString(CultureInfo.InvariantCulture), "--shot", $"{png}@{mid}"], timeoutSeconds: 400);
            Assert.True(window.ExitCode == 0, $"{level} window: {window}");
            Assert.True(File.Exists(png), $"{level}: no picture at frame {mid}\n{window}");
            Directory.CreateDirectory(ShotBook.Gallery);
            var kept = Path.Combine(ShotBook.Gallery, Path.GetFileName(png));
            File.Copy(png, kept, overwrite: true);
            return new Play(level, frames, headless, ht, window, TraceFile.Load(windowTrace), mid, Png.Load(png), kept);
        }
        finally
        {
            windows.Release();
        }
    }

    /// <summary>
    /// A frame in the thick of it: the boss at half its health; else just before the first enemy is hit; else just
    /// before the first clay breaks; else the middle of the run.
    /// </summary>
    private static int MidFight(TraceFile t)
    {
        int half = 0, hit = 0, broken = 0;
        List<Traced>? first = null;
        for (int f = 1; f <= t.Frames; f++)
        {
            var now = t.At(f);
            // Counted from the character's arrival: before it the pieces are still being set up.
            if (!now.Any(x => x.Kind == "player" && x.Cell is not null)) continue;
            first ??= now;
            if (half == 0 && now.Any(x => x.Kind == "boss" && x.State == "awake" && x.Hp is { } hp && hp <= BossStartHp(first, x) / 2)) half = f;
            if (hit == 0 && now.Any(x => x.Kind == "enemy" && first.FirstOrDefault(y => y.Name == x.Name)?.Hp is { } was && x.Hp < was)) hit = f;
            if (broken == 0 && now.Count(x => x.Kind == "clay") < first.Count(x => x.Kind == "clay")) broken = f;
        }
        if (half > 0) return half;
        if (hit > 10) return hit - 10;
        if (broken > 10) return broken - 10;
        return t.Frames / 2;
    }

    private static int BossStartHp(List<Traced> first, Traced boss) => first.FirstOrDefault(y => y.Name == boss.Name)?.Hp ?? boss.Hp ?? 0;

    [GeneratedRegex(@"^Replay ended at frame (\d+): .*$", RegexOptions.Multiline)]
    private static partial Regex ReplayEnded();

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_keyboard_replay_reaches_the_exit_with_every_star_in_the_window(string level)
    {
        var p = Get(level);
        var ended = ReplayEnded().Match(p.Window.Stdout);
        Assert.True(ended.Success, $"{level}: the window never said where the replay ended\n{p.Window}");
        Assert.Equal(p.Frames.ToString(CultureInfo.InvariantCulture), ended.Groups[1].Value);
        Assert.Contains($"{level}: finished, 3 stars", ended.Value);
        Assert.Contains($"{level}: finished, 3 stars", p.Headless.Stdout);
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void The_window_plays_the_same_run_as_the_headless_game(string level)
    {
        var p = Get(level);
        var diff = TraceFile.FirstDifference(p.HeadlessTrace, p.WindowTrace, p.Frames);
        Assert.True(diff is null, $"{level}: the window's run parts from the headless one at {diff}");
        // A trace that says nothing would match as well: the run must show the character and the level's pieces.
        Assert.Contains(p.HeadlessTrace.At(p.ShotFrame), x => x.Kind == "player" && x.At is not null);
    }

    /// <summary>The colour a piece shows; null for the helpers whose colour no test knows (they are still traced).</summary>
    private static Paint? PaintOf(Traced x, LevelModel m) => x.Kind switch
    {
        "clay" => Look.Clay,
        "trap" => Look.Crimson,
        "boss" => BossScreenTests.BodyPaint(m.Objects.First(o => o.Kind == PieceKind.Boss).Boss!.Value.ToString()),
        _ when x.Name.StartsWith("Archer", StringComparison.Ordinal) => Look.SeaGreen,
        _ when x.Name.StartsWith("Walker", StringComparison.Ordinal) => Look.Crimson,
        _ => null,
    };

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void In_the_middle_of_the_fight_the_picture_shows_each_piece_at_its_node(string level)
    {
        var p = Get(level);
        var m = Routes.Level(level);
        var things = p.HeadlessTrace.At(p.ShotFrame);
        // The sizes below are for the designer's framing (the camera's size over the window's height); a view
        // widened to keep the arena clear of the HUD draws everything smaller, and the areas looked at shrink with it.
        float framed = p.Shot.Height / (2f * CameraController.DEFAULT_SIZE);
        float k = Math.Min(1f, (p.HeadlessTrace.PixelsPerUnit(p.ShotFrame) ?? framed) / framed);
        var problems = new List<string>();
        int seen = 0;
        foreach (var x in things)
        {
            // Dead enemies have left; pieces off screen or under the top bar of buttons are not in view.
            if (x.At is not { } at || !Look.Inside(p.Shot, at, 8f) || at.Y < 110f) continue;
            if (x.Kind == "enemy" && x.Hp is < 1) continue;
            if (x.Kind == "player")
            {
                int hat = Look.Around(p.Shot, at, 18f, Look.HatBlue);
                if (hat < 12) problems.Add($"the character at {at}: {hat} hat pixels ({Look.Pixel(p.Shot, at)})");
                continue;
            }
            if (PaintOf(x, m) is not { } paint) continue;
            seen++;
            float radius = (x.Kind == "boss" ? 45f : 14f) * k;
            int need = (int)MathF.Ceiling((x.Kind == "boss" ? 40 : 12) * k * k);
            int n = Look.Around(p.Shot, at, radius, paint);
            if (n < need) problems.Add($"{x.Kind} {x.Name} at {x.Cell}: {n} pixels of its colour near {at} ({Look.Pixel(p.Shot, at)})");
        }
        Assert.True(problems.Count == 0, $"{level} at frame {p.ShotFrame} ({p.ShotPath}): {string.Join("; ", problems)}");
        Assert.True(seen >= 1, $"{level} at frame {p.ShotFrame}: nothing but the character to look at ({p.HeadlessTrace.Lines[p.ShotFrame - 1]})");
    }
}
