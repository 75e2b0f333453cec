/*
 * Pins the level label and the field values a new record holds, which the reading tests depend on
 * whenever a save leaves an element out.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Persistence;

public class SaveRecordSerializationTests
{
    /// <summary>
    /// Both indexes count from zero and the text adds one to each, level first: season 0 with level
    /// 4 reads "5x1".
    /// </summary>
    [Theory]
    [InlineData(0, 4, "5x1")]
    [InlineData(1, 11, "12x2")]
    [InlineData(0, 0, "1x1")]
    [InlineData(2, 29, "30x3")]
    public void LevelTextIsLevelThenSeasonFromOne(int season, int level, string text)
    {
        Assert.Equal(text, new Level { seasonIndex = season, levelIndex = level }.ToString());
    }

    [Fact]
    public void NewRecordsHoldTheirDefaults()
    {
        var level = new Level();
        Assert.Equal((0, 0, 0, 0, false),
            (level.seasonIndex, level.levelIndex, level.starRequiredNumber, level.starNumber, level.finished));
        Assert.Null(new ProgressState().seasonLevelData);
        var settings = new SettingsState();
        Assert.Equal((20f, 0.5f, 0.5f), (settings.cameraZoom, settings.musicVolume, settings.soundVolume));
        Assert.Equal(0, new ArcadeState().stepCount);
        Assert.False(new FirstLaunch().launched);
    }
}
