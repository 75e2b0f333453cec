/*
 * Fixes the exact text that Serializer.Serialize produces, since a save must match it character
 * for character: declaration, namespace order, two-space indentation and "\n" line breaks. Whole
 * documents are compared for the record types, either as raw literals passed through Doc or as
 * strings built from Head and Ns. The remaining tests look at fragments, for number forms,
 * independence from the current culture and line ends.
 */
namespace Nodewalk.Game.Tests;

using System.Globalization;
using Nodewalk.Game.Persistence;

public class SerializerWriteTests
{
    /// <summary>
    /// Ends with its own line break, so the root element follows directly.
    /// </summary>
    private const string Head =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n";
    /// <summary>
    /// Starts with a space so that it can be joined to the element name. The order, xsi before xsd,
    /// is part of the expected text.
    /// </summary>
    private const string Ns =
        " xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"";

    // Expected documents are written with "\n"; normalising them keeps the tests
    // independent of how this source file's own line ends are checked out.
    private static string Doc(string text) => text.ReplaceLineEndings("\n");

    [Fact]
    public void ProgressStateWithTwoLevels()
    {
        var state = new ProgressState
        {
            seasonLevelData =
            [
                new Level { seasonIndex = 0, levelIndex = 0, starRequiredNumber = 0, starNumber = 2, finished = true },
                new Level { seasonIndex = 0, levelIndex = 1, starRequiredNumber = 3, starNumber = 0, finished = false },
            ],
        };

        // Each raw literal loses the indentation of its closing quotes and has no break after its
        // last line, so the expected text ends at the root's closing tag, as the written text
        // must.
        string expected = Doc("""
            <?xml version="1.0" encoding="utf-16"?>
            <ProgressState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <seasonLevelData>
                <Level>
                  <seasonIndex>0</seasonIndex>
                  <levelIndex>0</levelIndex>
                  <starRequiredNumber>0</starRequiredNumber>
                  <starNumber>2</starNumber>
                  <finished>true</finished>
                </Level>
                <Level>
                  <seasonIndex>0</seasonIndex>
                  <levelIndex>1</levelIndex>
                  <starRequiredNumber>3</starRequiredNumber>
                  <starNumber>0</starNumber>
                  <finished>false</finished>
                </Level>
              </seasonLevelData>
            </ProgressState>
            """);

        Assert.Equal(expected, Serializer.Serialize(state));
    }

    /// <summary>
    /// An empty list still writes its element, which is what lets the reader return an empty list
    /// and not null.
    /// </summary>
    [Fact]
    public void ProgressStateWithEmptyListWritesEmptyElement()
    {
        string expected = Doc("""
            <?xml version="1.0" encoding="utf-16"?>
            <ProgressState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <seasonLevelData />
            </ProgressState>
            """);

        Assert.Equal(expected, Serializer.Serialize(new ProgressState { seasonLevelData = [] }));
    }

    /// <summary>
    /// With no list element the root has no children left, so it closes itself, with a space before
    /// the slash.
    /// </summary>
    [Fact]
    public void ProgressStateWithNullListWritesNoElement()
    {
        Assert.Equal(Head + "<ProgressState" + Ns + " />", Serializer.Serialize(new ProgressState()));
    }

    [Fact]
    public void SettingsStateDefaults()
    {
        string expected = Doc("""
            <?xml version="1.0" encoding="utf-16"?>
            <SettingsState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <cameraZoom>20</cameraZoom>
              <musicVolume>0.5</musicVolume>
              <soundVolume>0.5</soundVolume>
            </SettingsState>
            """);

        Assert.Equal(expected, Serializer.Serialize(new SettingsState()));
    }

    /// <summary>
    /// The method shares its name with the record. After new only types are looked up, so the
    /// record is still what gets built.
    /// </summary>
    [Fact]
    public void ArcadeState()
    {
        string expected = Doc("""
            <?xml version="1.0" encoding="utf-16"?>
            <ArcadeState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <stepCount>137</stepCount>
            </ArcadeState>
            """);

        Assert.Equal(expected, Serializer.Serialize(new ArcadeState { stepCount = 137 }));
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void FirstLaunch(bool launched, string text)
    {
        string expected = Head + "<FirstLaunch" + Ns + ">\n  <launched>" + text + "</launched>\n</FirstLaunch>";

        Assert.Equal(expected, Serializer.Serialize(new FirstLaunch { launched = launched }));
    }

    /// <summary>
    /// The text is the shortest that reads back to the same float: 0.1f gives "0.1" and not its
    /// longer exact value, and float.Epsilon gives "1E-45". Infinities use the XML Schema spellings
    /// INF and -INF, and negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(20f, "20")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(12.345f, "12.345")]
    [InlineData(-3.75f, "-3.75")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(-0f, "-0")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    [InlineData(float.NaN, "NaN")]
    public void FloatTextIsShortestInvariantForm(float value, string text)
    {
        string doc = Serializer.Serialize(new SettingsState { cameraZoom = value });

        // The tags on both sides pin the whole value, so "20" would not match "20.0".
        Assert.Contains("\n  <cameraZoom>" + text + "</cameraZoom>\n", doc);
    }

    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        // The current culture outlives this method on its thread, so it is put back in the finally
        // block even when an assertion fails. Otherwise later tests could format numbers with the
        // comma.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Decimal comma and a non-ASCII minus sign, as some phone locales have.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Only the clone can be changed; InvariantCulture itself is read-only and would throw
            // here.
            culture.NumberFormat.NumberDecimalSeparator = ",";
            culture.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = culture;
            string settings = Serializer.Serialize(new SettingsState { musicVolume = -0.25f });
            // Integers need the check too: they have no decimal separator, but plain formatting
            // would take the minus sign from the culture.
            string arcade = Serializer.Serialize(new ArcadeState { stepCount = -4 });

            Assert.Contains("<musicVolume>-0.25</musicVolume>", settings);
            Assert.Contains("<stepCount>-4</stepCount>", arcade);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void OutputHasNoCarriageReturnsAndNoTrailingLineBreak()
    {
        // One level in the list gives the document nested lines, so there are inner line breaks to
        // check. The missing final break matters to anything that compares or joins the text.
        string doc = Serializer.Serialize(new ProgressState { seasonLevelData = [new Level()] });

        Assert.DoesNotContain('\r', doc);
        Assert.EndsWith("</ProgressState>", doc);
    }
}
