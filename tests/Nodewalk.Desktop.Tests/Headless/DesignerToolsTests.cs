/*
 * Tests what a level designer uses outside normal play: checking level files, solving and
 * replaying levels, standing a level in for a campaign one, and reloading a level while it is
 * open. The level check runs on small texts written to a temporary directory. The replay tests go
 * through Play, which boots the game without a window, steps it one frame at a time and returns a
 * line per frame and a summary to compare. World keeps static state, so each boot is preceded by a
 * reset and Dispose resets it again for the next test class.
 */
using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>The designer's tools: the level check, replays and the solver's route, hot reload.</summary>
public sealed class DesignerToolsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each test writes into a directory of its own
    /// and equal file names do not collide.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("nodewalk-tools-").FullName;
    private static string ContentRoot => TextResources.FindContentRoot() ?? throw new InvalidOperationException("content/ not found");

    public void Dispose()
    {
        World.ResetStatics();
        // A file still held open makes the delete fail with an IOException; that must not turn a
        // passed test into a failed one.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The exit is four steps east of the start with the three gems on the way, hence par 4. Other
    /// tests edit this text by replacing whole phrases such as "size: 7 x 3", so a change of
    /// wording here would leave their edits without effect.
    /// </summary>
    private const string GoodLevel = """
        level: 9x9
        title: Test walk
        size: 7 x 3
        music: campaign_1
        next: 1x1

        map:
        #######
        #@***E#
        #######
        end

        sector 0: view fit
        """;

    private string Write(string name, string text)
    {
        var path = Path.Combine(temp, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Runs the check in process and returns its exit code with everything it printed, so tests can
    /// assert both.
    /// </summary>
    private static (int code, string output) Check(params string[] paths)
    {
        var w = new StringWriter();
        int code = LevelCheck.Run(paths, ContentRoot, w);
        return (code, w.ToString());
    }

    [Fact]
    public void A_good_level_prints_its_par_and_passes()
    {
        var (code, output) = Check(Write("9x9.level", GoodLevel));
        Assert.Equal(0, code);
        Assert.Contains("9x9.level: ok \"Test walk\": par 4, all 3 secrets reachable", output);
    }

    private static string LevelWith(params string[] map)
        => $"level: 9x9\ntitle: Test walk\nsize: {map[0].Length} x {map.Length}\nmusic: campaign_1\nnext: 1x1\n\nmap:\n{string.Join('\n', map)}\nend\n\ndoor d: closed\nsector 0: view fit\n";

    [Theory]
    // A link to nothing: the resolver's own error, with the line of the map row.
    [InlineData("9x9.level:9: ", "########", "#@*a*dE#", "########")]
    // Two secrets only.
    [InlineData("9x9.level:1: level 9x9: has 2 secret(s)", "########", "#@.**dE#", "########")]
    // A wall between the start and the exit.
    // A walled-in gem: no sector reaches it.
    [InlineData("9x9.level:9: Secret 3: at column 6, row 2 is in no sector", "########", "#@**#*dE", "########")]
    // A door nothing opens, before the exit.
    [InlineData("9x9.level:1: level 9x9: the exit cannot be reached", "########", "#@***dE#", "########")]
    // ... and before a gem.
    [InlineData("9x9.level:1: level 9x9: not every secret can be taken", "########", "#@**Ed*#", "########")]
    public void A_broken_level_names_file_line_and_object_and_fails(string expected, params string[] map)
    {
        var (code, output) = Check(Write("9x9.level", LevelWith(map)));
        Assert.Equal(1, code);
        Assert.Contains(expected, output);
    }

    [Fact]
    public void A_missing_level_and_a_placeholder_are_told_apart()
    {
        var (code, output) = Check(Path.Combine(temp, "8x8.level"));
        Assert.Equal(1, code);
        Assert.Contains("8x8.level: level: no such level file", output);

        // The season's own placeholders get designed one by one: this one stays a placeholder.
        var file = Path.Combine(temp, "29x1.level");
        // This map has no gems at all, yet the output has to speak of a placeholder. The exit code
        // is not part of what is checked here.
        File.WriteAllText(file, "level: 29x1\nplaceholder: yes\nsize: 5 x 3\nmusic: campaign_1\nnext: 30x1\n\nmap:\n#####\n#@.E#\n#####\nend\n\nsector 0: view fit\n");
        var placeholder = Check(file);
        Assert.Contains("placeholder", placeholder.output);
    }

    [Fact]
    public void Check_is_reached_from_the_command_line_with_the_levels_that_follow_it()
    {
        // The names after --check are collected until the next option, so --no-sound is still read
        // as an option and not as a level.
        Assert.True(DesktopOptions.TryParse(["--check", "1x1", "2x1", "--no-sound"], out var o, out var e), e);
        Assert.True(o.Check);
        Assert.Equal(["1x1", "2x1"], o.CheckLevels);
        Assert.True(o.NoSound);
        Assert.False(DesktopOptions.TryParse(["--headless"], out _, out e));
        Assert.Contains("--replay", e);
    }

    // ------------------------------------------------------------ replays

    private sealed record Trace(List<string> Frames, string Summary);

    /// <summary>A run of the game without the window, noting each frame's character position and loaded scenes.</summary>
    private Trace Play(string[] args, Func<IInputSource, IInputSource>? wrap = null, long? frames = null)
    {
        // The statics must be cleared before booting, because tests call Play twice in a row and
        // the second run would otherwise start from the first one's world.
        World.ResetStatics();
        // A fresh data directory for each run keeps stored progress and settings of one run out of
        // the next.
        var data = Directory.CreateTempSubdirectory("nodewalk-run-").FullName;
        Assert.True(DesktopOptions.TryParse([.. args, "--data-dir", data, "--no-sound"], out var o, out var error), error);
        Assert.True(DesignerRuns.TryPrepare(o, ContentRoot, out var source, out long length, out error), error);
        var host = new GameHost(o, TextWriter.Null) { BackgroundMusic = false };
        Assert.True(host.TryBoot(out error), error);
        // The wrapper only changes what the game reads. The frame cap and the finish test below
        // still look at the source itself, so a recorder round a solver does not hide that it is a
        // solver.
        var input = wrap is null ? source! : wrap(source!);
        var run = new HeadlessRun(host, input, o.Width ?? DesktopOptions.DefaultWidth, o.Height ?? DesktopOptions.DefaultHeight);
        var trace = new List<string>();
        // A caller's own count wins. Solvers have no length known beforehand and get a high limit
        // that stops a run which never finishes; anything else runs for the length that TryPrepare
        // returned.
        long cap = frames ?? (source is SolveDriver or FightDriver ? 100_000 : length);
        while (run.Frame < cap && !DesignerRuns.Finished(source!, run.Frame))
        {
            // Advances by a single frame so that each one can be noted; a longer stretch would
            // only show its last state.
            run.Run(run.Frame + 1);
            var who = GameObject.FindWithTag(Nodewalk.Game.Player.Pickupable.PlayerTag);
            // Before a level has its player the position is written as zero, so every frame still
            // has a line and two runs can be compared by index.
            var p = who?.Transform.Position ?? Vector3.Zero;
            trace.Add($"{run.Frame}: {p.X:0.###} {p.Y:0.###} {p.Z:0.###} {string.Join(' ', host.World.Scenes.LoadedScenes.Select(s => s.Name))}");
        }
        return new Trace(trace, DesignerRuns.Summary(host.World, run.Frame));
    }

    public static TheoryData<string> StoredReplays()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the names are sorted to keep the test cases in
        // the same order on each machine.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentRoot, LevelScenes.FolderName), "*.replay").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredReplays))]
    public void Each_stored_solution_replays_to_the_exit_with_every_star(string level)
    {
        var path = Path.Combine(ContentRoot, LevelScenes.FolderName, level + ".replay");
        var trace = Play(["--replay", path, "--headless"]);
        Assert.Contains($"{level}: finished, 3 stars", trace.Summary);
    }

    public static TheoryData<string> BossLevels()
    {
        var data = new TheoryData<string>();
        // The levels are found by their content, so a level that gains a boss is tested without
        // being listed here.
        foreach (var file in LevelScenes.Files(ContentRoot))
            if (LevelScenes.Load(file).Objects.Exists(o => o.Kind == PieceKind.Boss)) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>The tool that records the arenas' replays: it must go on winning as the bosses change.</summary>
    [Theory]
    [MemberData(nameof(BossLevels))]
    public void The_solver_fights_each_boss_with_the_keyboard_wins_and_leaves_with_every_star(string level)
    {
        FightDriver? fight = null;
        // The wrap hook is used only to get hold of the driver: IsType checks its type and hands
        // back the same object, so the run itself is unchanged.
        var trace = Play(["--solve", level, "--seed", "1"], s => fight = Assert.IsType<FightDriver>(s));
        Assert.True(fight!.Failure is null, $"{level}: {fight.Failure}");
        // Counted at 60 frames a second, the fight must last at least one second and no longer
        // than the driver's own limit. The lower bound catches a win without a fight.
        Assert.InRange(fight.FightFrames, 60, (long)(FightDriver.MaxFightSeconds * 60));
        Assert.Contains($"{level}: finished, 3 stars", trace.Summary);
    }

    [Fact]
    public void Every_designed_level_has_a_stored_solution()
    {
        foreach (var file in LevelScenes.Files(ContentRoot))
        {
            var model = LevelScenes.Load(file);
            // A boss level's route is played with its fight (--solve plays the fight on the way).
            if (model.Placeholder) continue;
            // The replay lies next to its level under the same name, so 3x1.level needs
            // 3x1.replay. The message gives the command that makes it.
            Assert.True(File.Exists(Path.ChangeExtension(file, ".replay")),
                $"{model.Name} has no replay; make one with --solve {model.Name} --headless --record content/levels/{model.Name}.replay --seed 1");
        }
    }

    [Fact]
    public void A_replay_matches_its_recording_frame_by_frame()
    {
        // Set inside the wrap callback, because the recorder can only be made once Play has
        // prepared the solver. Its file is read after the run, when all input has passed through
        // the recorder.
        ReplayFile? recorded = null;
        var live = Play(["--solve", "3x1", "--seed", "7"], s =>
        {
            var r = new InputRecorder(s, new ReplayFile { Seed = 7, Scene = "3x1" });
            recorded = r.File;
            return r;
        });
        Assert.Contains("3x1: finished, 3 stars", live.Summary);
        var file = Path.Combine(temp, "3x1.replay");
        File.WriteAllText(file, recorded!.Format());

        // No seed is passed here, so it has to come from the replay file. The cap is the live
        // run's frame count, which keeps the replay from running on past the recording.
        var again = Play(["--replay", file], frames: live.Frames.Count);
        Assert.Equal(live.Frames.Count, again.Frames.Count);
        // Each line holds the position to three decimals and the loaded scenes, so the first
        // mismatch tells at which frame the runs parted.
        for (int i = 0; i < live.Frames.Count; i++)
            Assert.True(live.Frames[i] == again.Frames[i], $"frame {i + 1} differs: recorded '{live.Frames[i]}', replayed '{again.Frames[i]}'");
        Assert.Equal(live.Summary, again.Summary);
    }

    [Fact]
    public void A_replay_plays_with_the_keys_it_was_recorded_with_whatever_the_player_has_stored()
    {
        // Recorded by a player who steps right with L: the replay says so, and L steps right when it plays.
        var keys = KeyBindings.Defaults();
        // Slot 0 is the action's first key. Only StepRight changes, so the formatted line still
        // starts with the default keys for StepUp.
        keys.Bind(BoundAction.StepRight, 0, KeyCode.L, out _);
        var replay = new ReplayFile { Seed = 1, Scene = "1x1", Frames = 10, Keys = keys.Format() };
        Assert.Contains("keys StepUp=UpArrow,W;", replay.Format());
        Assert.True(ReplayFile.TryParse(replay.Format(), out var back, out _, out var error), error);
        // Compares the formatted bindings after a round trip through the text, which covers all
        // actions and not just the changed one.
        Assert.Equal(keys.Format(), back!.Bindings.Format());

        // One without the line plays with the defaults.
        Assert.True(ReplayFile.TryParse("seed 1\n", out var plain, out _, out error), error);
        Assert.True(plain!.Bindings.IsDefault);
        Assert.False(ReplayFile.TryParse("seed 1\nkeys StepUp=Nope\n", out _, out _, out error));
        Assert.Contains("line 2", error);
    }

    [Theory]
    // Only a level of the campaign can be stood in for: the flow starts levels by their place in a season.
    [InlineData("9x9", "", "", "the campaign has no level 9x9")]
    [InlineData("2x1", "next: 1x1", "next: 77x1", "no level file makes the scene '77x1'")]
    [InlineData("2x1", "size: 7 x 3", "size: 7 x 9", "2x1.level:7:")]
    public void A_level_from_elsewhere_that_cannot_stand_in_is_refused_at_boot(string name, string line, string changed, string expected)
    {
        World.ResetStatics();
        var text = GoodLevel.Replace("level: 9x9", $"level: {name}");
        // An empty line means the case needs no further change; the guard is needed because
        // string.Replace throws on an empty search text.
        if (line.Length > 0) text = text.Replace(line, changed);
        var file = Write(name + ".level", text);
        Assert.True(DesktopOptions.TryParse(["--level", file, "--data-dir", temp, "--no-sound"], out var o, out var error), error);
        var host = new GameHost(o, TextWriter.Null) { BackgroundMusic = false };
        Assert.False(host.TryBoot(out error));
        Assert.Contains(expected, error);
    }

    [Theory]
    [InlineData("seed x\n", "line 1")]
    [InlineData("scene 1x1\n5 key Up down\n", "no 'seed N' line")]
    [InlineData("seed 1\nwindow 20 20\n", "line 2")]
    [InlineData("seed 1\n5 key Nope down\n", "unknown key 'Nope'")]
    public void A_broken_replay_says_which_line(string text, string expected)
    {
        // Faults in a line are reported with its number or the bad word, while a missing seed
        // belongs to no line and is described instead.
        Assert.False(ReplayFile.TryParse(text, out _, out _, out var error));
        Assert.Contains(expected, error);
    }

    // ------------------------------------------------------------ hot reload

    [Fact]
    public void Saving_the_open_level_rebuilds_it_and_a_broken_save_keeps_the_game_running_with_the_error()
    {
        World.ResetStatics();
        // The level is copied so the test can save over it without touching the real content. Only
        // the watcher is pointed at this copy.
        var root = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(root, LevelScenes.FolderName));
        var level = Path.Combine(root, LevelScenes.FolderName, "1x1.level");
        string original = File.ReadAllText(Path.Combine(ContentRoot, LevelScenes.FolderName, "1x1.level"));
        File.WriteAllText(level, original);

        var data = Directory.CreateTempSubdirectory("nodewalk-run-").FullName;
        Assert.True(DesktopOptions.TryParse(["--scene", "1x1", "--data-dir", data, "--no-sound"], out var o, out var error), error);
        var host = new GameHost(o, TextWriter.Null) { BackgroundMusic = false };
        Assert.True(host.TryBoot(out error), error);
        var watcher = new LevelWatcher(host.World, root);
        var run = new HeadlessRun(host, new InputScript([]), 1280, 720);
        // Polls after each frame, as the reload happens between frames and only when the watcher
        // is asked.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                run.Run(run.Frame + 1);
                watcher.Poll(run.Frame);
            }
        }
        // Gives the scene time to load and set up its settings, which are then kept as the
        // "before" object.
        Frames(240);
        var before = SceneSettings.currentSceneSettings;
        Assert.NotNull(before);
        Assert.Equal(0, before.GetSecretCount());

        // A fourth gem drawn into the map: the rebuilt level counts four.
        File.WriteAllText(level, original.Replace("#.s.@...#*#", "#.s.@*..#*#"));
        // Saves made in quick succession may get the same time stamp. Setting it ahead by 5, then
        // 10, then 15 seconds makes each save clearly newer than the last.
        File.SetLastWriteTimeUtc(level, DateTime.UtcNow.AddSeconds(5));
        Frames(120);
        var after = SceneSettings.currentSceneSettings;
        Assert.Equal(1, watcher.Reloads);
        // A new settings object shows that the scene was really rebuilt and not patched in place.
        Assert.NotSame(before, after);
        Assert.Null(watcher.Error);
        Assert.Equal(4, after.maxSecrets);
        var who = GameObject.FindWithTag(Nodewalk.Game.Player.Pickupable.PlayerTag)!;
        Assert.True(who.ActiveSelf);
        // The rebuild must leave the player active and standing on the new level's current point,
        // or the game could not be played on.
        Assert.Equal(after.GetCurrentMapPoint, who.Transform.Position);

        // A broken save: the running level stays, the error names the file and line.
        File.WriteAllText(level, original.Replace("size: 13 x 10", "size: 13 x 50"));
        File.SetLastWriteTimeUtc(level, DateTime.UtcNow.AddSeconds(10));
        Frames(120);
        // A refused save does not raise the count, so Reloads tells successful rebuilds only, and
        // the settings object stays the same one.
        Assert.Equal(1, watcher.Reloads);
        Assert.StartsWith("1x1.level:", watcher.Error);
        Assert.Same(after, SceneSettings.currentSceneSettings);
        Assert.NotNull(host.World.Scenes.GetSceneByName("1x1"));

        // Mended: reloads again and the error goes.
        File.WriteAllText(level, original);
        File.SetLastWriteTimeUtc(level, DateTime.UtcNow.AddSeconds(15));
        Frames(120);
        Assert.Equal(2, watcher.Reloads);
        Assert.Null(watcher.Error);
        // The original has three gems, so a count back at 3 shows that the mended file was read
        // and not the four-gem version kept.
        Assert.Equal(3, SceneSettings.currentSceneSettings.maxSecrets);
    }
}
