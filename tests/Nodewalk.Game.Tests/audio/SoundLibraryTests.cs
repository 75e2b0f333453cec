/*
 * Covers loading sound recipes from disk and rendering them into clips, on request or ahead of
 * time. The first class writes small recipe files into a temporary folder and checks the names, or
 * the file and line an error reports. The second builds libraries from recipe text in memory and
 * checks how PrerenderInBackground, IsRendering, IsReady and Get agree while a render is waiting,
 * done or failed. HeldLibrary makes the waiting state observable by blocking its renders until the
 * test releases them.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Game.Audio;

public class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot see
    /// or delete each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nodewalk-sounds-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// LoadFrom is given the parent folder and looks in its "sounds" subfolder, so that is where
    /// the recipes go.
    /// </summary>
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
        // Names come in file order, then in order within a file. The text file adds nothing.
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

public class SoundLibraryBackgroundTests
{
    private static IEnumerable<SoundRecipe> Recipes(string text) => RecipeParser.Parse(text, "t.recipe");

    /// <summary>A library whose renders wait for <see cref="Release"/> and count themselves.</summary>
    private sealed class HeldLibrary : IDisposable
    {
        public readonly ManualResetEventSlim Release = new(false);
        public int Renders;
        public readonly SoundLibrary Library;

        public HeldLibrary(string text) => Library = new SoundLibrary(Recipes(text), r =>
        {
            // Counted before the wait, so a test can see that a render has begun while it is still
            // held. The increment is atomic because renders may run on several threads.
            Interlocked.Increment(ref Renders);
            // The time limit keeps a test that never releases the render from hanging; after it
            // the render simply goes on.
            Release.Wait(TimeSpan.FromSeconds(20));
            return SynthRenderer.Render(r);
        });

        /// <summary>
        /// Lets go of a render still held when a test fails before setting the event itself.
        /// </summary>
        public void Dispose() => Release.Set();
    }

    [Fact]
    public async Task A_background_render_gives_the_same_samples_as_a_render_on_request()
    {
        const string text = "[effect one]\nwave = saw\nduration = 0.3\n[effect two]\nwave = noise";
        var background = new SoundLibrary(Recipes(text));
        await background.PrerenderInBackground(["one", "two"]).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(background.IsReady("one") && background.IsReady("two"));
        var direct = new SoundLibrary(Recipes(text));
        // Shows that the direct library has rendered nothing yet, so its Get below does the work
        // on request.
        Assert.False(direct.IsReady("one"));
        Assert.Equal(direct.Get("one").Data.ToArray(), background.Get("one").Data.ToArray());
    }

    [Fact]
    public async Task Get_waits_for_the_render_in_flight_instead_of_starting_a_second()
    {
        using var held = new HeldLibrary("[effect one]\nwave = sine");
        var lib = held.Library;
        // A repeated name must not start a second render, and an unknown one must neither throw
        // nor be rendered.
        var done = lib.PrerenderInBackground(["one", "one", "unknown"]);
        // Get must be called while the render is under way, so the test first waits until it has
        // started.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref held.Renders) == 1, TimeSpan.FromSeconds(10)));
        Assert.True(lib.IsRendering("one"));
        Assert.False(lib.IsReady("one"));

        var waiting = Task.Run(() => lib.Get("one"));
        await Task.Delay(200);
        // Waiting alone proves little, since a second render would block on the same event. The
        // count of 1 checked further down settles it.
        Assert.False(waiting.IsCompleted);
        held.Release.Set();
        var clip = await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        await done.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Same(clip, lib.Get("one"));
        Assert.Equal(1, held.Renders);
        Assert.True(lib.IsReady("one"));
        Assert.False(lib.IsRendering("one"));
        // Rendered already: nothing more to start.
        Assert.True(lib.PrerenderInBackground(["one"]).IsCompleted);
        Assert.Equal(1, held.Renders);
    }

    [Fact]
    public async Task A_failed_background_render_is_ready_and_fails_again_on_get()
    {
        var lib = new SoundLibrary(Recipes("[effect one]\nwave = sine"), _ => throw new InvalidOperationException("broken"));
        // Awaiting would rethrow a failure of this task, so it has to complete normally even
        // though the render threw.
        await lib.PrerenderInBackground(["one"]).WaitAsync(TimeSpan.FromSeconds(10));
        // Ready so a player polling for it stops waiting; the error comes out where the clip is taken.
        Assert.True(lib.IsReady("one"));
        Assert.False(lib.IsRendering("one"));
        Assert.Throws<InvalidOperationException>(() => lib.Get("one"));
    }
}
