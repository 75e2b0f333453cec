namespace Nodewalk.Game.Persistence;

using System.Globalization;
using Nodewalk.Engine;

/// <summary>
/// Owns every record the game keeps between runs. Loads them all at creation; each save operation writes
/// its record's key at once with the record's full text.
/// </summary>
/// <remarks>
/// A stored document that cannot be read leaves its record at the defaults and is copied, untouched, to
/// <see cref="BackupKey"/> so the player's data is not lost once the record is saved again. The key itself
/// is only rewritten by a save operation, and the records after it still load.
/// </remarks>
public class SaveManager : Behaviour
{
    public const string GameSettingsKey = "gameSettings";
    public const string ArcadeScoreKey = "arcadeScore";
    public const string FirstLaunchKey = "firstLaunch";
    public const string BackupSuffix = ".corrupt";

    /// <summary>The process-wide instance, set at creation. Null (a wiring fault) until a save manager has woken.</summary>
    public static SaveManager saveManager = null!;

    static SaveManager()
    {
        World.Resetting += () => saveManager = null!;
    }

    /// <summary>One entry per season, index = season index.</summary>
    public List<ProgressState> seasonProgress = new();
    public SettingsState settings = new();
    public ArcadeState arcadeState = new();
    public FirstLaunch firstLaunch = new();

    public static string SeasonKey(int seasonIndex) =>
        "season_" + seasonIndex.ToString(CultureInfo.InvariantCulture) + "_Progress";

    /// <summary>Where the text of an unreadable record is kept aside.</summary>
    public static string BackupKey(string key) => key + BackupSuffix;

    private static PreferenceStore Store => World.Current.Prefs;

    protected override void Awake()
    {
        seasonProgress = new List<ProgressState>();
        settings = new SettingsState();
        arcadeState = new ArcadeState();
        firstLaunch = new FirstLaunch();
        saveManager = this;
        Load();
    }

    /// <summary>Reads every stored record into memory. Called once, at creation.</summary>
    public void Load()
    {
        // Only an unbroken run of season keys from 0 counts; the campaign table creates the rest.
        for (int n = 0; Store.HasKey(SeasonKey(n)); n++)
        {
            Debug.Log("seasonProgress " + n.ToString(CultureInfo.InvariantCulture) + " - SAVE FOUND - LOADING");
            // An unreadable season keeps its place (with no list) so the later seasons keep their indices.
            seasonProgress.Add(Read<ProgressState>(SeasonKey(n)) ?? new ProgressState());
        }

        if (Store.HasKey(GameSettingsKey))
        {
            Debug.Log("GameSettings - SAVE FOUND - LOADING");
            settings = Read<SettingsState>(GameSettingsKey) ?? settings;
        }
        if (Store.HasKey(ArcadeScoreKey))
        {
            Debug.Log("ArcadeScore - SAVE FOUND - LOADING");
            arcadeState = Read<ArcadeState>(ArcadeScoreKey) ?? arcadeState;
        }
        if (Store.HasKey(FirstLaunchKey))
        {
            Debug.Log("firstLaunch - SAVE FOUND - LOADING");
            firstLaunch = Read<FirstLaunch>(FirstLaunchKey) ?? firstLaunch;
        }
        CheckRanges();
    }

