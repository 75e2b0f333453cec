/*
 * Checks how TextResources turns a resource name into a file below its root folder, and how
 * FindContentRoot picks that folder. Each test gets a fresh instance, so the constructor builds a
 * new content folder inside a temp folder and Dispose removes it. Nesting the root one level down
 * leaves room beside it for files that must stay out of reach.
 */
using System.Text;

namespace Nodewalk.Engine.Tests;

public sealed class StorageTextResourcesTests : IDisposable
{
    private readonly StorageTempFolder _temp = new();
    private readonly string _root;
    private readonly TextResources _resources;

    public StorageTextResourcesTests()
    {
        _root = _temp.Combine("content");
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        _resources = new TextResources(_root);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// WriteAllText does not create folders, so the parent of the relative path must exist; the
    /// constructor makes levels for this. With bom set, the encoding writes a byte order mark ahead
    /// of the text.
    /// </summary>
    private void Put(string relative, string text, bool bom = false) =>
        File.WriteAllText(Path.Combine(_root, relative), text, new UTF8Encoding(bom));

    [Fact]
    public void A_name_without_extension_loads_the_txt_file_text_unchanged()
    {
        Put("MapConfig.txt", "0\r\n3\n 7 \r\n", bom: true);
        // This decoy has the exact name asked for, so the test fails if Load tries the bare name
        // before adding .txt.
        Put("MapConfig", "not this one");

        Assert.True(_resources.Exists("MapConfig"));
        Assert.Equal("0\r\n3\n 7 \r\n", _resources.Load("MapConfig"));
    }

    /// <summary>
    /// The extension is added only when the name has none, so table.csv stays as it is. Both slash
    /// styles separate folders, and single-dot segments drop out.
    /// </summary>
    [Theory]
    [InlineData("table.csv", "table.csv")]
    [InlineData("levels/one", "levels/one.txt")]
    [InlineData("levels\\one", "levels/one.txt")]
    [InlineData("./levels/./one", "levels/one.txt")]
    [InlineData("日本語", "日本語.txt")]
    public void Names_map_to_files_under_the_root(string name, string file)
    {
        Put(file, "text of " + file);

        Assert.Equal("text of " + file, _resources.Load(name));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("levels/missing")]
    [InlineData("nofolder/missing")]
    [InlineData("levels")] // a folder, not a text file
    public void Missing_resources_give_null(string name)
    {
        // With a folder called levels.txt in place, the name levels maps to a path that exists but
        // is no file, so a check that accepts folders would fail here.
        Directory.CreateDirectory(Path.Combine(_root, "levels.txt"));

        Assert.False(_resources.Exists(name));
        Assert.Null(_resources.Load(name));
    }

    [Fact]
    public void A_missing_root_gives_null_rather_than_an_error()
    {
        var resources = new TextResources(_temp.Combine("nowhere"));

        Assert.Null(resources.Load("MapConfig"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData("../secret")]
    [InlineData("..\\secret")]
    [InlineData("levels/../../secret")]
    [InlineData("levels/..")]
    [InlineData("/etc/passwd")]
    [InlineData("\\secret")]
    [InlineData("levels/")]
    [InlineData("nul\0char")]
    public void Bad_names_are_rejected(string name)
    {
        // The file sits beside the root, exactly where ../secret would lead, so a name that
        // escaped would find real text instead of giving null.
        File.WriteAllText(_temp.Combine("secret.txt"), "outside");

        // Assert.Throws wants the exact exception type, so a derived one such as
        // ArgumentNullException would not pass for these names.
        Assert.Throws<ArgumentException>(() => _resources.Load(name));
        Assert.Throws<ArgumentException>(() => _resources.Exists(name));
    }

    [Fact]
    public void A_rooted_path_into_the_root_is_still_rejected()
    {
        Put("MapConfig.txt", "1");

        Assert.Throws<ArgumentException>(() => _resources.Load(Path.Combine(_root, "MapConfig.txt")));
        Assert.Throws<ArgumentNullException>(() => _resources.Load(null!));
    }

    [Fact]
    public void Content_beside_the_executable_wins()
    {
        var exeDir = _temp.Combine("app");
        Directory.CreateDirectory(Path.Combine(exeDir, "content"));
        // Both places now offer a content folder, so the result shows which is tried first. The
        // one beside the executable needs no solution file.
        MakeRepo(_temp.Combine("repo"));

        Assert.Equal(Path.Combine(exeDir, "content"), TextResources.FindContentRoot(exeDir, _temp.Combine("repo", "src", "deep")));
    }

    [Fact]
    public void Content_beside_the_solution_is_found_walking_up()
    {
        var repo = _temp.Combine("repo");
        MakeRepo(repo);
        var exeDir = _temp.Combine("app");
        Directory.CreateDirectory(exeDir);

        // The search starts in src/deep and climbs two levels to the folder holding both content
        // and Nodewalk.slnx; the next line starts in that folder itself.
        Assert.Equal(Path.Combine(repo, "content"), TextResources.FindContentRoot(exeDir, Path.Combine(repo, "src", "deep")));
        Assert.Equal(Path.Combine(repo, "content"), TextResources.FindContentRoot(exeDir, repo));
    }

    [Fact]
    public void A_content_folder_without_the_solution_beside_it_is_not_taken()
    {
        var exeDir = _temp.Combine("app");
        Directory.CreateDirectory(exeDir);
        var stray = _temp.Combine("stray");
        Directory.CreateDirectory(Path.Combine(stray, "content"));
        Directory.CreateDirectory(Path.Combine(stray, "sub"));

        Assert.Null(TextResources.FindContentRoot(exeDir, Path.Combine(stray, "sub")));
    }

    private static void MakeRepo(string repo)
    {
        Directory.CreateDirectory(Path.Combine(repo, "content"));
        Directory.CreateDirectory(Path.Combine(repo, "src", "deep"));
        File.WriteAllText(Path.Combine(repo, "Nodewalk.slnx"), "<Solution />");
    }
}
