namespace Nodewalk.Game.Persistence;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// The campaign table: every season's levels with the stars they need and the stars the player earned.
/// Built on first enable from the "MapConfig" star table and the stored seasons; the season lists are the
/// very lists the save manager writes.
/// </summary>
public class GameProgressSaver : Behaviour
{
    public const string StarTableName = "MapConfig";

    /// <summary>The lookups wrap into the next season after this many levels, whatever <see cref="levelCount"/> says.</summary>
    public const int SeasonLength = 30;

    public int levelCount = 30;
    public int seasonCount = 1;

    /// <summary><c>levels[s][l]</c> is level l of season s.</summary>
    public List<List<Level>> levels = new();

    public float cameraSizeValue = 20f;
    public int totalStarsCollected;

    /// <summary>The star table's text: line k is the number of stars level k of every season requires.</summary>
    public string? levelReqStarsConfig;

    /// <summary>Every campaign level hides this many secrets unless <see cref="secretCount"/> knows better.</summary>
    public const int SECRETS_PER_LEVEL = 3;

    /// <summary>The secrets of a level scene ("5x1"), which bound the stars it can have; null for the usual three.</summary>
    public Func<string, int?>? secretCount;

    public int TotalStarsCollected => totalStarsCollected;

    public int SecretsOf(int seasonIndex, int levelIndex)
        => secretCount?.Invoke(new Level { seasonIndex = seasonIndex, levelIndex = levelIndex }.ToString()) ?? SECRETS_PER_LEVEL;

    protected override void Start()
    {
        levelReqStarsConfig = Resources.LoadText(StarTableName)
            ?? throw new InvalidOperationException($"The star table '{StarTableName}' is missing from the content folder");
        SetupLevels();
        totalStarsCollected = 0;

        var saves = SaveManager.saveManager;
        bool created = false;
        for (int s = 0; s < seasonCount; s++)
        {
            var fromTable = levels[s];
            if (saves.GetSeasonProgress(levels, s))
            {
                if (!Fits(levels[s], s, out string problem)) saves.ReplaceSeason(levels, s, Repair(levels[s], fromTable, s, ref problem), problem);
                continue;
            }
            saves.CreateSeasonProgress(levels, s);
            created = true;
        }
        if (created) saves.SaveLevels(levels);

        foreach (var season in levels)
            foreach (var level in season)
                totalStarsCollected = StoredRange.Add(totalStarsCollected, level.starNumber);
    }

    // A stored season must have one entry per level, in order, each naming its own place, with stars it can hold;
    // anything else (a shorter season of an older build, a hand edit) would throw in every lookup later.
    private bool Fits(List<Level> stored, int s, out string problem)
    {
        problem = "";
        if (stored.Count != levelCount)
        {
            problem = $"{stored.Count} levels where the season has {levelCount}";
            return false;
        }
        for (int l = 0; l < stored.Count; l++)
        {
            var level = stored[l];
            if (level is null) problem = $"entry {l} is empty";
            else if (level.seasonIndex != s || level.levelIndex != l) problem = $"entry {l} names season {level.seasonIndex} level {level.levelIndex}";
            else if (level.starNumber != StoredRange.Stars(level.starNumber, SecretsOf(s, l))) problem = $"level {level} holds {level.starNumber} stars";
            else if (level.starRequiredNumber < 0) problem = $"level {level} requires {level.starRequiredNumber} stars";
            if (problem.Length > 0) return false;
        }
        return true;
    }

    // The star table's season with the player's stars and finishes carried over from every stored entry that
    // names a level of this season; the others are dropped (the original text is kept aside by the caller).
    private List<Level> Repair(List<Level> stored, List<Level> fromTable, int s, ref string problem)
    {
        int kept = 0, dropped = 0;
        var matched = new bool[levelCount];
        foreach (var e in stored)
        {
            if (e is null || e.seasonIndex != s || e.levelIndex < 0 || e.levelIndex >= levelCount)
            {
                dropped++;
                continue;
            }
            var into = fromTable[e.levelIndex];
            into.starNumber = Math.Max(into.starNumber, StoredRange.Stars(e.starNumber, SecretsOf(s, e.levelIndex)));
            into.finished |= e.finished;
            if (!matched[e.levelIndex]) kept++;
            matched[e.levelIndex] = true;
        }
        problem += $"; kept {kept} levels, added {levelCount - kept}, dropped {dropped} entries";
        return fromTable;
    }

