namespace Nodewalk.Game.Tests;

public class SoundLibraryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nodewalk-sounds-" + Guid.NewGuid().ToString("N"));

    public SoundLibraryTests() => Directory.CreateDirectory(Path.Combine(dir, "sounds"));

    public void Dispose() => Directory.Delete(dir, true);

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(dir, "sounds", file), text);

    [Fact]
    public void Loads_every_recipe_file_and_lists_the_names()
    {
        Write("a.recipe", "[effect one]\nwave = sine\n[effect two]\nwave = saw");
        Write("b.recipe", "[effect three]\nwave = noise");
        Write("notes.txt", "not a recipe");
        var lib = SoundLibrary.LoadFrom(dir);
        Assert.Equal(new[] { "one", "two", "three" }, lib.Names);
        Assert.Equal(3, lib.Count);
    }

    [Fact]
    public void A_bad_file_is_reported_by_name_and_line_at_load()
    {
        Write("good.recipe", "[effect one]\nwave = sine");
        Write("bad.recipe", "[effect two]\nwave = sine\nfreq = -5");
        var e = Assert.Throws<RecipeException>(() => SoundLibrary.LoadFrom(dir));
        Assert.Equal("bad.recipe", e.FileName);
        Assert.Equal(3, e.Line);
    }

    [Fact]
    public void A_name_defined_in_two_files_is_an_error_naming_both()
    {
        Write("a.recipe", "[effect same]\nwave = sine");
        Write("b.recipe", "\n\n[effect same]\nwave = saw");
        var e = Assert.Throws<RecipeException>(() => SoundLibrary.LoadFrom(dir));
        Assert.Equal("b.recipe", e.FileName);
        Assert.Equal(3, e.Line);
        Assert.Contains("a.recipe:1", e.Message);
    }

    [Fact]
    public void A_missing_folder_is_reported()
    {
        Assert.Throws<DirectoryNotFoundException>(() => SoundLibrary.LoadFrom(Path.Combine(dir, "nowhere")));
    }
}
