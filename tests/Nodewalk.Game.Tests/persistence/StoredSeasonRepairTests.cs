/*
 * Plants stored text in a preference store, starts the game on it and checks what the save code
 * makes of it. Seasons go through FlowRig to the menu, where the repaired progress, the stored
 * copy and the log are compared; volumes take the same path and are then changed through the
 * settings buttons. The star total and the arcade record need no menu, so those tests load a bare
 * main scene with just the services they use. The store must be filled before the rig or scene is
 * created, because the reading under test happens during that start.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using Nodewalk.Game.Tests.flow;
using static Nodewalk.Game.Tests.CoreServicesKit;

/// <summary>Stored seasons that read fine but do not fit the campaign, and stored numbers out of range.</summary>
public class StoredSeasonRepairTests
{
    /// <summary>
    /// Builds one stored level without checking any number, so out-of-range indexes and star counts
    /// reach the store as written.
    /// </summary>
    private static Level L(int s, int l, int stars = 0, bool finished = false, int required = 0)
        => new() { seasonIndex = s, levelIndex = l, starNumber = stars, finished = finished, starRequiredNumber = required };

    private static string Season(IEnumerable<Level> levels) => Serializer.Serialize(new ProgressState { seasonLevelData = levels.ToList() });

    /// <summary>
    /// Makes 30 levels from the indexes 0 to 29, the season length that the repair is expected to
    /// restore.
    /// </summary>
    private static IEnumerable<Level> Full(Func<int, Level> make) => Enumerable.Range(0, 30).Select(make);

    /// <summary>
    /// Entries that belong to the season keep their stars and the rest are dropped: twelve levels
    /// of 2 stars give 24, and without level (3, 1) the third row keeps 3 + 1 = 4. Star counts are
    /// brought into range: 99 becomes 3, and -5 becomes 0, so 29 stars remain while all 30 levels
    /// stay finished.
    /// </summary>
    public static TheoryData<string, string, int, int> Misfits => new()
    {
        // name, stored text, stars expected after repair, finished levels expected
        { "shorter season", Season(Full(l => L(0, l, 2, true)).Take(12)), 24, 12 },
        { "no levels", Season([]), 0, 0 },
        { "levels of another season", Season([L(0, 0, 3, true), L(3, 1, 3, true), L(0, 1, 1, true)]), 4, 2 },
        { "level index out of range", Season([L(0, 0, 1, true), L(0, 30, 3, true), L(0, -1, 3, true)]), 1, 1 },
        { "stars beyond the secrets", Season(Full(l => L(0, l, l == 0 ? 99 : 0, l == 0))), 3, 1 },
        { "negative stars", Season(Full(l => L(0, l, l == 1 ? -5 : 1, true))), 29, 30 },
        { "entries out of order", Season(Full(l => L(0, 29 - l, 1, true))), 30, 30 },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void AMisfitSeasonIsRepairedKeepingTheStarsAndTheMenuShows(string name, string stored, int stars, int finished)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(SaveManager.SeasonKey(0), stored);
        using var rig = new FlowRig(prefs: prefs).AtMenu();

        var season = rig.Progress.levels[0];
        Assert.Equal(30, season.Count);
        // Position and index must agree for every level, which also proves that the reversed
        // season was put back in order and that gaps were filled.
        for (int l = 0; l < 30; l++) Assert.Equal((0, l), (season[l].seasonIndex, season[l].levelIndex));
        Assert.True(stars == rig.Progress.totalStarsCollected, name);
        Assert.Equal(finished, season.Count(x => x.finished));
        // The text as it was before the repair is kept under a second key, character for
        // character.
        Assert.Equal(stored, prefs.GetString(SaveManager.SeasonKey(0) + ".corrupt"));
        // The repaired season is what is stored now, and what the next start reads.
        Assert.Equal(30, Serializer.Deserialize<ProgressState>(prefs.GetString(SaveManager.SeasonKey(0))).seasonLevelData!.Count);
        Assert.True(rig.H.Log.Contains("does not fit the campaign"), name);
        Assert.True(rig.HasActiveButton("Continue"));
    }

    [Fact]
    public void ASeasonThatFitsIsLeftAlone()
    {
        var prefs = PreferenceStore.InMemory();
        // Thirty levels in order with stars in range need no repair. The first three carry 3
        // stars, hence the total of 9 below.
        string stored = Season(Full(l => L(0, l, l < 3 ? 3 : 0, l < 3, required: 0)));
        prefs.SetString(SaveManager.SeasonKey(0), stored);
        using var rig = new FlowRig(prefs: prefs).AtMenu();
        Assert.False(prefs.HasKey(SaveManager.SeasonKey(0) + ".corrupt"));
        Assert.Equal(9, rig.Progress.totalStarsCollected);
        Assert.False(rig.H.Log.Contains("does not fit the campaign"));
    }

    [Fact]
    public void StarsOfTwoSeasonsCannotOverflowTheTotal()
    {
        using var h = NewHarness();
        GameProgressSaver? t = null;
        LoadMain(h, () =>
        {
            GameServices.CreateSaveManager();
            t = GameServices.CreateCampaignTable(2).GetComponent<GameProgressSaver>();
            // Lifts the limit on stars per level, so that the huge values below reach the sum
            // instead of being cut first.
            t!.secretCount = _ => int.MaxValue;
        });
        t!.SetStarsCollectedIfMore(0, 0, int.MaxValue - 1);
        t.SetStarsCollectedIfMore(1, 0, int.MaxValue - 1);
        // The true sum is twice int.MaxValue - 1, which would wrap round to -4 in plain int
        // arithmetic; the total has to stop at int.MaxValue.
        Assert.Equal(int.MaxValue, t.TotalStarsCollected);
    }

    /// <summary>
    /// Values that are not finite read as 0.5, and finite ones are brought to the nearer end of 0
    /// to 1: 7 gives 1 and -3 gives 0.
    /// </summary>
    public static TheoryData<string, float> Volumes => new()
    {
        { "NaN", 0.5f }, { "INF", 0.5f }, { "-INF", 0.5f }, { "7", 1f }, { "-3", 0f }, { "0.3", 0.3f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void StoredVolumesAreReadWithinZeroToOneAndTheButtonsWorkOnThem(string stored, float read)
    {
        var prefs = PreferenceStore.InMemory();
        // The XML is written by hand so that the number's text can be chosen freely; NaN, INF and
        // -INF are the XML spellings of the non-finite floats.
        prefs.SetString(SaveManager.GameSettingsKey,
            $"<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SettingsState>\n  <cameraZoom>20</cameraZoom>\n  <musicVolume>{stored}</musicVolume>\n  <soundVolume>{stored}</soundVolume>\n</SettingsState>");
        using var rig = new FlowRig(prefs: prefs).AtMenu();
        var saves = SaveManager.saveManager;
        Assert.True(saves.GetMusicSettings(out float music));
        Assert.True(saves.GetSoundSettings(out float sound));
        Assert.Equal(read, music, 4);
        Assert.Equal(read, sound, 4);

        rig.Tap("SettingsButton");
        rig.H.TapButton(rig.Ui.mainMenuButtons.Transform.Find("Settings/Card/MusicRow/Up")!.GameObject.GetComponent<Button>()!);
        // One tap adds 0.1 with a ceiling of 1: 0.3 becomes 0.4, a stored -3 starts from 0 and
        // becomes 0.1, and a stored 7 stays at 1.
        Assert.Equal(MathF.Min(1f, read + 0.1f), saves.settings.musicVolume, 4);
        Assert.True(float.IsFinite(saves.settings.soundVolume));
    }

    [Theory]
    [InlineData(-40, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(17, 17)]
    public void AStoredArcadeRecordIsNeverBelowZero(int stored, int read)
    {
        var store = Store((SaveManager.ArcadeScoreKey, Serializer.Serialize(new ArcadeState { stepCount = stored })));
        using var h = NewHarness(store);
        LoadMain(h, () => GameServices.CreateSaveManager());
        // A negative record still counts as a stored one: the call returns true and hands out 0.
        Assert.True(SaveManager.saveManager.GetArcadeScore(out int record));
        Assert.Equal(read, record);
    }
}
