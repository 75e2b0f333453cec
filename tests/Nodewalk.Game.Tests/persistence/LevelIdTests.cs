/*
 * Checks how LevelId reads, writes and orders scene names made of a level number, an x and a
 * season, so "12x2" is level 12 of season 2. Names count from one and indices from zero.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Persistence;

public class LevelIdTests
{
    [Theory]
    [InlineData("1x1", 1, 1)]
    [InlineData("12x2", 2, 12)]
    [InlineData("30x3", 3, 30)]
    public void SceneNamesReadAsNumberThenSeason(string name, int season, int number)
    {
        Assert.True(LevelId.TryParse(name, out var id));
        Assert.Equal((season, number, season - 1, number - 1), (id.Season, id.Number, id.SeasonIndex, id.LevelIndex));
        Assert.Equal(id, LevelId.Parse(name));
        Assert.Equal(name, id.SceneName);
    }

    /// <summary>
    /// Both parts start at 1 and have one spelling only, without leading zeros, signs or spaces, so
    /// a name that is read is written back the same. TryParse answers false where Parse throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x1")]
    [InlineData("1x")]
    [InlineData("0x1")]
    [InlineData("1x0")]
    [InlineData("1X1")]
    [InlineData("1x1x1")]
    [InlineData("07x1")]
    [InlineData("1x01")]
    [InlineData(" 1x1")]
    [InlineData("+1x1")]
    [InlineData("-1x1")]
    [InlineData("ArcadeMode")]
    [InlineData("MainScene")]
    public void OtherNamesAreNoLevel(string name)
    {
        Assert.False(LevelId.TryParse(name, out _));
        var e = Assert.Throws<FormatException>(() => LevelId.Parse(name));
        Assert.Contains($"'{name}'", e.Message);
    }

    [Fact]
    public void WritingThenReadingGivesTheSameLevel()
    {
        var id = LevelId.FromIndices(seasonIndex: 1, levelIndex: 11);
        Assert.Equal("12x2", id.SceneName);
        Assert.Equal(id, LevelId.Parse(id.ToString()));
        Assert.Equal(id, new Level { seasonIndex = 1, levelIndex = 11 }.Id);
    }

    [Fact]
    public void CampaignOrderIsSeasonThenNumber()
    {
        // Sorted as plain text, "10x1" would come before "1x1" and "1x2" before "2x1".
        var names = new[] { "10x1", "1x2", "2x1", "1x1" };
        var sorted = names.Select(LevelId.Parse).Order().Select(i => i.SceneName);
        Assert.Equal(new[] { "1x1", "2x1", "10x1", "1x2" }, sorted);
    }
}
