/*
 * Runs the music player in a simulated scene and checks its stored volume, its loop of fades and
 * clips, and the handing over from one music collection to another. Fixture loads a main scene
 * with a save manager, two volume labels and the player; a test then adds a collection, steps
 * frames and looks at the audio source. Times follow from one cycle: 2 s of fade in, the clip's
 * length, 2 s of fade out. The clips are mostly silent, since only their length and identity
 * matter. The last two tests do without the player, to check that collections cope alone and how
 * tracks are drawn.
 */
namespace Nodewalk.Game.Tests;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using static Nodewalk.Game.Tests.CoreServicesKit;

public class MusicControllerTests
{
    /// <summary>
    /// Only the number of samples sets the length: 0.5 s gives half of DefaultSampleRate samples,
    /// all zero.
    /// </summary>
    private static AudioClip Silence(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    private sealed class Fixture : IDisposable
    {
        public readonly Harness H;
        public readonly MusicController Music;
        public readonly Text Label, ArcadeLabel;

        public Fixture(PreferenceStore? store = null)
        {
            H = NewHarness(store);
            // The labels are made inside the callback, where readonly fields can't be assigned, so
            // they pass through locals.
            Text? label = null, arcadeLabel = null;
            LoadMain(H, () =>
            {
                // The save manager is made before the player, which takes its volume from the
                // stored settings.
                GameServices.CreateSaveManager();
                var canvas = UiFactory.CreateCanvas("Settings");
                label = UiFactory.CreateText("MusicVolume", canvas.Transform, "");
                arcadeLabel = UiFactory.CreateText("ArcadeMusicVolume", canvas.Transform, "");
                GameServices.CreateMusicPlayer(label, arcadeLabel);
            });
            Music = H.World.FindObjectOfType<MusicController>()!;
            Label = label!;
            ArcadeLabel = arcadeLabel!;
        }

        /// <summary>A level scene object carrying campaign music, started now.</summary>
        public CampaignMusic AddCampaign(string name, AudioClip[] tracks, AudioClip noise)
        {
            var go = new GameObject("LevelMusic " + name);
            var m = go.AddComponent<CampaignMusic>();
            m.collectionName = name;
            m.musicClips = tracks;
            m.noiseClip = noise;
            // The step starts the component, so the name and clips must be set before it.
            H.Step();
            return m;
        }

        /// <summary>
        /// Each clip the player puts on over <paramref name="seconds"/>, with the time it did; the clip on now
        /// counts only when <paramref name="includeCurrent"/>.
        /// </summary>
        public List<(AudioClip Clip, float At)> Record(float seconds, bool includeCurrent = false)
        {
            var seen = new List<(AudioClip, float)>();
            // With no last clip, the one already on counts as new at the first step.
            AudioClip? last = includeCurrent ? null : Music.musicSource.Clip;
            int frames = (int)(seconds * H.Fps);
            for (int i = 0; i < frames; i++)
            {
                H.Step();
                var now = Music.musicSource.Clip;
                // Clips are compared by reference once per frame. A clip put on again straight
                // after itself adds no entry, so a loop of one clip may give a single one.
                if (now is not null && !ReferenceEquals(now, last)) seen.Add((now, Time.TimeSinceStart));
                last = now;
            }
            return seen;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void FirstLaunchLogsTheMissingSettingsShowsFiveAndStoresHalfVolume()
    {
        using var f = new Fixture();

        Assert.Contains("Music settings not found", f.H.Log.Lines);
        Assert.Equal(("5", "5"), (f.Label.Content, f.ArcadeLabel.Content));
        Assert.True(SaveManager.saveManager.GetMusicSettings(out float stored));
        Assert.Equal(0.5f, stored);
        // Looks at the raw preferences as well, to show that the default reached the store and not
        // only the save manager.
        Assert.Contains("<musicVolume>0.5</musicVolume>", f.H.World.Prefs.GetString("gameSettings"));
    }

    [Fact]
    public void StoredVolumeIsUsedWithoutWritingAnything()
    {
        // The settings must be in the store before the fixture is built, because the player reads
        // them while the scene loads.
        var store = Store(("gameSettings", Serializer.Serialize(new SettingsState { musicVolume = 0.8f })));
        string before = store.GetString("gameSettings");
        using var f = new Fixture(store);

        Assert.Equal(0.8f, f.Music.volume);
        Assert.Equal(0.8f, f.Music.musicSource.Volume);
        Assert.Equal("8", f.Label.Content);
        Assert.DoesNotContain("Music settings not found", f.H.Log.Lines);
        Assert.Equal(before, store.GetString("gameSettings"));
    }

    /// <summary>
    /// The label shows tenths and the volume stays within 0 to 1: 1.0 + 0.1 stays 1, and 0.05 - 0.1
    /// ends at 0 instead of -0.05.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 0.6f, "6")]
    [InlineData(1.0f, 0.1f, 1.0f, "10")]
    [InlineData(0.0f, -0.1f, 0.0f, "0")]
    [InlineData(0.05f, -0.1f, 0.0f, "0")]
    [InlineData(0.25f, 0f, 0.25f, "2")] // half way between two tenths shows the even one
    public void VolumeStepsAreClampedShownAndStored(float start, float step, float expected, string label)
    {
        var store = Store(("gameSettings", Serializer.Serialize(new SettingsState { musicVolume = start })));
        using var f = new Fixture(store);

        f.Music.ModifyVolume(step);

        // The sum is compared to five decimals because of float rounding; the source and the
        // stored value must equal the player's volume exactly.
        Assert.Equal(expected, f.Music.volume, 5);
        Assert.Equal(f.Music.volume, f.Music.musicSource.Volume);
        Assert.Equal((label, label), (f.Label.Content, f.ArcadeLabel.Content));
        Assert.Equal(f.Music.volume, Serializer.Deserialize<SettingsState>(store.GetString("gameSettings")).musicVolume);
    }

    [Fact]
    public void CampaignTracksStillRenderingAreWaitedForWithoutHoldingTheFrameThenPlayAsUsual()
    {
        const string text = "[effect a]\nwave = sine\nduration = 0.5\n[effect b]\nwave = saw\nduration = 0.5\n[effect noise]\nwave = noise\nduration = 0.25";
        string[] names = ["a", "b", "noise"];

        // Plays the same scene with sounds rendered on demand or in the background, and returns
        // the clip names in the order they came on.
        List<string> Played(bool inBackground)
        {
            using var f = new Fixture();
            // Starts open for the direct run, so rendering never waits. In the background run it
            // stays shut until the test has seen that nothing plays.
            using var release = new ManualResetEventSlim(!inBackground);
            var lib = new SoundLibrary(RecipeParser.Parse(text, "t.recipe"), r =>
            {
                // The time limit keeps a render thread from hanging for good if the test fails
                // before the release.
                release.Wait(TimeSpan.FromSeconds(20));
                return SynthRenderer.Render(r);
            });
            if (inBackground) lib.PrerenderInBackground(names);
            var music = new GameObject("LevelMusic").AddComponent<CampaignMusic>();
            music.collectionName = "forest";
            music.UseSounds(lib, ["a", "b"], "noise");
            // The number of tracks is known before any of them has been rendered.
            Assert.Equal(2, music.TrackCount);
            f.H.Step();
            if (inBackground)
            {
                // The frames go on while the tracks render; nothing plays yet.
                Assert.Empty(f.Record(1f));
                Assert.False(f.Music.musicSource.IsPlaying);
                release.Set();
                // Rendering goes on in real time, outside the simulated frames, so the test has to
                // wait here before it steps on.
                Assert.True(SpinWait.SpinUntil(() => names.All(lib.IsReady), TimeSpan.FromSeconds(20)));
            }
            return f.Record(30f, includeCurrent: true).Select(p => p.Clip.Name).ToList();
        }

        var direct = Played(inBackground: false);
        Assert.True(direct.Count >= 4, string.Join(",", direct));
        // The order must match too, so waiting for the tracks may not change which of them the
        // shuffle draws.
        Assert.Equal(direct, Played(inBackground: true));
    }

    [Fact]
    public void CampaignMusicAlternatesTracksAndNoiseAndPlaysEveryTrackOncePerShuffledRound()
    {
        using var f = new Fixture();
        var tracks = new[] { Silence("a", 0.5f), Silence("b", 0.5f), Silence("c", 0.5f) };
        var noise = Silence("noise", 0.25f);
        f.AddCampaign("forest", tracks, noise);

        var played = f.Record(60f, includeCurrent: true);

        // A track takes 4.5 s and a noise 4.25 s, so a minute holds about 13 clips, enough for two
        // rounds of three tracks with noise between.
        Assert.True(played.Count >= 12, $"only {played.Count} clips in a minute");
        for (int i = 0; i < 12; i++)
        {
            if (i % 2 == 1) Assert.Same(noise, played[i].Clip);
            else Assert.Contains(played[i].Clip, tracks);
        }
        // Tracks sit at the even places: 0, 2 and 4 are the first round, 6, 8 and 10 the second.
        // Three different clips in each mean no track repeats within a round.
        Assert.Equal(3, new[] { played[0], played[2], played[4] }.Select(p => p.Clip).Distinct().Count());
        Assert.Equal(3, new[] { played[6], played[8], played[10] }.Select(p => p.Clip).Distinct().Count());

        // 2 s fade in, the clip's length, 2 s fade out over silence, then the next clip.
        float gap = played[2].At - played[1].At;
        Assert.InRange(gap, 4.25f - 0.1f, 4.25f + 0.1f);
    }

    [Fact]
    public void HandingOverACollectionOfTheSameNameChangesNothing()
    {
        using var f = new Fixture();
        var first = f.AddCampaign("forest", [Silence("a", 5f)], Silence("n", 1f));
        f.H.RunFor(1f); // in the middle of the fade in
        var loop = f.Music.musicLoop;
        float volume = f.Music.musicSource.Volume;

        // This collection has other clips but the same name, and it is the name that decides
        // whether the music changes.
        var again = f.AddCampaign("forest", [Silence("b", 5f)], Silence("n2", 1f));

        Assert.Same(first, f.Music.collection);
        Assert.Same(loop, f.Music.musicLoop);
        Assert.True(loop!.IsRunning);
        Assert.True(f.Music.musicSource.Volume > volume, "the fade in went on");
        Assert.NotSame(again, f.Music.collection);
    }

    [Fact]
    public void RestoringALevelWhoseMusicIsPlayingLetsItPlayOn()
    {
        using var f = new Fixture();
        var music = f.AddCampaign("forest", [Silence("a", 5f), Silence("b", 5f)], Silence("n", 1f));
        // 2 s of fade in and 1 s of the clip. After one more second the 5 s clip is still on, so a
        // changed clip could only come from the restore.
        f.H.RunFor(3f);
        var loop = f.Music.musicLoop;
        var clip = f.Music.musicSource.Clip;

        music.LoadOriginState();
        f.H.RunFor(1f);

        Assert.Same(loop, f.Music.musicLoop);
        Assert.Same(clip, f.Music.musicSource.Clip);
        Assert.Equal(2, music.musicIndexes.Count); // reshuffled
    }

    [Fact]
    public void ANewCollectionFadesOutWhatPlaysAndThenStartsItsOwn()
    {
        using var f = new Fixture();
        f.AddCampaign("forest", [Silence("a", 20f)], Silence("n", 1f));
        // The fade in is over after 2 s, so the source has reached the set volume.
        f.H.RunFor(4f);
        Assert.Equal(0.5f, f.Music.musicSource.Volume);

        var boss = new GameObject("BossMusic").AddComponent<MusicBossCollection>();
        boss.collectionName = "boss";
        boss.musicClip = Silence("boss", 0.5f);
        boss.Active(boss.GameObject);
        var played = f.Record(12f);

        Assert.Same(boss, f.Music.collection);
        // The boss music was activated after 4 s and the one step of AddCampaign; its clip comes
        // on when the 2 s fade out of the old track is done.
        Assert.InRange(played[0].At - (4f + 1f / 60f), 2f - 0.1f, 2f + 0.1f);
        // One clip, over and over, each faded in and out.
        Assert.True(played.Count >= 1);
        Assert.All(played, p => Assert.Same(boss.musicClip, p.Clip));
        // Fading moves the source's volume only; the player's own setting stays as it was.
        Assert.Equal(0.5f, f.Music.volume);
    }

    [Fact]
    public void BossLoopRestartsItsOneClipAfterEachFade()
    {
        using var f = new Fixture();
        var boss = new GameObject("BossMusic").AddComponent<MusicBossCollection>();
        boss.collectionName = "boss";
        boss.musicClip = Silence("boss", 0.5f);
        boss.Active(boss.GameObject);
        var starts = new List<float>();
        // The clip never changes here, so restarts are found by the source going from silent to
        // playing. A start made already by Active is not counted.
        bool wasPlaying = f.Music.musicSource.IsPlaying;
        for (int i = 0; i < 60 * 20; i++)
        {
            f.H.Step();
            bool playing = f.Music.musicSource.IsPlaying;
            if (playing && !wasPlaying) starts.Add(Time.TimeSinceStart);
            wasPlaying = playing;
        }

        // A cycle lasts 2 + 0.5 + 2 = 4.5 s, so 20 s have room for at most five starts.
        Assert.InRange(starts.Count, 3, 5);
        Assert.InRange(starts[1] - starts[0], 4.5f - 0.1f, 4.5f + 0.1f);
    }

    [Fact]
    public void RaisingAFullVolumeDuringAFadeInKeepsItFullAndTheMusicGoesOn()
    {
        var store = Store(("gameSettings", Serializer.Serialize(new SettingsState { musicVolume = 1f })));
        using var f = new Fixture(store);
        f.AddCampaign("forest", [Silence("a", 1f)], Silence("n", 0.5f));
        f.H.RunFor(0.5f);
        Assert.True(f.Music.IsFading);

        f.Music.ModifyVolume(0.1f);

        Assert.Equal(1f, f.Music.volume);
        // The volume kept aside during the fade is held at 1 as well, so the fade can't end above
        // full.
        Assert.Equal(1f, f.Music.sourceVolTmp);
        // The track's cycle ends after 5 s and the noise's after 9.5 s, so ten more seconds from
        // 0.5 s see both the noise and the track come on again.
        var played = f.Record(10f);
        Assert.Equal(1f, f.Music.volume);
        Assert.Equal("n", played[0].Clip.Name);
        Assert.Equal("a", played[1].Clip.Name);
    }

    [Fact]
    public void LoweringTheVolumeDuringAFadeOutEndsTheFadeAtTheNewVolume()
    {
        using var f = new Fixture();
        f.AddCampaign("forest", [Silence("a", 0.5f)], Silence("n", 0.5f));
        f.H.RunFor(3.5f); // 2 s in, 0.5 s of clip, then fading out
        Assert.True(f.Music.IsFading);

        f.Music.ModifyVolume(-0.2f);
        // This passes 4.5 s, where the first cycle ends, so the noise must be on by then, and the
        // volume must be 0.5 - 0.2.
        f.H.RunFor(3f);

        Assert.Equal(0.3f, f.Music.volume, 5);
        Assert.Equal("n", f.Music.musicSource.Clip!.Name);
    }

    [Fact]
    public void ScenesWithoutAMusicPlayerPlayNothingAndFailNothing()
    {
        using var h = NewHarness();
        // The scene gets a save manager but no player, so the collections find nothing to hand
        // their clips to.
        LoadMain(h, () => GameServices.CreateSaveManager());
        var music = new GameObject("LevelMusic").AddComponent<ArcadeMusic>();
        music.collectionName = "arcade";
        music.musicClips = [Silence("a", 1f)];
        var boss = new GameObject("Boss").AddComponent<MusicBossCollection>();
        h.Step();

        boss.Active(boss.GameObject);
        h.RunFor(1f);

        Assert.Null(music.musicController);
        // The missing player must not even be logged.
        Assert.Empty(h.Log.Lines);
    }

    [Fact]
    public void ArcadeMusicPlaysEveryTrackOnceBeforeDrawingANewOrder()
    {
        using var h = NewHarness();
        LoadMain(h, () => GameServices.CreateSaveManager());
        var music = new GameObject("ArcadeMusic").AddComponent<ArcadeMusic>();
        music.musicClips = [Silence("a", 1f), Silence("b", 1f), Silence("c", 1f), Silence("d", 1f)];
        var rounds = new List<HashSet<string>>();
        for (int r = 0; r < 25; r++)
        {
            var round = new HashSet<string>();
            // Clips are drawn directly, with no player and no frames. A set drops repeats, so four
            // names in it mean four different tracks.
            for (int i = 0; i < 4; i++) round.Add(music.GetNextClip().Name);
            rounds.Add(round);
        }

        Assert.All(rounds, r => Assert.Equal(4, r.Count));
        // After 100 draws the last order is used up, and a new one is made only when the next clip
        // is asked for.
        Assert.Empty(music.musicIndexes);
    }
}
