/*
 * Feeds hand-written XML text to Serializer.Deserialize and TryDeserialize and checks the record
 * or the error that comes back. The earlier tests cover input that must be accepted although the
 * writer would lay it out differently; the later ones cover input that must end in a
 * SaveFormatException. Because the texts are literals, a failure here points at reading and not at
 * writing. No state passes between the tests, and Read is the one helper, choosing the record type
 * for the theory that mixes several roots.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Persistence;

public class SerializerReadTests
{
    [Fact]
    public void ReadsLooseLayoutWithCrlfTabsCommentsAndUnknownElements()
    {
        // The declaration names utf-16 although the text is already a decoded string, so that name
        // must not disturb the read. The padded 7 and the 12 between line breaks need trimming
        // before they parse.
        string text =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n" +
            "<ProgressState xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\r\n" +
            "\t<!-- written by hand -->\r\n" +
            "\t<version>3</version>\r\n" +
            "\t<seasonLevelData>\r\n" +
            "\t\t<Level><finished>true</finished><seasonIndex>1</seasonIndex>\r\n" +
            "   <levelIndex>  7 </levelIndex><bonus><starNumber>99</starNumber></bonus>\r\n" +
            "\t\t<starRequiredNumber>\r\n12\r\n</starRequiredNumber><starNumber>3</starNumber></Level>\r\n" +
            "\t\t<Bonus><seasonIndex>5</seasonIndex></Bonus>\r\n" +
            "\t\t<Level/>\r\n" +
            "\t</seasonLevelData>\r\n" +
            "</ProgressState>\r\n";

        var state = Serializer.Deserialize<ProgressState>(text);

        var levels = state.seasonLevelData!;
        // The list element has three children, but the unknown <Bonus> is skipped whole, which
        // leaves the filled level and the self-closed one.
        Assert.Equal(2, levels.Count);
        var first = levels[0];
        // starNumber inside the unknown <bonus> must not leak into the level.
        Assert.Equal((1, 7, 12, 3, true),
            (first.seasonIndex, first.levelIndex, first.starRequiredNumber, first.starNumber, first.finished));
        // A self-closed <Level/> still counts as an item and gives a fresh Level, not null.
        var second = levels[1];
        Assert.Equal((0, 0, 0, 0, false),
            (second.seasonIndex, second.levelIndex, second.starRequiredNumber, second.starNumber, second.finished));
    }

    [Fact]
    public void ReadsOneLineDocumentWithoutDeclaration()
    {
        // The elements stand in another order than the writer's, so they have to be matched by
        // name and not by position.
        var settings = Serializer.Deserialize<SettingsState>(
            "<SettingsState><soundVolume>0.25</soundVolume><cameraZoom>14.5</cameraZoom><musicVolume>1</musicVolume></SettingsState>");

        Assert.Equal((14.5f, 1f, 0.25f), (settings.cameraZoom, settings.musicVolume, settings.soundVolume));
    }

    [Fact]
    public void MissingFieldsKeepTheConstructorDefaults()
    {
        // Only musicVolume is stored. The other two values come from a newly built SettingsState,
        // so a save that lacks a field still loads.
        var settings = Serializer.Deserialize<SettingsState>(
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SettingsState>\n  <musicVolume>0.75</musicVolume>\n</SettingsState>");

        Assert.Equal((20f, 0.75f, 0.5f), (settings.cameraZoom, settings.musicVolume, settings.soundVolume));
    }

    [Theory]
    [InlineData("<SettingsState />")]
    [InlineData("<SettingsState></SettingsState>")]
    [InlineData("<SettingsState><other>1</other></SettingsState>")]
    public void EmptyRootGivesADefaultRecord(string text)
    {
        var settings = Serializer.Deserialize<SettingsState>(text);

        Assert.Equal((20f, 0.5f, 0.5f), (settings.cameraZoom, settings.musicVolume, settings.soundVolume));
    }

    [Fact]
    public void ListPresenceIsKept()
    {
        // An absent list element leaves null, while a self-closed one gives an empty list. The two
        // must stay distinct, because the writer also tells them apart.
        Assert.Null(Serializer.Deserialize<ProgressState>("<ProgressState />").seasonLevelData);

        var empty = Serializer.Deserialize<ProgressState>("<ProgressState><seasonLevelData /></ProgressState>");
        Assert.NotNull(empty.seasonLevelData);
        Assert.Empty(empty.seasonLevelData);
    }

    /// <summary>
    /// XML Schema allows 1 and 0 beside the two words. Surrounding blanks are trimmed first, as for
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" false ", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void BoolAcceptsXmlForms(string text, bool value)
    {
        Assert.Equal(value, Serializer.Deserialize<FirstLaunch>($"<FirstLaunch><launched>{text}</launched></FirstLaunch>").launched);
    }

    /// <summary>
    /// Refusal must not depend on the content: the first row would expand to a valid 7 and the
    /// third already holds a valid 1, so both would load if the DTD were merely processed or
    /// ignored.
    /// </summary>
    [Theory]
    // Inline subset with an internal entity.
    [InlineData("<!DOCTYPE ArcadeState [<!ENTITY n \"7\">]>\n<ArcadeState><stepCount>&n;</stepCount></ArcadeState>")]
    // External entity pointing at a local file.
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE ArcadeState [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>\n<ArcadeState><stepCount>&x;</stepCount></ArcadeState>")]
    // External DTD.
    [InlineData("<!DOCTYPE ArcadeState SYSTEM \"http://localhost/save.dtd\">\n<ArcadeState><stepCount>1</stepCount></ArcadeState>")]
    // Entity reference with no DTD at all.
    [InlineData("<ArcadeState><stepCount>&n;</stepCount></ArcadeState>")]
    public void DtdsAndEntitiesAreRefused(string text)
    {
        Assert.Throws<SaveFormatException>(() => Serializer.Deserialize<ArcadeState>(text));
    }

    /// <summary>
    /// The rows are no text, no markup, an unclosed root, a second root after a complete one, and a
    /// child element where a number belongs. Each message must still name the record type being
    /// read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("stepCount=5")]
    [InlineData("<ArcadeState><stepCount>5</stepCount>")]
    [InlineData("<ArcadeState><stepCount>5</stepCount></ArcadeState><ArcadeState />")]
    [InlineData("<ArcadeState><stepCount><b>5</b></stepCount></ArcadeState>")]
    public void MalformedTextIsASaveFormatError(string text)
    {
        var e = Assert.Throws<SaveFormatException>(() => Serializer.Deserialize<ArcadeState>(text));
        Assert.Contains("ArcadeState", e.Message);
    }

    /// <summary>
    /// The root must match in name, case and namespace, so a default xmlns alone makes it a
    /// different element.
    /// </summary>
    [Theory]
    [InlineData("<SettingsState />")]
    [InlineData("<arcadeState />")]
    [InlineData("<ArcadeState xmlns=\"urn:other\" />")]
    public void WrongRootIsRefused(string text)
    {
        var e = Assert.Throws<SaveFormatException>(() => Serializer.Deserialize<ArcadeState>(text));
        Assert.Contains("root element", e.Message);
    }

    /// <summary>
    /// Numbers are refused, not clamped or rounded: 2147483648 is one above int.MaxValue. An empty
    /// &lt;stepCount /&gt; is an error too, unlike a missing one, which keeps its default.
    /// </summary>
    [Theory]
    [InlineData("<ArcadeState>\n  <stepCount>abc</stepCount>\n</ArcadeState>", "stepCount")]
    [InlineData("<ArcadeState>\n  <stepCount>2147483648</stepCount>\n</ArcadeState>", "stepCount")]
    [InlineData("<ArcadeState>\n  <stepCount>1.5</stepCount>\n</ArcadeState>", "stepCount")]
    [InlineData("<ArcadeState>\n  <stepCount />\n</ArcadeState>", "stepCount")]
    [InlineData("<SettingsState>\n  <cameraZoom>1,5</cameraZoom>\n</SettingsState>", "cameraZoom")]
    [InlineData("<SettingsState>\n\n  <musicVolume>loud</musicVolume>\n</SettingsState>", "musicVolume")]
    [InlineData("<FirstLaunch>\n  <launched>yes</launched>\n</FirstLaunch>", "launched")]
    [InlineData("<ProgressState>\n  <seasonLevelData>\n    <Level><starNumber>x</starNumber></Level>\n  </seasonLevelData>\n</ProgressState>", "starNumber")]
    public void BadValueNamesTheElementAndLine(string text, string element)
    {
        // Counts the line breaks before the element's first opening tag and adds one. In the
        // musicVolume row two breaks come before it, so the expected line is 3.
        int line = text[..text.IndexOf("<" + element, StringComparison.Ordinal)].Count(c => c == '\n') + 1;

        var e = Assert.Throws<SaveFormatException>(() => Read(text));

        Assert.Equal(element, e.ElementName);
        Assert.Equal(line, e.LineNumber);
        Assert.Contains($"'{element}'", e.Message);
        Assert.Contains($"line {line}", e.Message);
    }

    [Fact]
    public void TryDeserializeReportsInsteadOfThrowing()
    {
        // Success leaves the error text empty, not null.
        Assert.True(Serializer.TryDeserialize<ArcadeState>("<ArcadeState><stepCount>42</stepCount></ArcadeState>", out var ok, out string none));
        Assert.Equal(42, ok.stepCount);
        Assert.Equal("", none);

        // On failure the out record is null, and the message still names the element at fault.
        Assert.False(Serializer.TryDeserialize<ArcadeState>("<ArcadeState><stepCount>x</stepCount></ArcadeState>", out var bad, out string error));
        Assert.Null(bad);
        Assert.Contains("stepCount", error);

        // Null text is reported through the return value like any other bad input; the exclamation
        // mark only quiets the compiler.
        Assert.False(Serializer.TryDeserialize<ArcadeState>(null!, out _, out string nullError));
        Assert.NotEmpty(nullError);
    }

    /// <summary>
    /// The type is chosen from the very start of the text, so rows must open with the root tag. One
    /// that began with an XML declaration would fall through to ProgressState.
    /// </summary>
    private static object Read(string text) => text.StartsWith("<ArcadeState", StringComparison.Ordinal) ? Serializer.Deserialize<ArcadeState>(text)
        : text.StartsWith("<SettingsState", StringComparison.Ordinal) ? Serializer.Deserialize<SettingsState>(text)
        : text.StartsWith("<FirstLaunch", StringComparison.Ordinal) ? Serializer.Deserialize<FirstLaunch>(text)
        : Serializer.Deserialize<ProgressState>(text);
}
