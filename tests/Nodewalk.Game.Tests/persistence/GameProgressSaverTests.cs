/*
 * Runs the campaign's level table in a headless world: how it is filled from the star table or
 * from stored seasons, how stars and finished marks are recorded, and which level the lookups
 * choose. Start loads a main scene with the save manager and the table, and the table is already
 * built when it returns, so a prepared store or another content folder must be in place before
 * that call. The table and the save manager share the same season lists, so tests may check a
 * result in the table, in the save manager or in the stored text.
 */
namespace Nodewalk.Game.Tests;

using System.Globalization;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using static Nodewalk.Game.Tests.CoreServicesKit;

public class GameProgressSaverTests
{
    /// <summary>
    /// Returns the table that the scene builder makes. The builder runs inside LoadMain, so the
    /// captured variable is set by the time it is returned.
    /// </summary>
    private static GameProgressSaver Start(Harness h, int seasonCount = 1)
    {
        GameProgressSaver? table = null;
        LoadMain(h, () =>
        {
            // The save manager comes before the table, which takes its stored seasons from it and
            // hands it the ones it creates.
            GameServices.CreateSaveManager();
            table = GameServices.CreateCampaignTable(seasonCount).GetComponent<GameProgressSaver>();
        });
        return table!;
    }

    /// <summary>
    /// Marks a level by zero-based indices, straight on the table and without SetLevelFinished, so
    /// no scene name is needed. The stars go through the table's own method because the total must
    /// grow with them; the lookup for continuing compares that total with what a level requires.
    /// </summary>
    private static void Finish(GameProgressSaver t, int season, int level, int stars = 0)
    {
        t.levels[season][level].finished = true;
        t.SetStarsCollectedIfMore(season, level, stars);
    }

    [Fact]
    public void FirstRunCreatesEverySeasonFromTheStarTableAndWritesThemOnce()
    {
        using var h = NewHarness();
        var t = Start(h, seasonCount: 2);

        Assert.Equal(2, t.levels.Count);
        Assert.All(t.levels, s => Assert.Equal(30, s.Count));
        // Indices count from zero, so this pair is level 30 of season 2, the last one built.
        Assert.Equal((1, 29), (t.levels[1][29].seasonIndex, t.levels[1][29].levelIndex));
        // Line k serves level k of every season.
        Assert.Equal(t.levels[0][12].starRequiredNumber, t.levels[1][12].starRequiredNumber);
        Assert.True(h.World.Prefs.HasKey("season_0_Progress"));
        Assert.True(h.World.Prefs.HasKey("season_1_Progress"));
        // One list, not two equal ones: a change made through the table is what the save manager
        // writes next.
        Assert.Same(t.levels[1], SaveManager.saveManager.seasonProgress[1].seasonLevelData);
        Assert.Equal(0, t.TotalStarsCollected);
        // With nothing finished the search falls back to the first level.
        Assert.Equal("1x1", t.FindFarestFinishedLevel().ToString());
    }

    [Fact]
    public void StoredSeasonWinsOverTheStarTableAndCountsItsStars()
    {
        var stored = new List<Level>();
        // A requirement of 7 on every level cannot come from the star table, whose first line is
        // 0, so it shows which source was used. Four levels with 2 stars each give the total of 8
        // expected below.
        for (int l = 0; l < 30; l++) stored.Add(new Level { levelIndex = l, starRequiredNumber = 7, starNumber = l < 4 ? 2 : 0, finished = l < 4 });
        var store = Store(("season_0_Progress", Serializer.Serialize(new ProgressState { seasonLevelData = stored })));
        using var h = NewHarness(store);
        var t = Start(h);

        Assert.Equal(7, t.levels[0][0].starRequiredNumber);
        Assert.Equal(8, t.totalStarsCollected);
        Assert.Same(SaveManager.saveManager.seasonProgress[0].seasonLevelData, t.levels[0]);
    }

    [Fact]
    public void UnreadableStoredSeasonIsRebuiltFromTheStarTableAndItsTextKeptAside()
    {
        // The text breaks off inside a tag, so it cannot be read as a season.
        var store = Store(("season_0_Progress", "<ProgressState><oops"));
        using var h = NewHarness(store);
        var t = Start(h);

        Assert.Equal(30, t.levels[0].Count);
        // The copy must be made before the rebuilt season is written, since that takes over the
        // original key, as the next check shows.
        Assert.Equal("<ProgressState><oops", store.GetString("season_0_Progress.corrupt"));
        Assert.Equal(30, Serializer.Deserialize<ProgressState>(store.GetString("season_0_Progress")).seasonLevelData!.Count);
    }