    /// <summary>Builds a fresh table from the star table text; stored seasons replace their entries afterwards.</summary>
    public void SetupLevels()
    {
        string text = levelReqStarsConfig ?? throw new InvalidOperationException("No star table text is set");
        string[] lines = text.Split('\n');
        if (lines.Length < levelCount)
            throw new InvalidOperationException(
                $"The star table has {lines.Length} lines; {levelCount} levels need one line each");

        var required = new int[levelCount];
        for (int l = 0; l < levelCount; l++)
        {
            if (!int.TryParse(lines[l], NumberStyles.Integer, CultureInfo.InvariantCulture, out required[l]))
                throw new FormatException($"Line {l + 1} of the star table is '{lines[l].Trim()}', not a whole number");
        }

        levels = new List<List<Level>>(seasonCount);
        for (int s = 0; s < seasonCount; s++)
        {
            var season = new List<Level>(levelCount);
            for (int l = 0; l < levelCount; l++)
                season.Add(new Level { levelIndex = l, seasonIndex = s, starRequiredNumber = required[l] });
            levels.Add(season);
        }
    }

    /// <summary>Marks the level now being played finished, keeps its best star count and stores its season.</summary>
    public void SetLevelFinished(int starsCollected) => SetLevelFinished(starsCollected, CurrentLevelSceneName());

    /// <summary>The same for the level whose scene has the given name ("5x1").</summary>
    public void SetLevelFinished(int starsCollected, string sceneName)
    {
        CalculateLevelAndSeasonIndex(sceneName, out int l, out int s);
        var level = levels[s][l];
        level.finished = true;
        SetStarsCollectedIfMore(s, l, starsCollected);
        Save(level);
    }

    /// <summary>Stars only ever grow; the running total follows.</summary>
    public void SetStarsCollectedIfMore(int seasonIndex, int levelIndex, int stars)
    {
        var level = levels[seasonIndex][levelIndex];
        if (level.starNumber >= stars) return;
        totalStarsCollected = StoredRange.Add(totalStarsCollected, stars - level.starNumber);
        level.starNumber = stars;
    }

    public void CalculateLevelAndSeasonIndex(out int levelIndex, out int seasonIndex)
        => CalculateLevelAndSeasonIndex(CurrentLevelSceneName(), out levelIndex, out seasonIndex);

    /// <summary>"5x1" gives level index 4, season index 0.</summary>
    public static void CalculateLevelAndSeasonIndex(string sceneName, out int levelIndex, out int seasonIndex)
    {
        var id = LevelId.Parse(sceneName);
        levelIndex = id.LevelIndex;
        seasonIndex = id.SeasonIndex;
    }

    // The level scene is the active scene while it is played (the scene loader makes it so).
    private static string CurrentLevelSceneName()
    {
        // Levels load beside the main scene, which stays the active one: the level names itself.
        var settings = PlayedScene.Current;
        if (settings is not null && !string.IsNullOrEmpty(settings.GetSceneName)) return settings.GetSceneName;
        return SceneManager.GetActiveScene()?.Name ?? throw new InvalidOperationException("No level scene is loaded");
    }

    /// <summary>
    /// The level to continue with: the one after the farthest finished level when the player owns its stars,
    /// else that farthest finished level; the first level when none is finished.
    /// </summary>
    public Level FindFarestFinishedLevel()
    {
        for (int s = seasonCount - 1; s >= 0; s--)
        {
            var season = levels[s];
            for (int l = levelCount - 1; l >= 0; l--)
            {
                if (!season[l].finished) continue;
                var next = GetLevelBySeasonAndLevelIndex(s, l + 1);
                return totalStarsCollected >= next.starRequiredNumber ? next : GetLevelBySeasonAndLevelIndex(s, l);
            }
        }
        return GetLevelBySeasonAndLevelIndex(0, 0);
    }

    /// <summary>Level l of season s; a level index past the season wraps once into the next season, and past the last season gives the last level.</summary>
    public Level GetLevelBySeasonAndLevelIndex(int seasonIndex, int levelIndex)
    {
        if (levelIndex >= SeasonLength)
        {
            seasonIndex++;
            levelIndex -= SeasonLength;
        }
        if (seasonIndex > seasonCount - 1)
        {
            Debug.Log("SeasonIndex out of range - selecting last level");
            return levels[seasonCount - 1][levelCount - 1];
        }
        return levels[seasonIndex][levelIndex];
    }

    /// <summary>The level <paramref name="levelOffset"/> places after the level of a scene name ("5x1", 1 gives 6x1).</summary>
    public Level GetLevelBySeasonAndLevelIndex(string sceneName, int levelOffset)
    {
        CalculateLevelAndSeasonIndex(sceneName, out int l, out int s);
        return GetLevelBySeasonAndLevelIndex(s, l + levelOffset);
    }

    public void Save(Level level) => SaveManager.saveManager.SaveLevel(level);

    public void Save(int seasonIndex) => SaveManager.saveManager.SaveLevels(levels, seasonIndex);

    /// <summary>Sets the camera size to <see cref="cameraSizeValue"/>.</summary>
    public void ApplyGameSettings() => CameraSizing.Current?.SetCameraSize(cameraSizeValue);
}
