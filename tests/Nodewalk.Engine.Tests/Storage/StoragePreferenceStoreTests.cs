/*
 * Tests a string store kept in an XML file, against real files in a temporary folder, and the
 * rules that choose its folder. Most storage tests write through one store and read through a
 * second opened on the same path, so the values checked come from disk and not from memory. The
 * stores log to one shared list, which should stay empty in healthy cases and name the path when
 * something goes wrong. The folder tests create no files: they pass in platform, environment and
 * home, and compare the resulting paths.
 */
using System.Text;

namespace Nodewalk.Engine.Tests;

public sealed class StoragePreferenceStoreTests : IDisposable
{
    private readonly StorageTempFolder _temp = new();
    /// <summary>
    /// Collects the lines of all stores a test opens, so a count here covers the first store and
    /// the reloaded ones alike.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => _temp.Combine(PreferenceStore.FileName);

    /// <summary>
    /// A new store on the same path at each call. Nothing is flushed or closed in between, so a
    /// write must have reached the file by the time SetString returns.
    /// </summary>
    private PreferenceStore Open() => new(PrefsPath, _log.Add);

    /// <summary>
    /// A saved value that is itself an XML document: its markup must be escaped inside the store's
    /// own XML, and its CRLF line ends must survive.
    /// </summary>
    private const string SavedRecord =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\r\n" +
        "<SettingsState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\r\n" +
        "  <cameraZoom>20</cameraZoom>\r\n" +
        "  <musicVolume>0.5</musicVolume>\r\n" +
        "  <soundVolume>0.5</soundVolume>\r\n" +
        "</SettingsState>";

    /// <summary>
    /// XML works against many of these: a parser turns CRLF and a lone CR into LF unless they are
    /// written as character references, and space-only text is easily dropped. The last ones need
    /// another encoding altogether.
    /// </summary>
    public static TheoryData<string> AwkwardValues =>
    [
        "",
        " ",
        "\t",
        "  leading and trailing  ",
        "\r\n",
        "\r",
        "a\rb\nc\r\nd\n\r",
        SavedRecord,
        SavedRecord.Replace("\r\n", "\n") + "\n",
        "<>&\"' ]]> &amp; &#xD; <![CDATA[x]]>",
        "日本語 — é ü 😀 \u00a0\u2028\u2029",
        // XML 1.0 cannot hold these at all, escaped or not.
        "\u0000\u0001\u001f",
        "lone \uD800 high",
        "lone \uDC00 low",
        "end high \uD83D",
        "\uFFFE\uFFFF",
    ];