    // The volumes come back within 0..1 however the text was edited; the stored text changes at the next save.
    private void CheckRanges()
    {
        float music = StoredRange.Volume(settings.musicVolume), sound = StoredRange.Volume(settings.soundVolume);
        if (!music.Equals(settings.musicVolume) || !sound.Equals(settings.soundVolume))
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Save '{GameSettingsKey}' holds volumes out of range (music {settings.musicVolume}, sound {settings.soundVolume}); using {music} and {sound}"));
            settings.musicVolume = music;
            settings.soundVolume = sound;
        }
        int steps = StoredRange.Record(arcadeState.stepCount);
        if (steps != arcadeState.stepCount)
        {
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Save '{ArcadeScoreKey}' holds the record {arcadeState.stepCount}; using {steps}"));
            arcadeState.stepCount = steps;
        }
    }

    /// <summary>
    /// Gives season <paramref name="seasonIndex"/> the repaired list <paramref name="repaired"/> in place of a
    /// stored one that did not fit the campaign: the stored text is kept under its backup key first, then the
    /// season is written anew.
    /// </summary>
    public void ReplaceSeason(List<List<Level>> seasons, int seasonIndex, List<Level> repaired, string what)
    {
        string key = SeasonKey(seasonIndex), backup = BackupKey(key);
        if (Store.HasKey(key)) Store.SetString(backup, Store.GetString(key));
        Debug.Log($"Save '{key}' does not fit the campaign ({what}); repaired from the star table, the original is kept under '{backup}'");
        seasons[seasonIndex] = repaired;
        seasonProgress[seasonIndex].seasonLevelData = repaired;
        Write(key, seasonProgress[seasonIndex]);
    }

    private delegate bool Check<T>(T record, out string problem);

    /// <summary>The stored record, or null (logged, text kept aside) when it cannot be read.</summary>
    private static T? Read<T>(string key, Check<T>? check = null) where T : class, new()
    {
        string text = Store.GetString(key);
        string error;
        try
        {
            if (Serializer.TryDeserialize<T>(text, out var record, out error))
            {
                if (check is null || check(record, out error)) return record;
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
        }
        string backup = BackupKey(key);
        Debug.Log($"Save '{key}' cannot be read, using defaults; its text is kept under '{backup}': {error}");
        Store.SetString(backup, text);
        return null;
    }

    private static void Write<T>(string key, T record) where T : class => Store.SetString(key, Serializer.Serialize(record));

    // ---- campaign seasons ----

    /// <summary>
    /// Puts the loaded list of season <paramref name="seasonIndex"/> into the table (shared, not copied) and
    /// returns true; false, changing nothing, when no readable record of that season was loaded.
    /// </summary>
    public bool GetSeasonProgress(List<List<Level>> seasons, int seasonIndex)
    {
        if (!Store.HasKey(SeasonKey(seasonIndex))) return false;
        // A key beyond the loaded run (after a gap) or one that could not be read is not a loaded season.
        if (seasonIndex >= seasonProgress.Count || seasonProgress[seasonIndex].seasonLevelData is null) return false;
        seasons[seasonIndex] = seasonProgress[seasonIndex].seasonLevelData!;
        return true;
    }

    /// <summary>Makes season <paramref name="seasonIndex"/>'s record hold the table's list. Writes nothing.</summary>
    public void CreateSeasonProgress(List<List<Level>> seasons, int seasonIndex)
    {
        if (seasonIndex == seasonProgress.Count)
            seasonProgress.Add(new ProgressState());
        else if (seasonIndex > seasonProgress.Count || seasonIndex < 0)
            throw new ArgumentOutOfRangeException(nameof(seasonIndex), seasonIndex,
                $"Seasons are created in order; {seasonProgress.Count} exist");
        // Below the count: the record of an unreadable season gets the fresh list.
        seasonProgress[seasonIndex].seasonLevelData = seasons[seasonIndex];
    }

    /// <summary>Writes every season of the table, in order.</summary>
    public void SaveLevels(List<List<Level>> seasons)
    {
        for (int n = 0; n < seasons.Count; n++) SaveLevels(seasons, n);
    }

    /// <summary>Writes one season of the table.</summary>
    public void SaveLevels(List<List<Level>> seasons, int seasonIndex)
    {
        var record = seasonProgress[seasonIndex];
        record.seasonLevelData = seasons[seasonIndex];
        Write(SeasonKey(seasonIndex), record);
    }

    /// <summary>Puts the level at its place in its season's record and writes that season.</summary>
    public void SaveLevel(Level level)
    {
        var record = seasonProgress[level.seasonIndex];
        var list = record.seasonLevelData ?? throw new InvalidOperationException(
            $"Season {level.seasonIndex} has no level list yet; the campaign table makes it first");
        list[level.levelIndex] = level;
        Write(SeasonKey(level.seasonIndex), record);
    }

    // ---- settings and small records: the getters answer false for a record never written ----

    public bool GetCameraSettings(out float value)
    {
        value = settings.cameraZoom;
        return Store.HasKey(GameSettingsKey);
    }

    public bool GetMusicSettings(out float value)
    {
        value = StoredRange.Volume(settings.musicVolume);
        return Store.HasKey(GameSettingsKey);
    }

    public bool GetSoundSettings(out float value)
    {
        value = StoredRange.Volume(settings.soundVolume);
        return Store.HasKey(GameSettingsKey);
    }

    public bool GetArcadeScore(out int value)
    {
        value = StoredRange.Record(arcadeState.stepCount);
        return Store.HasKey(ArcadeScoreKey);
    }

    public bool GetFirstLaunch(out bool value)
    {
        value = firstLaunch.launched;
        return Store.HasKey(FirstLaunchKey);
    }

    public void SaveCameraSettings(float value)
    {
        settings.cameraZoom = value;
        Write(GameSettingsKey, settings);
    }

    public void SaveMusicSettings(float value)
    {
        settings.musicVolume = value;
        Write(GameSettingsKey, settings);
    }

    public void SaveSoundSettings(float value)
    {
        settings.soundVolume = value;
        Write(GameSettingsKey, settings);
    }

    public void SaveArcadeRecord(int value)
    {
        arcadeState.stepCount = value;
        Write(ArcadeScoreKey, arcadeState);
    }

    public void SaveFirstLaunch(bool value)
    {
        firstLaunch.launched = value;
        Write(FirstLaunchKey, firstLaunch);
    }
}
