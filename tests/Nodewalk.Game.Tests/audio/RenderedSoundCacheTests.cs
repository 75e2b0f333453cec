/*
 * Checks the cache that keeps rendered clips on disk, so that a later start can read them instead
 * of synthesizing them again. Tests use a private temporary folder and mostly a fake synthesizer
 * that counts its calls. Making a new cache over the same folder plays the part of restarting the
 * game: whatever it finds must have come from disk. Results are judged by the call count, the
 * cache's own counters, the files left in the folder and the samples returned.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

public class RenderedSoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder name is unique and the render
    /// count starts at zero. The folder is not created here, since one test checks that it stays
    /// absent.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "nodewalk-cache-" + Guid.NewGuid().ToString("N"));
    private int renders;

    public void Dispose()
    {
        // The check is needed because some tests leave no directory, and Directory.Delete throws
        // when there is none.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    // A stand-in synthesizer: the samples depend on the recipe, and every call is counted.
    private AudioClip Fake(SoundRecipe r)
    {
        Interlocked.Increment(ref renders);
        // The length depends on the name: "beep" gives 1004 samples, a number a later test relies
        // on.
        var samples = new float[1000 + r.Name.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f * r.Name.Length) * (float)r.Peak;
        // The rate differs from the real renderer's 44100, so a clip read back shows whether its
        // rate was really stored.
        return new AudioClip(r.Name, samples, 22050);
    }

    private static SoundRecipe Recipe(string text = "[effect beep]\nwave = sine\npeak = 0.5") => RecipeParser.Parse(text, "a.recipe")[0];

    /// <summary>
    /// Each call starts with fresh counters, so a test that reads Hits or Rendered must hold on to
    /// the instance.
    /// </summary>
    private RenderedSoundCache Cache() => new(dir, Fake);

    /// <summary>
    /// Sorted because GetFiles promises no order, and the names are compared as a sequence.
    /// </summary>
    private string[] Kept() => [.. Directory.GetFiles(dir).Select(Path.GetFileName).Order()!];

    [Fact]
    public void A_second_start_reads_the_clip_back_exactly_without_rendering_it()
    {
        var first = Cache().Render(Recipe());
        Assert.Equal(1, renders);

        var cache = Cache();
        var again = cache.Render(Recipe());
        Assert.Equal(1, renders);
        Assert.Equal((1, 0), (cache.Hits, cache.Rendered));
        Assert.Equal("beep", again.Name);
        Assert.Equal(22050, again.SampleRate);
        Assert.Equal(first.Data.ToArray(), again.Data.ToArray());
        Assert.Single(Kept());
    }

    [Fact]
    public void A_changed_recipe_is_rendered_afresh_and_its_old_render_removed()
    {
        Cache().Render(Recipe());
        var old = Kept();
        // Name and file stay the same and only the peak differs, so the recipe's content must take
        // part in the key.
        var clip = Cache().Render(Recipe("[effect beep]\nwave = sine\npeak = 0.9"));
        Assert.Equal(2, renders);
        Assert.Equal(0.9f, clip.Data.ToArray().Max(MathF.Abs), 2);
        var now = Kept();
        Assert.Single(now);
        Assert.NotEqual(old, now);
        // Another sound of the same file keeps its own render.
        Cache().Render(RecipeParser.Parse("[effect beep_long]\nwave = sine", "a.recipe")[0]);
        // The names share the start "beep", yet storing the longer one must leave the shorter
        // one's file in place.
        Assert.Equal(2, Kept().Length);
    }

    public enum Damage { Empty, HalfHeader, CutData, FlippedSample, WrongMagic, LongerFile }

    [Theory]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.HalfHeader)]
    [InlineData(Damage.CutData)]
    [InlineData(Damage.FlippedSample)]
    [InlineData(Damage.WrongMagic)]
    [InlineData(Damage.LongerFile)]
    public void A_damaged_file_is_rendered_again_and_replaced(Damage damage)
    {
        var good = Cache().Render(Recipe());
        string file = Directory.GetFiles(dir).Single();
        var bytes = File.ReadAllBytes(file);
        // The flipped sample leaves the file's length as it was, so a size check alone would not
        // notice it. The default arm is LongerFile, which appends four zero bytes to otherwise
        // good data.
        bytes = damage switch
        {
            Damage.Empty => [],
            Damage.HalfHeader => bytes[..20],
            Damage.CutData => bytes[..^6],
            Damage.FlippedSample => Flip(bytes, bytes.Length - 100),
            Damage.WrongMagic => Flip(bytes, 0),
            _ => [.. bytes, 0, 0, 0, 0],
        };
        File.WriteAllBytes(file, bytes);

        var cache = Cache();
        var clip = cache.Render(Recipe());
        // A rejected file counts as a render and not as a hit.
        Assert.Equal((0, 1, 1), (cache.Hits, cache.Rendered, cache.Rejected));
        Assert.Equal(good.Data.ToArray(), clip.Data.ToArray());
        // The fresh render took the damaged file's place.
        var next = Cache();
        next.Render(Recipe());
        Assert.Equal(1, next.Hits);
    }

    /// <summary>
    /// Toggling one bit is sure to change the byte, whatever it held. The array is altered in place
    /// and returned only so that the call fits the switch.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x40;
        return b;
    }

    [Fact]
    public void A_folder_that_cannot_be_made_only_means_nothing_is_kept()
    {
        // An ordinary file at the folder's path makes creating the folder fail. The finally block
        // deletes it, because Dispose looks only for a directory.
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            var cache = Cache();
            var clip = cache.Render(Recipe());
            Assert.Equal(1004, clip.Samples);
            // The clip is still delivered; the failed write shows only in the Unwritten counter.
            Assert.Equal((1, 1), (cache.Rendered, cache.Unwritten));
            cache.Render(Recipe());
            // The same instance renders again, so the cache holds no copy in memory either.
            Assert.Equal(2, renders);
        }
        finally { File.Delete(dir); }
    }

    [Fact]
    public void A_recipe_made_in_code_has_nothing_to_key_it_by_and_is_always_rendered()
    {
        // Built without the parser, so there is no recipe text behind it. Both calls render, and
        // not even the folder is made.
        var recipe = new EffectRecipe("made", "code", 0);
        var cache = Cache();
        cache.Render(recipe);
        cache.Render(recipe);
        Assert.Equal(2, renders);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Files_left_half_written_by_a_closed_game_are_cleared_once_they_are_old()
    {
        Directory.CreateDirectory(dir);
        string stale = Path.Combine(dir, "beep-0123.snd.41.aa.tmp"), fresh = Path.Combine(dir, "beep-0123.snd.42.bb.tmp");
        File.WriteAllText(stale, "half");
        File.WriteAllText(fresh, "being written");
        // One minute past the age limit makes this file stale, while the other keeps its new write
        // time and may belong to a game still running.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - RenderedSoundCache.LeftoverAge - TimeSpan.FromMinutes(1));
        Cache().Render(Recipe());
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void Clips_read_back_sound_as_the_synthesizer_made_them()
    {
        var root = TextResources.FindContentRoot()!;
        var plain = SoundLibrary.LoadFrom(root);
        var name = plain.Names.First(n => plain.GetRecipe(n) is EffectRecipe);
        // Uses the real synthesizer to fill the folder; the next cache must then serve the clip
        // from disk, and the uncached library gives the samples to compare with.
        SoundLibrary.LoadFrom(root, new RenderedSoundCache(dir).Render).Get(name);
        var cache = new RenderedSoundCache(dir);
        var back = SoundLibrary.LoadFrom(root, cache.Render).Get(name);
        Assert.Equal(1, cache.Hits);
        Assert.Equal(plain.Get(name).Data.ToArray(), back.Data.ToArray());
    }
}