    /// <summary>
    /// The total grows by the difference, not by the new count: 2 stars and then 3 add 1. A lower
    /// second count, 3 and then 2, changes neither the level nor the total.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, 0)]
    [InlineData(2, 3, 3, 1)]
    [InlineData(0, 0, 0, 0)]
    public void StarsOnlyGrowAndTheTotalFollows(int first, int second, int expectedStars, int totalGrowth)
    {
        using var h = NewHarness();
        var t = Start(h);
        t.SetStarsCollectedIfMore(0, 4, first);
        // Taken after the first call, so only the growth from the second one is measured.
        int before = t.totalStarsCollected;

        t.SetStarsCollectedIfMore(0, 4, second);

        Assert.Equal(expectedStars, t.levels[0][4].starNumber);
        Assert.Equal(before + totalGrowth, t.totalStarsCollected);
    }

    [Fact]
    public void FinishingALevelMarksItKeepsTheBestStarsAndStoresTheSeason()
    {
        using var h = NewHarness();
        var t = Start(h);

        // "5x1" is level 5 of season 1, so index 4 of list 0. The second, poorer finish must not
        // lower the 3 stars.
        t.SetLevelFinished(3, "5x1");
        t.SetLevelFinished(1, "5x1");

        Assert.True(t.levels[0][4].finished);
        Assert.Equal(3, t.TotalStarsCollected);
        // Read back from the store without a separate save call: finishing a level writes its
        // season by itself.
        var stored = Serializer.Deserialize<ProgressState>(h.World.Prefs.GetString("season_0_Progress")).seasonLevelData!;
        Assert.Equal((true, 3), (stored[4].finished, stored[4].starNumber));
    }

    [Fact]
    public void FinishingWithoutANameUsesTheActiveLevelScene()
    {
        using var h = NewHarness();
        var t = Start(h);
        h.Register("12x1", _ => new GameObject("Level"));
        // The main scene was loaded first, so the level must be made active for its name to be the
        // one used; "12x1" then gives index 11.
        h.World.Scenes.SetActiveScene(h.Load("12x1"));

        t.SetLevelFinished(2);

        Assert.True(t.levels[0][11].finished);
    }

    /// <summary>
    /// An index past the 30 levels of a season carries on in the next one: 45 - 30 = 15, which is
    /// level 16 of season 2. Where no next season exists the last level is returned instead.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, "6x1", false)]
    [InlineData(0, 30, 2, "1x2", false)]   // one forward wrap into the next season
    [InlineData(0, 45, 2, "16x2", false)]
    [InlineData(1, 29, 2, "30x2", false)]
    [InlineData(0, 30, 1, "30x1", true)]   // no next season: the last level, with a log line
    [InlineData(1, 30, 2, "30x2", true)]
    public void LookupWrapsOnceAndClampsToTheLastLevel(int season, int level, int seasons, string expected, bool logged)
    {
        using var h = NewHarness();
        var t = Start(h, seasons);

        var found = t.GetLevelBySeasonAndLevelIndex(season, level);

        Assert.Equal(expected, found.ToString());
        // Compared both ways, so a lookup that stays in range must also leave the line out.
        Assert.Equal(logged, h.Log.Lines.Contains("SeasonIndex out of range - selecting last level"));
    }

    /// <summary>
    /// The offset is added to the zero-based index of the named level: "30x1" is index 29, and 29 +
    /// 1 = 30 wraps to "1x2" with two seasons but stays on "30x1" with one.
    /// </summary>
    [Theory]
    [InlineData("5x1", 1, 1, "6x1")]
    [InlineData("30x1", 1, 2, "1x2")]
    [InlineData("30x1", 1, 1, "30x1")]
    [InlineData("3x2", 0, 2, "3x2")]
    public void LookupBySceneNameAndOffset(string scene, int offset, int seasons, string expected)
    {
        using var h = NewHarness();
        var t = Start(h, seasons);

        Assert.Equal(expected, t.GetLevelBySeasonAndLevelIndex(scene, offset).ToString());
    }

    [Fact]
    public void NegativeLevelIndexIsOutsideTheSeason()
    {
        using var h = NewHarness();
        var t = Start(h);

        // Index 0 plus -1 gives -1. Lookups wrap forward only, so this throws instead of going
        // back a season.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetLevelBySeasonAndLevelIndex("1x1", -1));
    }

