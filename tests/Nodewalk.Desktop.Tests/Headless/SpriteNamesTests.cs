/*
 * Checks that the sprite name constants, the list of them and the lookups agree, and that image
 * layout uses a picture's own aspect. The constants are read by reflection, so one that is added
 * but not listed fails here.
 */
using Nodewalk.Engine;
using Nodewalk.Game.Scenes;

namespace Nodewalk.Desktop.Tests.Headless;

public sealed class SpriteNamesTests
{
    [Fact]
    public void Every_listed_name_is_known_once_and_the_lists_cover_the_constants()
    {
        // Only public const strings count; a static readonly field is not a literal and is passed
        // over.
        var constants = typeof(SpriteNames).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();
        Assert.Equal(constants.OrderBy(n => n, StringComparer.Ordinal), SpriteNames.All.OrderBy(n => n, StringComparer.Ordinal));
        // Two constants with the same text, both listed, would pass the sorted comparison above;
        // this catches them.
        Assert.Equal(SpriteNames.All.Count, SpriteNames.All.Distinct().Count());
        Assert.All(SpriteNames.All, n => Assert.True(SpriteNames.IsKnown(n), n));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Star")]     // names are exact
    [InlineData("star ")]
    [InlineData("intro_")]
    public void Other_names_are_not_known_and_have_no_aspect(string? name)
    {
        Assert.False(SpriteNames.IsKnown(name));
        // Zero means no fixed shape, the same answer a known but stretchable panel gives.
        Assert.Equal(0f, SpriteNames.AspectOf(name));
    }

    [Theory]
    [InlineData(SpriteNames.Star, 1f)]
    [InlineData(SpriteNames.Circle, 1f)]
    [InlineData(SpriteNames.Rounded, 0f)] // a panel takes any shape
    [InlineData(SpriteNames.IntroArcade, 4f / 3f)]
    public void Pictures_know_their_own_aspect(string name, float aspect) => Assert.Equal(aspect, SpriteNames.AspectOf(name), 4);

    [Fact]
    public void A_kept_aspect_centres_the_picture_and_a_fill_cuts_the_fitted_rect()
    {
        using var h = new Harness();
        var img = new GameObject("Intro").AddComponent<Image>();
        img.Sprite = SpriteNames.IntroWalk;
        img.PreserveAspect = true;
        img.Type = ImageType.Filled;
        img.FillAmount = 0.5f;
        var r = img.GetDrawRect(new Rect(0, 0, 400, 150), SpriteNames.AspectOf(img.Sprite), out float u0, out float u1);
        // Fitted: 200 x 150 centred (x 100..300); half of it from the left.
        Assert.Equal(new Rect(100, 0, 100, 150), r);
        // The texture range is cut by the same half as the rect, so the picture is cropped and not
        // squeezed.
        Assert.Equal((0f, 0.5f), (u0, u1));
    }
}