    [Theory]
    [MemberData(nameof(AwkwardValues))]
    public void Values_round_trip_exactly_through_the_file(string value)
    {
        Open().SetString("k", value);

        var reloaded = Open();

        Assert.True(reloaded.TryGetString("k", out var read));
        Assert.Equal(value, read);
        Assert.Equal(value.Length, read.Length);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Keys are stored as attributes, where an XML parser turns raw tabs and line breaks into
    /// spaces, so they need escaping of their own.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" spaced key ")]
    [InlineData("tab\tkey")]
    [InlineData("line\r\nbreak")]
    [InlineData("quote\"<&>")]
    [InlineData("bad \uD800 key")]
    [InlineData("nul\u0000key")]
    public void Keys_round_trip_exactly_through_the_file(string key)
    {
        Open().SetString(key, "v");

        var reloaded = Open();

        Assert.Equal([key], reloaded.Keys);
        Assert.Equal("v", reloaded.GetString(key));
        Assert.Empty(_log);
    }

    [Fact]
    public void Several_keys_overwrites_and_deletes_survive_a_reload()
    {
        var store = Open();
        store.SetString("season_0_Progress", SavedRecord);
        store.SetString("gameSettings", "old");
        store.SetString("gameSettings", "new");
        store.SetString("arcadeScore", "7");
        store.DeleteKey("arcadeScore");
        // Deleting a key that does not exist is allowed and changes nothing.
        store.DeleteKey("never-there");

        var reloaded = Open();

        // Keys come back sorted and not in the order written: season_0_Progress was set first but
        // is listed second.
        Assert.Equal(["gameSettings", "season_0_Progress"], reloaded.Keys);
        Assert.Equal("new", reloaded.GetString("gameSettings"));
        Assert.Equal(SavedRecord, reloaded.GetString("season_0_Progress"));
        Assert.False(reloaded.HasKey("arcadeScore"));
    }

    [Fact]
    public void Keys_never_written_are_absent()
    {
        var store = Open();
        store.SetString("firstLaunch", "x");

        var reloaded = Open();

        Assert.False(reloaded.HasKey("arcadeScore"));
        // Lookup is case-sensitive: only firstLaunch was stored.
        Assert.False(reloaded.HasKey("FirstLaunch"));
        Assert.False(reloaded.TryGetString("arcadeScore", out var value));
        // On a miss the out value is an empty string and not null, so the return value is what
        // tells absent from empty.
        Assert.Equal("", value);
        Assert.Equal("", reloaded.GetString("arcadeScore"));
        Assert.Equal("fallback", reloaded.GetString("arcadeScore", "fallback"));
        Assert.False(Open().HasKey("firstLaunch ")); // no trimming of keys
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_and_the_folder_is_made_on_first_write()
    {
        // Neither folder exists yet, so the first write has to create both levels.
        var path = _temp.Combine("a", "b", PreferenceStore.FileName);
        var store = new PreferenceStore(path, _log.Add);

        Assert.Empty(store.Keys);
        // Opening alone leaves the disk untouched.
        Assert.False(File.Exists(path));

        store.SetString("k", "v");

        Assert.True(File.Exists(path));
        Assert.Equal("v", new PreferenceStore(path, _log.Add).GetString("k"));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_hand_written_file_in_the_documented_form_is_read()
    {
        File.WriteAllText(PrefsPath,
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
            "<preferences version=\"1\">\n" +
            "  <entry key=\"gameSettings\">  &lt;a>&#xD;\n&lt;/a&gt;  </entry>\n" +
            "  <entry key=\"empty\" />\n" +
            "  <entry key=\"b64\" encoding=\"base64\">AQA=</entry>\n" +
            "  <somethingNewer>ignored</somethingNewer>\n" +
            "</preferences>\n");

        var store = Open();

        // The character reference gives the CR and the raw line break the LF. The spaces around
        // the text belong to the value and are not trimmed.
        Assert.Equal("  <a>\r\n</a>  ", store.GetString("gameSettings"));
        // An empty element is a stored empty string, so the caller's default must not replace it.
        Assert.Equal("", store.GetString("empty", "default"));
        // The encoding attribute lets an entry hold a character that XML itself cannot.
        Assert.Equal("\u0001", store.GetString("b64"));
        // The unknown element is skipped without adding a key and without making the file count as
        // corrupt.
        Assert.Equal(3, store.Keys.Count);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Several of these are well-formed XML and still rejected: a wrong root, an entry without a
    /// key, markup inside a value, an unknown encoding. One bad entry condemns the whole file, so
    /// the store does not start with part of its data.
    /// </summary>
    public static TheoryData<byte[]> CorruptContents =>
    [
        [],
        Encoding.UTF8.GetBytes("<preferences version=\"1\">\n  <entry key=\"gameSettings\">&lt;?xml ver"),
        Encoding.UTF8.GetBytes("<preferences><entry key=\"a\">x</entry></preferences><trailing"),
        Encoding.UTF8.GetBytes("<settings><entry key=\"a\">x</entry></settings>"),
        Encoding.UTF8.GetBytes("<preferences><entry>no key</entry></preferences>"),
        Encoding.UTF8.GetBytes("<preferences><entry key=\"a\">raw <b>markup</b></entry></preferences>"),
        Encoding.UTF8.GetBytes("<preferences><entry key=\"a\" encoding=\"base64\">not*base64</entry></preferences>"),
        Encoding.UTF8.GetBytes("<preferences><entry key=\"a\" encoding=\"rot13\">n</entry></preferences>"),
        Encoding.UTF8.GetBytes("{\"gameSettings\": \"json is not our format\"}"),
        [0x00, 0xFF, 0xFE, 0x3C, 0x80, 0x81, 0x0A, 0xC3],
    ];

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_is_moved_aside_intact_logged_once_and_the_store_starts_empty(byte[] corrupt)
    {
        File.WriteAllBytes(PrefsPath, corrupt);

        var store = Open();

        Assert.Empty(store.Keys);
        // Moving the bad file away frees the path, so the store can go on saving there.
        Assert.True(store.IsPersistent);
        Assert.False(File.Exists(PrefsPath));
        // The moved file is the only one in the folder, so opening did not write an empty
        // replacement.
        var aside = Assert.Single(Directory.GetFiles(_temp.Path));
        Assert.StartsWith(PrefsPath + ".corrupt-", aside);
        Assert.Equal(corrupt, File.ReadAllBytes(aside));
        var line = Assert.Single(_log);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(aside, line);
        // One event is one log line, even if its cause is described over several.
        Assert.DoesNotContain('\n', line);

        // Writing afterwards makes a fresh file and leaves the moved-aside one alone.
        store.SetString("k", "v");
        Assert.Equal("v", Open().GetString("k"));
        Assert.Equal(corrupt, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Corrupt_files_moved_aside_in_quick_succession_never_overwrite_each_other()
    {
        var contents = new List<byte[]>();
        for (var i = 0; i < 3; i++)
        {
            var bytes = Encoding.UTF8.GetBytes($"<broken {i}");
            contents.Add(bytes);
            File.WriteAllBytes(PrefsPath, bytes);
            // Opening moves the broken file aside, which frees the path for the next round. The
            // three happen so close together that a name taken from a coarse clock alone could
            // repeat.
            Open();
        }

        var aside = Directory.GetFiles(_temp.Path);
        Assert.Equal(3, aside.Length);
        // Both sides are sorted because the order of a directory listing is not guaranteed.
        Assert.Equal(
            contents.Select(Encoding.UTF8.GetString).Order(),
            aside.Select(File.ReadAllText).Order());
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void Leftover_temp_files_of_a_killed_write_are_removed_and_do_not_replace_the_file()
    {
        Open().SetString("k", "committed");
        // The name follows the pattern of the store's temp files, the main path plus a middle part
        // and .tmp, which is how opening recognises it.
        var leftover = PrefsPath + ".0badc0ffee00.tmp";
        File.WriteAllText(leftover, "<preferences><entry key=\"k\">half writ");

        var store = Open();

        Assert.Equal("committed", store.GetString("k"));
        Assert.False(File.Exists(leftover));
        Assert.Equal([PrefsPath], Directory.GetFiles(_temp.Path));
        // Clearing a leftover is routine and is not logged.
        Assert.Empty(_log);
    }

    [Fact]
    public void A_leftover_temp_file_without_a_main_file_gives_an_empty_store()
    {
        // This leftover is complete and valid, yet it is deleted and not adopted: a write counts
        // only once it has reached the main path.
        var leftover = PrefsPath + ".123456789abc.tmp";
        File.WriteAllText(leftover, "<preferences version=\"1\"><entry key=\"k\">v</entry></preferences>");

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Empty(Directory.GetFiles(_temp.Path));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_present_but_unreadable_file_is_never_overwritten()
    {
        // A directory where the file should be cannot be read, nor replaced by a rename.
        Directory.CreateDirectory(PrefsPath);
        var inside = Path.Combine(PrefsPath, "keep.txt");
        File.WriteAllText(inside, "precious");

        var store = Open();
        store.SetString("k", "v");

        // Unlike a corrupt file, this one is left where it is, and the store reports that its
        // values live in memory only.
        Assert.False(store.IsPersistent);
        Assert.Equal("v", store.GetString("k"));
        Assert.True(Directory.Exists(PrefsPath));
        Assert.Equal("precious", File.ReadAllText(inside));
        Assert.Contains(_log, line => line.Contains(PrefsPath));
        Assert.Empty(Directory.GetFiles(_temp.Path)); // no temp files left behind either
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_value_in_memory_and_does_not_throw()
    {
        // The folder cannot be created because a plain file has its name.
        File.WriteAllText(_temp.Combine("blocker"), "file");
        // The path runs through a plain file, so creating its folder must fail on the first write.
        var path = _temp.Combine("blocker", PreferenceStore.FileName);
        var store = new PreferenceStore(path, _log.Add);

        store.SetString("k", "v");

        Assert.Equal("v", store.GetString("k"));
        // Opening on a missing file logs nothing, so this single line comes from the failed write.
        var line = Assert.Single(_log);
        Assert.Contains(path, line);
        Assert.Equal("file", File.ReadAllText(_temp.Combine("blocker")));
    }

    [Fact]
    public void A_write_leaves_only_the_file_in_the_folder()
    {
        var store = Open();
        // Each write goes through a temp file, so five in a row would show any that is left
        // behind.
        for (var i = 0; i < 5; i++)
            store.SetString("k" + i, new string('x', 10_000));

        Assert.Equal([PrefsPath], Directory.GetFiles(_temp.Path));
    }

    /// <summary>
    /// Stands in for the process environment. For an unknown name FirstOrDefault gives a default
    /// tuple whose Value is null, which is also how the real lookup reports an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// A full path, so that folders built on it are absolute on the machine running the tests. It
    /// need not exist, as these tests only compare strings.
    /// </summary>
    private static readonly string Root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "nw-root"));
    /// <summary>
    /// Must stay below Root: static fields are initialised in the order they are written, and this
    /// one reads Root.
    /// </summary>
    private static readonly string Home = Path.Combine(Root, "home");

    [Theory]
    // platform, XDG_DATA_HOME, APPDATA, expected folder below Root ("~" for Home)
    [InlineData("Linux", "xdg", null, "xdg/Nodewalk")]
    [InlineData("Linux", null, null, "~/.local/share/Nodewalk")]
    [InlineData("Linux", "relative/xdg", null, "~/.local/share/Nodewalk")] // a relative XDG path is invalid
    [InlineData("Windows", "xdg", "Roaming", "Roaming/Nodewalk")]
    [InlineData("Windows", null, null, "~/AppData/Roaming/Nodewalk")]
    [InlineData("MacOS", "xdg", null, "~/Library/Application Support/Nodewalk")]
    public void Default_directory_follows_the_platform_convention(string platform, string? xdg, string? appData, string expected)
    {
        var vars = new List<(string, string)>();
        // A bare name is placed under Root to make it absolute, while one with a slash is passed
        // on unchanged. So "relative/xdg" stays relative and must be ignored in favour of the home
        // folder.
        if (xdg is not null) vars.Add(("XDG_DATA_HOME", xdg.Contains('/') ? xdg : Path.Combine(Root, xdg)));
        if (appData is not null) vars.Add(("APPDATA", Path.Combine(Root, appData)));

        // The platform is an argument, so the rules of all three systems are checked on whichever
        // one runs the tests.
        var dir = PreferenceStore.DefaultDirectory("Nodewalk", Env([.. vars]), Enum.Parse<PreferenceStore.Platform>(platform), Home);

        // Cutting off "~/" and joining the rest piece by piece gives the host's own separators:
        // "~/.local/share/Nodewalk" becomes Home, .local, share, Nodewalk.
        var want = expected.StartsWith('~')
            ? Path.Combine([Home, .. expected[2..].Split('/')])
            : Path.Combine([Root, .. expected.Split('/')]);
        Assert.Equal(want, dir);
    }

    [Theory]
    // platform, XDG_CACHE_HOME, LOCALAPPDATA, expected folder below Root ("~" for Home)
    [InlineData("Linux", "xdg", null, "xdg/Nodewalk")]
    [InlineData("Linux", null, null, "~/.cache/Nodewalk")]
    [InlineData("Linux", "relative/xdg", null, "~/.cache/Nodewalk")] // a relative XDG path is invalid
    [InlineData("Windows", "xdg", "Local", "Local/Nodewalk/Cache")]
    [InlineData("Windows", null, null, "~/AppData/Local/Nodewalk/Cache")]
    [InlineData("MacOS", "xdg", null, "~/Library/Caches/Nodewalk")]
    public void Default_cache_directory_follows_the_platform_convention(string platform, string? xdg, string? localAppData, string expected)
    {
        var vars = new List<(string, string)>();
        // The same treatment as for the data folder: a bare name becomes absolute, a value with a
        // slash stays relative and is rejected.
        if (xdg is not null) vars.Add(("XDG_CACHE_HOME", xdg.Contains('/') ? xdg : Path.Combine(Root, xdg)));
        if (localAppData is not null) vars.Add(("LOCALAPPDATA", Path.Combine(Root, localAppData)));

        // On Windows the result has an extra Cache level below the app's folder, and on macOS the
        // XDG variable has no effect even when it is set.
        var dir = PreferenceStore.DefaultCacheDirectory("Nodewalk", Env([.. vars]), Enum.Parse<PreferenceStore.Platform>(platform), Home);

        var want = expected.StartsWith('~')
            ? Path.Combine([Home, .. expected[2..].Split('/')])
            : Path.Combine([Root, .. expected.Split('/')]);
        Assert.Equal(want, dir);
    }

    [Fact]
    public void Without_a_home_the_cache_sits_in_the_data_folder()
    {
        // With no variables and no home there is no usual place for a cache. The expected path is
        // built from DefaultDirectory with the same inputs, so this pins how the two relate and
        // not where the data folder itself is.
        var dir = PreferenceStore.DefaultCacheDirectory("Nodewalk", Env(), PreferenceStore.Platform.Linux, null);
        Assert.Equal(Path.Combine(PreferenceStore.DefaultDirectory("Nodewalk", Env(), PreferenceStore.Platform.Linux, null), "cache"), dir);
    }

    /// <summary>
    /// A command line of only spaces and an empty variable count as not given, so the choice falls
    /// through to the next source.
    /// </summary>
    [Theory]
    [InlineData("cmd", "env", "cmd")]
    [InlineData(null, "env", "env")]
    [InlineData("  ", "env", "env")]
    [InlineData(null, null, "default")]
    [InlineData(null, "", "default")]
    public void Directory_prefers_command_line_then_environment_then_default(string? commandLine, string? env, string expected)
    {
        // Set in each case, so that "default" has one known answer, the Nodewalk folder under
        // Root/xdg.
        var vars = new List<(string, string)> { ("XDG_DATA_HOME", Path.Combine(Root, "xdg")) };
        if (env is not null) vars.Add((PreferenceStore.DataDirEnvironmentVariable, env.Length == 0 ? "" : Path.Combine(Root, env)));
        // Null and blank are passed on as they are, since they are what is being tested; a real
        // name becomes an absolute path.
        var cmd = commandLine is null ? null : commandLine.Trim().Length == 0 ? commandLine : Path.Combine(Root, commandLine);

        var resolved = PreferenceStore.ResolveDirectory(cmd, Env([.. vars]), PreferenceStore.Platform.Linux, Home);

        // A folder named explicitly is used as it stands; only the default gets the app's name
        // appended.
        var want = expected == "default" ? Path.Combine(Root, "xdg", "Nodewalk") : Path.Combine(Root, expected);
        Assert.Equal(want, resolved);
    }

    [Fact]
    public void Real_default_directory_is_absolute_and_named_after_the_app()
    {
        // This overload takes no environment, platform or home, so the test asserts only what
        // holds on any machine: an absolute path ending in the app's name.
        var dir = PreferenceStore.DefaultDirectory("NodewalkTestApp");

        Assert.True(Path.IsPathRooted(dir));
        Assert.Equal("NodewalkTestApp", Path.GetFileName(dir));
    }
}