    [Fact]
    public void ContinueGoesPastTheFarthestFinishedLevelWhenItsStarsAreOwned()
    {
        using var h = NewHarness();
        var t = Start(h);
        // Levels 1 and 4 are finished and 2 and 3 are not: the gap does not stop the search, and 3
        // + 3 = 6 stars are owned.
        Finish(t, 0, 0, 3);
        Finish(t, 0, 3, 3);
        // Set by hand so that the result does not hang on the content folder's star table. With 6
        // owned, a requirement of 6 opens level 5, while 7 leaves the player on level 4.
        t.levels[0][4].starRequiredNumber = 6;

        Assert.Equal("5x1", t.FindFarestFinishedLevel().ToString());

        t.levels[0][4].starRequiredNumber = 7;
        Assert.Equal("4x1", t.FindFarestFinishedLevel().ToString());
    }

    [Fact]
    public void ContinueAfterTheLastLevelOfASeasonGoesToTheNextSeason()
    {
        using var h = NewHarness();
        var t = Start(h, seasonCount: 2);
        Finish(t, 0, 29, 3);
        t.levels[1][0].starRequiredNumber = 3;

        Assert.Equal("1x2", t.FindFarestFinishedLevel().ToString());
        // The step from index 29 to 30 finds season 2, so the clamp and its log line must not come
        // into play.
        Assert.DoesNotContain("SeasonIndex out of range - selecting last level", h.Log.Lines);
    }

    [Fact]
    public void ContinueAfterTheLastLevelOfTheLastSeasonStaysOnItWithALogLine()
    {
        using var h = NewHarness();
        var t = Start(h);
        Finish(t, 0, 29, 3);

        Assert.Equal("30x1", t.FindFarestFinishedLevel().ToString());
        Assert.Contains("SeasonIndex out of range - selecting last level", h.Log.Lines);
    }

    [Fact]
    public void FarthestFinishedLevelIsFoundInAnEarlierSeason()
    {
        using var h = NewHarness();
        var t = Start(h, seasonCount: 2);
        // Finished out of order on purpose: the farthest level counts, not the latest one. Season
        // 2 has none, so the search has to reach back into season 1.
        Finish(t, 0, 7);
        Finish(t, 0, 2);

        // No stars owned: level 9 needs some, so the farthest finished level itself.
        Assert.Equal("8x1", t.FindFarestFinishedLevel().ToString());
    }

    [Fact]
    public void StarTableIsAGentleCurveThatAPlayerFindingTwoSecretsInThreeNeverWaitsOn()
    {
        string text = File.ReadAllText(Path.Combine(ContentRoot, "MapConfig.txt"));
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30, lines.Length);
        var stars = lines.Select(l => int.Parse(l, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();

        Assert.Equal(0, stars[0]);
        // Two bounds for each level after the first: the need never falls and rises by at most 2,
        // and it stays within 2(k - 1) stars. For k = 4, level 5 may need 6, while four levels
        // with two secrets each give 8. Level 2 is exempt from the second bound, which would be 0
        // there.
        for (int k = 1; k < stars.Length; k++)
        {
            Assert.InRange(stars[k] - stars[k - 1], 0, 2);
            // Finishing levels 0..k-1 with two secrets each owns 2k stars; stay well below that.
            Assert.True(stars[k] <= 2 * (k - 1) || k == 1, $"level {k + 1} needs {stars[k]}");
        }
    }

    [Fact]
    public void StarTableLinesMayEndInCarriageReturns()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nodewalk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Each line has a space before its number and a carriage return after it, and the
            // table must read the number despite both.
            File.WriteAllText(Path.Combine(dir, "MapConfig.txt"), string.Join("\r\n", Enumerable.Range(0, 30).Select(i => " " + i)) + "\r\n");
            using var h = NewHarness();
            // NewHarness has set the real content folder, so it is replaced here, before Start
            // builds the table.
            h.World.Resources = new TextResources(dir);
            var t = Start(h);

            Assert.Equal(29, t.levels[0][29].starRequiredNumber);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ShortStarTableStopsStartUpWithAnError()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nodewalk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "MapConfig.txt"), "0\n1\n2\n");
            using var h = NewHarness();
            // Announced before Start, because the exception does not come out of that call: it is
            // caught on the way and its message is read from the log below.
            h.ExpectFault<InvalidOperationException>();
            h.World.Resources = new TextResources(dir);
            Start(h);

            // Three numbers count as 4 lines because the text after the last line feed, though
            // empty, is counted too.
            Assert.Contains(h.Log.Lines, l => l.Contains("The star table has 4 lines", StringComparison.Ordinal));
            // Nothing may be stored on failure, since a stored season would win over the star
            // table at the next start.
            Assert.False(h.World.Prefs.HasKey("season_0_Progress"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
