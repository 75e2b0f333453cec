/*
 * Holds the shipped recipes in the content folder to what the game needs: the expected names
 * exist, and the clips have sensible level, length and edges. The theories take their names from
 * the library itself, so a new recipe is tested without being listed here. Most checks share one
 * lazily loaded library, while those about caching, repeatability or fresh rendering load their
 * own. The last test plays a clip through the engine's mixer.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>The recipes shipped in content/sounds: all present, all rendering to usable clips.</summary>
public class SoundContentTests
{
    /// <summary>
    /// Shared by the tests of this class so that a clip rendered for one theory can be used again
    /// by the next.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Shipped = new(() => SoundLibrary.LoadFrom(ContentRoot()));

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so it
    /// works at any build output depth. It throws if no parent has one.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nodewalk.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No Nodewalk.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Written out by hand, so a sound newly requested by the game must be added here for its
    /// absence to be noticed.
    /// </summary>
    private static readonly string[] Effects =
    {
        "step", "push", "push_refused", "switch", "plate", "secret", "hurt", "death", "restore",
        "star_0", "star_1", "star_2", "star_3", "splash", "shot", "hit", "teleport", "vehicle", "platform", "button",
    };

    // The bosses' arrivals, deaths and tells.
    private static IEnumerable<string> BossCues => Enum.GetValues<Bosses.BossKind>().SelectMany(k => Bosses.BossFactory.Cues(k).Select(c => c.sound));

    private static readonly string[] Tracks = { "campaign_1", "campaign_2", "campaign_3", "arcade_1", "arcade_2", "boss_loop" };

    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundLibrary.LoadFrom(ContentRoot()).Names) data.Add(n);
        return data;
    }

    [Fact]
    public void Every_sound_the_game_asks_for_is_there()
    {
        // The names are collected rather than asserted one by one, so a failure lists all that are
        // missing.
        var missing = Effects.Concat(Tracks).Concat(BossCues).Append("noise").Where(n => !Shipped.Value.Contains(n)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Renders_audible_unclipped_and_of_sensible_length(string name)
    {
        var clip = Shipped.Value.Get(name);
        var d = clip.Data;
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);

        float peak = 0;
        double sum = 0;
        foreach (float s in d)
        {
            // One NaN or infinity would spoil the sum, and with it the loudness check below.
            Assert.True(float.IsFinite(s));
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * s;
        }
        // Root mean square catches a clip that has one loud spike and little else: a single 0.5 in
        // 44100 otherwise silent samples passes the peak check but gives only about 0.0024.
        double rms = Math.Sqrt(sum / d.Length);
        Assert.InRange(peak, 0.2f, 0.85f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");

        bool isTrack = Shipped.Value.GetRecipe(name) is TrackRecipe;
        // Three length classes, in seconds: tracks, the noise clip, and the remaining effects,
        // which must be short.
        if (isTrack) Assert.InRange(clip.Length, 20f, 75f);
        else if (name == "noise") Assert.InRange(clip.Length, 3.5f, 7f);
        else Assert.InRange(clip.Length, 0.03f, 3f);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Starts_and_ends_without_a_click(string name)
    {
        var clip = Shipped.Value.Get(name);
        var d = clip.Data;
        if (Shipped.Value.GetRecipe(name) is TrackRecipe { Loop: true })
        {
            // A loop's end runs into its start: the jump there is no bigger than the music's own steps.
            float typical = 0;
            for (int i = 1; i < d.Length; i++) typical += Math.Abs(d[i] - d[i - 1]);
            typical /= d.Length - 1;
            // On repeat the last sample is followed by the first, so their difference is one more
            // step of the wave. With an average step of 0.01 the seam may jump by up to 0.09; the
            // added 0.01 gives very quiet music some room.
            Assert.True(Math.Abs(d[0] - d[^1]) < typical * 8 + 0.01f, $"{name}: loop seam jumps {Math.Abs(d[0] - d[^1]):0.0000}");
        }
        else
        {
            // A clip that does not loop meets silence at both ends, so its first and last samples
            // must be near zero.
            Assert.True(Math.Abs(d[0]) < 0.01f && Math.Abs(d[^1]) < 0.01f, $"{name}: starts at {d[0]}, ends at {d[^1]}");
        }
    }

    [Fact]
    public void Clips_are_rendered_once_and_kept()
    {
        // A library of its own, so the first Get does the rendering here. Assert.Same compares
        // references: a second render with equal samples would fail.
        var lib = SoundLibrary.LoadFrom(ContentRoot());
        Assert.Same(lib.Get("step"), lib.Get("step"));
        Assert.True(lib.TryGet("hit", out var hit));
        Assert.Same(hit, lib.Get("hit"));
        // An unknown name is an ordinary false from TryGet but an exception from Get.
        Assert.False(lib.TryGet("no_such_sound", out _));
        Assert.Throws<KeyNotFoundException>(() => lib.Get("no_such_sound"));
    }

    // How fast the tracks render is measured in bench/ (MusicRenderBenchmarks), not here.
    [Fact]
    public void The_campaign_tracks_render_whole_and_audible()
    {
        var lib = SoundLibrary.LoadFrom(ContentRoot());
        foreach (var name in new[] { "campaign_1", "campaign_3" })
        {
            var clip = lib.Get(name);
            Assert.True(clip.Length > 20f, $"{name} lasts {clip.Length} s");
            Assert.True(clip.Data.ToArray().Any(v => Math.Abs(v) > 0.01f), $"{name} is silent");
        }
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // Two libraries are needed, since one would return its kept clip and compare it with
        // itself. The match is sample for sample, with no tolerance.
        var a = SoundLibrary.LoadFrom(ContentRoot());
        var b = SoundLibrary.LoadFrom(ContentRoot());
        foreach (var name in new[] { "splash", "hit", "noise", "arcade_2" })
            Assert.True(a.Get(name).Data.SequenceEqual(b.Get(name).Data), name);
    }

    [Fact]
    public void Clips_play_through_the_engine_mixer()
    {
        var mixer = new AudioMixer();
        var clip = Shipped.Value.Get("secret");
        int h = mixer.Play(clip, 1f, false);
        var buffer = new float[2048];
        float loudest = 0;
        // Ends only when the mixer reports the clip finished, so the clip must not loop. The peak
        // covers just the latest block and has to be read after each Mix.
        while (mixer.IsPlaying(h))
        {
            mixer.Mix(buffer);
            loudest = Math.Max(loudest, mixer.PeakLastMix);
        }
        // The upper bound is the same 0.85 allowed for the clips themselves, so playing at volume
        // 1 must not push the sound beyond it.
        Assert.InRange(loudest, 0.5f, 0.85f);
    }
}
