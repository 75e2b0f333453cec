/*
 * Writes records with Serializer.Serialize, reads the text back with Serializer.Deserialize and
 * compares the two ends. The game's own records come first; small nested classes then exercise
 * shapes those records lack, such as inherited fields, strings, nested records and null list
 * items. Most tests compare only the values that return, while two also fix the exact text in
 * between. The last tests cover object graphs and types that must be rejected with an exception
 * instead of being stored wrongly.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Persistence;

public class SerializerRoundTripTests
{
    /// <summary>
    /// The values sit where number text tends to lose something: the smallest and largest
    /// magnitudes, the largest subnormal (1.1754942E-38), close neighbours such as 1E-05 and
    /// 1.00001E-05, negative zero and the non-finite values.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(1E-05f)]
    [InlineData(1.00001E-05f)]
    [InlineData(0.3333333f)]
    [InlineData(16777215f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.1754942E-38f)]
    [InlineData(-0f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void FloatsComeBackBitExact(float value)
    {
        var back = Serializer.Deserialize<SettingsState>(
            Serializer.Serialize(new SettingsState { cameraZoom = value, musicVolume = value, soundVolume = value }));

        // Bits are compared because 0 and -0 are equal as floats, so a lost sign would go
        // unnoticed.
        int bits = BitConverter.SingleToInt32Bits(value);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(back.cameraZoom));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(back.musicVolume));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(back.soundVolume));
    }

    [Fact]
    public void FloatsNextToEachOtherStayApart()
    {
        // Neighbouring floats differ only in the last digit of the shortest form.
        float a = 0.1f;
        // For a positive float, adding one to its bits gives the next larger float. A writer that
        // rounded to too few digits would give both the same text.
        float b = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(a) + 1);

        var back = Serializer.Deserialize<SettingsState>(
            Serializer.Serialize(new SettingsState { cameraZoom = a, musicVolume = b }));

        Assert.Equal(a, back.cameraZoom);
        Assert.Equal(b, back.musicVolume);
    }

    [Fact]
    public void ThirtyLevelSeasonKeepsEveryFieldAndTheOrder()
    {
        var levels = new List<Level>();
        for (int i = 0; i < 30; i++)
        {
            // The formulas make neighbouring items differ, so a swapped field or item shows up.
            // For i = 5 they give 16 required stars, 0 stars and finished true.
            levels.Add(new Level
            {
                seasonIndex = 2,
                levelIndex = i,
                starRequiredNumber = i * 3 + (i % 4),
                starNumber = (i * 7) % 5,
                finished = i % 3 != 1,
            });
        }
        // Extremes survive too.
        levels[29].starRequiredNumber = int.MaxValue;
        // These overwrite what the loop stored. The comparison below reads the same list, so its
        // expected values follow.
        levels[28].starNumber = int.MinValue;

        var back = Serializer.Deserialize<ProgressState>(Serializer.Serialize(new ProgressState { seasonLevelData = levels }));

        Assert.Equal(30, back.seasonLevelData!.Count);
        for (int i = 0; i < 30; i++)
        {
            Level a = levels[i], b = back.seasonLevelData[i];
            Assert.Equal((a.seasonIndex, a.levelIndex, a.starRequiredNumber, a.starNumber, a.finished),
                (b.seasonIndex, b.levelIndex, b.starRequiredNumber, b.starNumber, b.finished));
            // Checks the order by position as well: item 0 must read "1x3" and item 29 "30x3".
            Assert.Equal($"{i + 1}x3", b.ToString());
        }
    }

    /// <summary>
    /// The last two records differ only in an empty list against a null one, and that difference
    /// has to survive the trip.
    /// </summary>
    [Fact]
    public void EveryRecordRoundTrips()
    {
        var arcade = Serializer.Deserialize<ArcadeState>(Serializer.Serialize(new ArcadeState { stepCount = 1234 }));
        var first = Serializer.Deserialize<FirstLaunch>(Serializer.Serialize(new FirstLaunch { launched = true }));
        var empty = Serializer.Deserialize<ProgressState>(Serializer.Serialize(new ProgressState { seasonLevelData = [] }));
        var none = Serializer.Deserialize<ProgressState>(Serializer.Serialize(new ProgressState()));

        Assert.Equal(1234, arcade.stepCount);
        Assert.True(first.launched);
        Assert.NotNull(empty.seasonLevelData);
        Assert.Empty(empty.seasonLevelData);
        Assert.Null(none.seasonLevelData);
    }

    [Fact]
    public void ReadingThenWritingGivesTheCanonicalText()
    {
        // A save as an older build with Windows line ends might have left it.
        string stored =
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n" +
            "<SettingsState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\r\n" +
            "  <cameraZoom>17.5</cameraZoom>\r\n" +
            "  <musicVolume>0</musicVolume>\r\n" +
            "  <soundVolume>1</soundVolume>\r\n" +
            "</SettingsState>";

        // The stored text already has the writer's attribute order, indentation and number forms,
        // so only the line ends may change. An edit to it that leaves this form breaks the
        // comparison.
        string written = Serializer.Serialize(Serializer.Deserialize<SettingsState>(stored));

        Assert.Equal(stored.Replace("\r\n", "\n"), written);
    }

    // A record shape the game does not store yet, to pin the general rules down.
    public class Part
    {
        /// <summary>
        /// Null and "" are stored differently: null writes no element, while "" writes &lt;label
        /// /&gt;.
        /// </summary>
        public string? label;
        public int count;
    }

    /// <summary>
    /// Inherited fields are written before those of the derived class, so first precedes name in
    /// the expected text.
    /// </summary>
    public class Base
    {
        public int first;
    }

    public class Profile : Base
    {
        public string? name;
        public Part? main;
        public List<Part?>? parts;
        public float scale = 1f;
    }

    [Fact]
    public void NestedRecordsStringsAndBaseFields()
    {
        // The name mixes markup characters, a carriage return, a tab, an accented letter and a
        // character outside the basic plane; the parts cover padded text, a null item and an item
        // with no label.
        var profile = new Profile
        {
            first = 9,
            name = "a<b & \"c\" > 'd'\r\nline two\ttab \u00e9 \U0001F600",
            main = new Part { label = "", count = 2 },
            parts = [new Part { label = "  padded  ", count = 3 }, null, new Part()],
            scale = 2.5f,
        };

        string text = Serializer.Serialize(profile);
        // The carriage return must be written as &#xD;, since an XML reader turns a raw "\r\n"
        // into "\n". Quotes need no escape in element text. The null part becomes an xsi:nil
        // element to hold its place in the list.
        string expected = string.Join("\n",
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>",
            "<Profile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">",
            "  <first>9</first>",
            "  <name>a&lt;b &amp; \"c\" &gt; 'd'&#xD;\nline two\ttab \u00e9 \U0001F600</name>",
            "  <main>",
            "    <label />",
            "    <count>2</count>",
            "  </main>",
            "  <parts>",
            "    <Part>",
            "      <label>  padded  </label>",
            "      <count>3</count>",
            "    </Part>",
            "    <Part xsi:nil=\"true\" />",
            "    <Part>",
            "      <count>0</count>",
            "    </Part>",
            "  </parts>",
            "  <scale>2.5</scale>",
            "</Profile>");
        Assert.Equal(expected, text);

        var back = Serializer.Deserialize<Profile>(text);
        Assert.Equal(9, back.first);
        Assert.Equal(profile.name, back.name);
        Assert.Equal("", back.main!.label);
        Assert.Equal(2, back.main.count);
        Assert.Equal(3, back.parts!.Count);
        // Strings keep their outer blanks, although numbers and bools are trimmed.
        Assert.Equal("  padded  ", back.parts[0]!.label);
        Assert.Null(back.parts[1]);
        Assert.Null(back.parts[2]!.label);
        Assert.Equal(2.5f, back.scale);
    }

    public class WithDefaultList
    {
        public List<Part> items = [new Part { count = 1 }];
    }

    [Fact]
    public void StoredListReplacesTheConstructorList()
    {
        // The constructor already puts one item in the list and the text holds one as well.
        // Appending would give two, so the stored list has to replace it.
        var back = Serializer.Deserialize<WithDefaultList>(Serializer.Serialize(new WithDefaultList()));

        Assert.Single(back.items);
    }

    public class Node
    {
        public Node? next;
    }

    [Fact]
    public void CyclesAndRunawayNestingAreStopped()
    {
        // A record that points to itself would be written without end, so the writer must notice
        // it. The fault lies in the caller's object, hence ArgumentException.
        var loop = new Node();
        loop.next = loop;
        Assert.Throws<ArgumentException>(() => Serializer.Serialize(loop));

        // Here the nesting comes from the text, so it counts as a bad save. The 200 levels must
        // stay above the reader's depth limit for this test to hold.
        string deep = string.Concat(Enumerable.Repeat("<next>", 200)) + string.Concat(Enumerable.Repeat("</next>", 200));
        Assert.Throws<SaveFormatException>(() => Serializer.Deserialize<Node>("<Node>" + deep + "</Node>"));
    }

    public class Unsupported
    {
        public double value;
    }

    public class DerivedLevel : Level
    {
        public int extra;
    }

    [Fact]
    public void ShapesThatCannotBeStoredFailLoudly()
    {
        // The double field is refused in both directions. The document read here is empty, so the
        // check concerns the type's fields and not the values present.
        Assert.Throws<NotSupportedException>(() => Serializer.Serialize(new Unsupported()));
        Assert.Throws<NotSupportedException>(() => Serializer.Deserialize<Unsupported>("<Unsupported />"));
        // A derived item would be written without its own fields and read back as a plain Level.
        Assert.Throws<ArgumentException>(() =>
            Serializer.Serialize(new ProgressState { seasonLevelData = [new DerivedLevel()] }));
    }
}
