using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Player;

namespace Nodewalk.Desktop;

/// <summary>
/// The designer's runs: a replay or the solver's route as the input, a recording around it, and the same run
/// without a window. Exit codes as the window's: 0 done, 1 the run failed, 2 a bad file or option.
/// </summary>
public static class DesignerRuns
{
    /// <summary>Frames a run goes on after its last act: the exit's animation, the summary and the save.</summary>
    public const int TailFrames = 240;

    /// <summary>
    /// The input of a run: the replay's script (its seed, scene and window size go into the options), the
    /// solver's driver, or null for the devices. False with a message when the file or level is unusable.
    /// </summary>
    public static bool TryPrepare(DesktopOptions o, string? contentRoot, out IInputSource? source, out long frames, out string? error)
    {
        source = null;
        frames = 0;
        error = null;
        if (o.ReplayPath is not null)
        {
            string text;
            try { text = File.ReadAllText(o.ReplayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Replay '{o.ReplayPath}' could not be read: {e.Message}";
                return false;
            }
            if (!ReplayFile.TryParse(text, out var replay, out var script, out var why))
            {
                error = $"Replay {o.ReplayPath}: {why}";
                return false;
            }
            o.UseReplay(replay!);
            // Played with the keys it was recorded with, whatever this player has stored.
            KeyBindings.Override = replay!.Bindings;
            source = script;
            frames = replay!.Frames;
            return true;
        }
        if (o.SolveLevel is not null)
        {
            // The route is pressed with the default keys.
            KeyBindings.Override = KeyBindings.Defaults();
            if (contentRoot is null) { error = "The content folder was not found"; return false; }
            if (!TryMakeDriver(contentRoot, o.SolveLevel, out source, out _, out error)) return false;
            frames = long.MaxValue;
            return true;
        }
        return true;
    }

    /// <summary>
    /// The solver's route through a level as keyboard input: every secret it can take, then the exit; in a boss
    /// level the route takes the boss as beaten, so the fight itself is played on the way.
    /// </summary>
    public static bool TryMakeDriver(string contentRoot, string level, out IInputSource? source, out LevelModel? model, out string? error)
    {
        source = null;
        model = null;
        error = null;
        var path = LevelCheck.PathOf(contentRoot, level);
        try { model = LevelScenes.Load(path); }
        catch (LevelFormatException e) { error = e.Message; return false; }
        var plan = new LevelSolver(model).Solve(allSecrets: true) ?? new LevelSolver(model).Solve(allSecrets: false);
        if (plan is null) { error = $"{Path.GetFileName(path)}: level {model.Name}: the solver found no way to the exit"; return false; }
        source = model.Objects.Exists(x => x.Kind == PieceKind.Boss) ? new FightDriver(model, plan) : new SolveDriver(model, plan);
        return true;
    }

    /// <summary>Stop once the driver's route has played out and the level has had time to end.</summary>
    public static bool Finished(IInputSource source, long frame) => source switch
    {
        SolveDriver { Done: true } d => frame >= d.FinishedAt + TailFrames,
        FightDriver { Done: true } f => frame >= f.FinishedAt + TailFrames,
        _ => false,
    };

    /// <summary>The longest a season is played headless before it counts as stuck: two hours of game time.</summary>
    public const long SeasonCapFrames = 60L * 60 * 60 * 2;

    public static int RunHeadless(DesktopOptions o, TextWriter output, TextWriter error)
    {
        if (o.SolveSeason) return RunSeasonHeadless(o, output, error);
        var host = new GameHost(o, output) { BackgroundMusic = false };
        var faults = new FaultReport(host.World.Faults, error);
        if (!TryPrepare(o, host.ContentRoot, out var source, out long frames, out var why))
        {
            error.WriteLine(why);
            return 2;
        }
        if (o.Seed is { } seed) host.World.Random.SetSeed(seed);
        var recorder = o.RecordPath is null ? null : new InputRecorder(source!, new ReplayFile { Seed = o.Seed ?? 0, Scene = o.Scene, Width = o.Width ?? DesktopOptions.DefaultWidth, Height = o.Height ?? DesktopOptions.DefaultHeight });
        if (!host.TryBoot(out var bootError))
        {
            error.WriteLine(bootError);
            return 2;
        }
        using var trace = o.TracePath is null ? null : new RunTrace(o.TracePath);
        var run = new HeadlessRun(host, (IInputSource?)recorder ?? source!, o.Width ?? DesktopOptions.DefaultWidth, o.Height ?? DesktopOptions.DefaultHeight) { Trace = trace };
        // A solve is capped: a route that stalls must not run for ever.
        long cap = source is SolveDriver or FightDriver ? 200_000 : frames;
        run.Run(cap, () => Finished(source!, run.Frame));
        recorder?.Save(o.RecordPath!);
        bool lost = false;
        if (source is FightDriver fight)
        {
            lost = fight.Failure is not null;
            output.WriteLine(lost ? $"fight: {fight.Failure}" : string.Create(CultureInfo.InvariantCulture, $"fight: won in {fight.FightFrames / 60.0:0.0} s"));
        }
        output.WriteLine(Summary(host.World, run.Frame));
        return faults.Finish(lost ? 1 : 0, unattended: true);
    }

    private static int RunSeasonHeadless(DesktopOptions o, TextWriter output, TextWriter error)
    {
        // The game's own log stays out of the way of the season's lines.
        var host = new GameHost(o, TextWriter.Null) { BackgroundMusic = false };
        var faults = new FaultReport(host.World.Faults, error);
        if (host.ContentRoot is null) { error.WriteLine("The content folder was not found"); return 2; }
        if (!host.TryBoot(out var bootError)) { error.WriteLine(bootError); return 2; }
        HeadlessRun? run = null;
        var season = new SeasonDriver(host.ContentRoot, () => run!.View, output);
        run = new HeadlessRun(host, season, o.Width ?? DesktopOptions.DefaultWidth, o.Height ?? DesktopOptions.DefaultHeight);
        run.Run(SeasonCapFrames, () => season.Done);
        if (!season.Done) output.WriteLine($"season: not over after {SeasonCapFrames / 216000} hours of play");
        int stars = 0;
        foreach (var r in season.Results) stars += Math.Max(0, r.StoredStars);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"season: {season.Results.Count} levels, {stars} stars, {run.Frame / 3600.0:0.0} minutes of play"));
        return faults.Finish(season.Failure is null && season.Done ? 0 : 1, unattended: true);
    }

    /// <summary>"frame 1234, scene Main; 3x1: finished, 3 stars" — where a run ended and what it earned.</summary>
    public static string Summary(World world, long frame)
    {
        var scenes = new List<string>();
        foreach (var s in world.Scenes.LoadedScenes) scenes.Add(s.Name);
        var text = string.Create(CultureInfo.InvariantCulture, $"frame {frame}, scenes {string.Join(' ', scenes)}");
        var save = SaveManager.saveManager;
        if (save is not null)
            foreach (var season in save.seasonProgress)
                if (season.seasonLevelData is { } levels)
                    foreach (var l in levels)
                        if (l.finished) text += string.Create(CultureInfo.InvariantCulture, $"; {l}: finished, {l.starNumber} stars");
        return text;
    }
}
