/*
 * Checks what the save manager keeps in the preference store: the exact XML of each record, what a
 * start loads from it, and how text that cannot be read is handled. A test fills a store if it
 * needs one, Start loads the main scene with the save manager, and the records have been read when
 * it returns. Seasons are shared lists: CreateSeasonProgress takes over the table's list, and
 * GetSeasonProgress puts the save manager's list into the table. An unreadable record leaves its
 * defaults in use and its text copied under the key with ".corrupt" added.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using static Nodewalk.Game.Tests.CoreServicesKit;

public class SaveManagerTests
{
    /// <summary>
    /// The start of a saved document, compared character by character in the tests below. Its line
    /// end is a bare line feed on every platform.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n";
    private const string Ns = " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    /// <summary>
    /// Hands back the static instance that loading the main scene has set. Where a test plays two
    /// runs, the first harness is disposed before the second calls this.
    /// </summary>
    private static SaveManager Start(Harness h)
    {
        LoadMain(h, () => GameServices.CreateSaveManager());
        return SaveManager.saveManager;
    }

    /// <summary>
    /// Takes the values as text, so that a test states the exact spelling expected, such as "INF".
    /// Element order, the two-space indent and the missing line end after the last tag all count in
    /// the comparison.
    /// </summary>
    private static string SettingsDoc(string zoom, string music, string sound) =>
        Head + "<SettingsState" + Ns + ">\n" +
        "  <cameraZoom>" + zoom + "</cameraZoom>\n" +
        "  <musicVolume>" + music + "</musicVolume>\n" +
        "  <soundVolume>" + sound + "</soundVolume>\n" +
        "</SettingsState>";

    [Fact]
    public void EmptyStoreLogsNothingKeepsDefaultsAndEveryGetterSaysFalse()
    {
        using var h = NewHarness();
        var sm = Start(h);

        // Missing keys are the normal state of a first run, so they are not reported.
        Assert.Empty(h.Log.Lines);
        Assert.Empty(sm.seasonProgress);
        Assert.Equal((20f, 0.5f, 0.5f), (sm.settings.cameraZoom, sm.settings.musicVolume, sm.settings.soundVolume));
        // The result tells whether a record was stored; the out value is filled either way, here
        // with the default.
        Assert.False(sm.GetCameraSettings(out float zoom));
        Assert.Equal(20f, zoom);
        Assert.False(sm.GetMusicSettings(out _));
        Assert.False(sm.GetSoundSettings(out _));
        Assert.False(sm.GetArcadeScore(out int score));
        Assert.Equal(0, score);
        Assert.False(sm.GetFirstLaunch(out bool launched));
        Assert.False(launched);
        Assert.False(sm.GetSeasonProgress(new List<List<Level>> { new() }, 0));
    }

    /// <summary>
    /// Each row names a save call, the key it writes and the full text expected. The settings rows
    /// change one value and keep the defaults 20, 0.5 and 0.5 for the others, since the three share
    /// one record.
    /// </summary>
    public static TheoryData<string, string, string> SavedDocuments => new()
    {
        { "music", "gameSettings", SettingsDoc("20", "0.7", "0.5") },
        { "sound", "gameSettings", SettingsDoc("20", "0.5", "0.3") },
        { "camera", "gameSettings", SettingsDoc("14.5", "0.5", "0.5") },
        { "cameraInf", "gameSettings", SettingsDoc("INF", "0.5", "0.5") },
        { "arcade", "arcadeScore", Head + "<ArcadeState" + Ns + ">\n  <stepCount>42</stepCount>\n</ArcadeState>" },
        { "launch", "firstLaunch", Head + "<FirstLaunch" + Ns + ">\n  <launched>true</launched>\n</FirstLaunch>" },
    };

    [Theory]
    [MemberData(nameof(SavedDocuments))]
    public void EachSaveWritesTheWholeRecordAsThisExactText(string what, string key, string expected)
    {
        using var h = NewHarness();
        var sm = Start(h);

        // There is no default case: a row with a name unknown here would save nothing and fail the
        // checks below.
        switch (what)
        {
            case "music": sm.SaveMusicSettings(0.7f); break;
            case "sound": sm.SaveSoundSettings(0.3f); break;
            case "camera": sm.SaveCameraSettings(14.5f); break;
            case "cameraInf": sm.SaveCameraSettings(float.PositiveInfinity); break;
            case "arcade": sm.SaveArcadeRecord(42); break;
            case "launch": sm.SaveFirstLaunch(true); break;
        }

        Assert.Equal(expected, h.World.Prefs.GetString(key));
        // One save writes one key, so the other records stay out of the store until they are saved
        // themselves.
        Assert.Single(h.World.Prefs.Keys);
    }

    [Fact]
    public void SavingASeasonWritesItsKeyAsThisExactText()
    {
        using var h = NewHarness();
        var sm = Start(h);
        // The second level leaves its stars and finished mark unset, to show that default values
        // are written out too.
        var table = new List<List<Level>>
        {
            new()
            {
                new Level { seasonIndex = 0, levelIndex = 0, starRequiredNumber = 0, starNumber = 3, finished = true },
                new Level { seasonIndex = 0, levelIndex = 1, starRequiredNumber = 2 },
            },
        };
        // This only hands the list to the save manager in memory. The store stays empty until
        // SaveLevels runs.
        sm.CreateSeasonProgress(table, 0);
        Assert.Empty(h.World.Prefs.Keys);

        sm.SaveLevels(table);

        // A raw string takes the line ends of the source file, so Xml turns them into line feeds;
        // otherwise the result would depend on how the file was checked out.
        string expected = Xml("""
            <?xml version="1.0" encoding="utf-16"?>
            <ProgressState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <seasonLevelData>
                <Level>
                  <seasonIndex>0</seasonIndex>
                  <levelIndex>0</levelIndex>
                  <starRequiredNumber>0</starRequiredNumber>
                  <starNumber>3</starNumber>
                  <finished>true</finished>
                </Level>
                <Level>
                  <seasonIndex>0</seasonIndex>
                  <levelIndex>1</levelIndex>
                  <starRequiredNumber>2</starRequiredNumber>
                  <starNumber>0</starNumber>
                  <finished>false</finished>
                </Level>
              </seasonLevelData>
            </ProgressState>
            """);
        Assert.Equal(expected, h.World.Prefs.GetString("season_0_Progress"));
    }

    [Fact]
    public void MusicSavedFirstStoresTheWholeSettingsRecordSoTheOtherGettersFindIt()
    {
        using var h = NewHarness();
        var sm = Start(h);

        // Saving the music volume also stores the default sound volume and zoom, so their getters
        // now answer true although neither was set.
        sm.SaveMusicSettings(0.9f);

        Assert.True(sm.GetSoundSettings(out float sound));
        Assert.Equal(0.5f, sound);
        Assert.True(sm.GetCameraSettings(out float zoom));
        Assert.Equal(20f, zoom);
    }

    [Fact]
    public void StoredFalseFirstLaunchIsFoundWithItsValue()
    {
        var store = Store(("firstLaunch", Head + "<FirstLaunch" + Ns + ">\n  <launched>false</launched>\n</FirstLaunch>"));
        using var h = NewHarness(store);
        var sm = Start(h);

        // Found and launched are separate answers: true here means that a record exists, and the
        // out value is the false it holds.
        Assert.True(sm.GetFirstLaunch(out bool launched));
        Assert.False(launched);
        // The whole log is compared, so a second line, such as a complaint about the record, would
        // fail the test.
        Assert.Equal(["firstLaunch - SAVE FOUND - LOADING"], h.Log.Lines);
    }

    [Fact]
    public void ThirtyLevelSeasonSurvivesTheStoreUnchanged()
    {
        // The store outlives both harnesses and plays the part of the saved data between two runs.
        var store = PreferenceStore.InMemory();
        // The formulas give neighbouring levels different values, so a mixed-up or dropped field
        // shows: requirements run 1, 3, 5 up to 59, stars repeat 0, 3, 2, 1, and every third level
        // is unfinished.
        var written = new List<Level>();
        for (int l = 0; l < 30; l++)
            written.Add(new Level { seasonIndex = 0, levelIndex = l, starRequiredNumber = l * 2 + 1, starNumber = (l * 7) % 4, finished = l % 3 != 0 });

        using (var h = NewHarness(store))
        {
            var sm = Start(h);
            var table = new List<List<Level>> { written };
            sm.CreateSeasonProgress(table, 0);
            sm.SaveLevels(table, 0);
        }

        using (var h = NewHarness(store))
        {
            var sm = Start(h);
            // The season starts as an empty list and is replaced by the save manager's own list,
            // not filled with copies, as the identity check below shows.
            var table = new List<List<Level>> { new() };
            Assert.True(sm.GetSeasonProgress(table, 0));
            var read = table[0];
            Assert.Same(sm.seasonProgress[0].seasonLevelData, read);
            Assert.Equal(30, read.Count);
            for (int l = 0; l < 30; l++)
            {
                // Compared field by field, because the levels read back are new objects.
                var (a, b) = (written[l], read[l]);
                Assert.Equal((a.seasonIndex, a.levelIndex, a.starRequiredNumber, a.starNumber, a.finished),
                    (b.seasonIndex, b.levelIndex, b.starRequiredNumber, b.starNumber, b.finished));
            }
            Assert.Contains("seasonProgress 0 - SAVE FOUND - LOADING", h.Log.Lines);
        }
    }

    [Fact]
    public void OnlyTheUnbrokenRunOfSeasonKeysFromZeroLoads()
    {
        string season = Serializer.Serialize(new ProgressState { seasonLevelData = [new Level()] });
        // Season 1's key is left out to make a gap between 0 and 2.
        var store = Store(("season_0_Progress", season), ("season_2_Progress", season));
        using var h = NewHarness(store);
        var sm = Start(h);

        // Loading counts up from season 0 and ends at the first missing key, so the text under
        // season 2 is not read and gets no log line.
        Assert.Single(sm.seasonProgress);
        Assert.Equal(["seasonProgress 0 - SAVE FOUND - LOADING"], h.Log.Lines);
        // Season 2's key is there but it is not a loaded season: the table must create it, not crash.
        var table = new List<List<Level>> { new(), new(), new() };
        Assert.True(sm.GetSeasonProgress(table, 0));
        Assert.False(sm.GetSeasonProgress(table, 1));
        Assert.False(sm.GetSeasonProgress(table, 2));
    }

    [Fact]
    public void ChangesMadeThroughTheTableAreWhatTheNextSaveWrites()
    {
        using var h = NewHarness();
        var sm = Start(h);
        // A new Level has season and level index 0, so only the second one needs its index set.
        var table = new List<List<Level>> { new() { new Level(), new Level { levelIndex = 1 } } };
        sm.CreateSeasonProgress(table, 0);

        // The changed level sits in the list that the save manager holds as well, so the save
        // below writes it without being handed the table.
        table[0][1].starNumber = 2;
        sm.SaveLevel(table[0][1]);

        var stored = Serializer.Deserialize<ProgressState>(h.World.Prefs.GetString("season_0_Progress"));
        Assert.Equal(2, stored.seasonLevelData![1].starNumber);
    }

    [Fact]
    public void SaveLevelReplacesTheEntryAtItsIndex()
    {
        using var h = NewHarness();
        var sm = Start(h);
        var table = new List<List<Level>> { new() { new Level(), new Level { levelIndex = 1 } } };
        sm.CreateSeasonProgress(table, 0);

        // A separate object with no link to the table. Its own indices, season 0 and level 1, say
        // which entry it takes.
        var replacement = new Level { levelIndex = 1, starNumber = 3, finished = true };
        sm.SaveLevel(replacement);

        // The swap is made in the shared list, so the table sees the new object at once.
        Assert.Same(replacement, table[0][1]);
        var stored = Serializer.Deserialize<ProgressState>(h.World.Prefs.GetString("season_0_Progress"));
        Assert.True(stored.seasonLevelData![1].finished);
    }

    /// <summary>
    /// Different ways for a stored text to fail, from broken XML to a well-formed document of the
    /// wrong kind. The text with a document type would give a music volume of 0.9 if its entity
    /// were expanded; the test expects the default 0.5, so it must be refused as a whole.
    /// </summary>
    public static TheoryData<string> BadSettingsTexts => new()
    {
        "not xml at all",
        Head + "<SettingsState" + Ns + ">\n  <cameraZoom>20</cameraZoom>\n",               // cut short
        Head + "<ArcadeState" + Ns + ">\n  <stepCount>3</stepCount>\n</ArcadeState>",        // another record
        Head + "<SettingsState><musicVolume>loud</musicVolume></SettingsState>",            // a value that is no number
        "<?xml version=\"1.0\"?><!DOCTYPE SettingsState [<!ENTITY e \"0.9\">]><SettingsState><musicVolume>&e;</musicVolume></SettingsState>",
        "",
    };

    [Theory]
    [MemberData(nameof(BadSettingsTexts))]
    public void UnreadableSettingsKeepDefaultsAreReportedAndKeptAsideWhileTheOtherRecordsLoad(string bad)
    {
        var progress = new ProgressState { seasonLevelData = [new Level { starNumber = 2, finished = true }] };
        // The bad record stands among good ones of the other kinds, to show that one failure does
        // not stop the rest from loading.
        var store = Store(
            ("season_0_Progress", Serializer.Serialize(progress)),
            ("gameSettings", bad),
            ("arcadeScore", Serializer.Serialize(new ArcadeState { stepCount = 77 })),
            ("firstLaunch", Serializer.Serialize(new FirstLaunch { launched = true })));
        using var h = NewHarness(store);
        var sm = Start(h);

        Assert.Equal((20f, 0.5f, 0.5f), (sm.settings.cameraZoom, sm.settings.musicVolume, sm.settings.soundVolume));
        // Only the start of the line is compared, so the wording after it may vary with the kind
        // of damage.
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Save 'gameSettings' cannot be read", StringComparison.Ordinal));
        Assert.Equal(77, sm.arcadeState.stepCount);
        Assert.True(sm.firstLaunch.launched);
        Assert.Equal(2, sm.seasonProgress[0].seasonLevelData![0].starNumber);

        // The bad text stays where it was and is copied aside; loading again changes nothing.
        Assert.Equal(bad, store.GetString("gameSettings"));
        Assert.True(store.HasKey("gameSettings.corrupt"));
        Assert.Equal(bad, store.GetString("gameSettings.corrupt"));

        // Saving the record again replaces only the record, never the copy.
        sm.SaveMusicSettings(0.6f);
        // The new text is built from the defaults in memory plus the saved volume; nothing of the
        // bad text goes into it.
        Assert.Equal(SettingsDoc("20", "0.6", "0.5"), store.GetString("gameSettings"));
        Assert.Equal(bad, store.GetString("gameSettings.corrupt"));
    }

    [Fact]
    public void UnreadableSettingsAreKeptWhenTheGameStartsAgainWithoutSaving()
    {
        var store = Store(("gameSettings", "<SettingsState><cameraZoom>"));
        // The first run only starts and ends. It must neither overwrite the bad text nor lose it.
        using (var h = NewHarness(store)) Start(h);
        using (var h = NewHarness(store))
        {
            var sm = Start(h);
            // The getter answers true because something is stored under the key, even though it
            // could not be read; the value is the default. Seasons differ: an unreadable one
            // answers false, so that the table builds it anew.
            Assert.True(sm.GetMusicSettings(out float music));
            Assert.Equal(0.5f, music);
        }
        Assert.Equal("<SettingsState><cameraZoom>", store.GetString("gameSettings"));
        Assert.Equal("<SettingsState><cameraZoom>", store.GetString("gameSettings.corrupt"));
    }

    [Fact]
    public void UnreadableSeasonKeepsItsPlaceAndTheSeasonsAfterItStillLoad()
    {
        string season1 = Serializer.Serialize(new ProgressState { seasonLevelData = [new Level { seasonIndex = 1, starNumber = 1 }] });
        var store = Store(("season_0_Progress", "<ProgressState><seasonLevelData><Level>"), ("season_1_Progress", season1));
        using var h = NewHarness(store);
        var sm = Start(h);

        // The lost season still takes up a place in the list. Without it season 2 would move to
        // index 0 and be taken for season 1.
        Assert.Equal(2, sm.seasonProgress.Count);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Save 'season_0_Progress' cannot be read", StringComparison.Ordinal));
        Assert.Equal("<ProgressState><seasonLevelData><Level>", store.GetString("season_0_Progress.corrupt"));

        var table = new List<List<Level>> { new() { new Level() }, new() };
        // There are no levels to hand over, so the answer is false and the caller has to create
        // the season.
        Assert.False(sm.GetSeasonProgress(table, 0));
        Assert.True(sm.GetSeasonProgress(table, 1));
        Assert.Equal(1, table[1][0].starNumber);

        // The table rebuilds the lost season in place; the later season keeps its index.
        sm.CreateSeasonProgress(table, 0);
        Assert.Same(table[0], sm.seasonProgress[0].seasonLevelData);
        Assert.Equal(2, sm.seasonProgress.Count);
    }

    [Fact]
    public void SeasonWithAnEmptyLevelEntryIsRepairedByTheCampaignTableWithItsTextKeptAside()
    {
        // This is well-formed XML that reads without an error but gives a list with a null in it,
        // so the damage shows only when the entries themselves are looked at.
        string text = Head + "<ProgressState" + Ns + ">\n  <seasonLevelData>\n    <Level xsi:nil=\"true\" />\n  </seasonLevelData>\n</ProgressState>";
        using var h = NewHarness(Store(("season_0_Progress", text)));
        GameProgressSaver? table = null;
        // The campaign table is created here too, because the repair needs the star table to build
        // the season from.
        LoadMain(h, () =>
        {
            GameServices.CreateSaveManager();
            table = GameServices.CreateCampaignTable(1).GetComponent<GameProgressSaver>();
        });

        // The stored season had one entry; a full count of 30 shows that it was rebuilt whole and
        // not patched.
        Assert.Equal(30, table!.levels[0].Count);
        Assert.DoesNotContain(null, table.levels[0]);
        Assert.Equal(text, h.World.Prefs.GetString("season_0_Progress.corrupt"));
    }

    [Fact]
    public void DocumentsFromEarlierRunsReadWhateverTheirWhiteSpace()
    {
        // Carriage returns, a tab, two elements on one line and spaces around the 12: none of this
        // may change the values read or bring up a complaint in the log.
        string crlf = "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n<SettingsState" + Ns + ">\r\n\t<cameraZoom> 12 </cameraZoom><musicVolume>0.25</musicVolume>\r\n<soundVolume>1</soundVolume></SettingsState>\r\n";
        using var h = NewHarness(Store(("gameSettings", crlf)));
        var sm = Start(h);

        Assert.Equal((12f, 0.25f, 1f), (sm.settings.cameraZoom, sm.settings.musicVolume, sm.settings.soundVolume));
        Assert.Equal(["GameSettings - SAVE FOUND - LOADING"], h.Log.Lines);
    }

    [Fact]
    public void FirstRunOnAnEmptyDataFolderWritesTheRecordsAndTheSecondRunReadsThemBackUnchanged()
    {
        // A folder of its own on disk, since this test is about what survives closing and
        // reopening a real store. The random name keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "nodewalk-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            Dictionary<string, string> first;
            // The block ends the first run, and with it the harness, before the second one opens
            // the same folder.
            using (var h = NewHarness(PreferenceStore.Open(dir)))
            {
                LoadMain(h, () => GameServices.CreateAll());
                // One frame runs before the store is read, in both runs alike, so that the two
                // snapshots are taken at the same point.
                h.Step();
                // Copied into a dictionary, so that the texts can still be compared after this
                // run's harness is gone.
                first = h.World.Prefs.Keys.ToDictionary(k => k, k => h.World.Prefs.GetString(k));
            }
            Assert.Contains("season_0_Progress", first.Keys);
            Assert.Contains("gameSettings", first.Keys);

            using (var h = NewHarness(PreferenceStore.Open(dir)))
            {
                LoadMain(h, () => GameServices.CreateAll());
                h.Step();
                var second = h.World.Prefs.Keys.ToDictionary(k => k, k => h.World.Prefs.GetString(k));
                // Same keys and same texts: a second start neither adds a key, such as a
                // ".corrupt" copy, nor changes a record it has just read.
                Assert.Equal(first, second);
                Assert.Contains("seasonProgress 0 - SAVE FOUND - LOADING", h.Log.Lines);
                Assert.DoesNotContain("Music settings not found", h.Log.Lines);
            }
        }
        finally
        {
            // The folder may not exist if opening the store failed, and deleting it then would
            // throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
