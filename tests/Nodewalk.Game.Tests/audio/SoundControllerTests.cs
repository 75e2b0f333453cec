/*
 * Checks the game's sound effects from the stored volume down to the voices the mixer is playing.
 * Start builds a headless world with a save manager, two volume labels and a sound player, and
 * hands back the harness, which the test must dispose. Tests then act on a SoundController, an
 * AudioPlayer or a PlaySoundOnTrigger, let simulated time run where a delay matters, and read the
 * result from the labels, the log, the preferences or World.Audio. Clips are constant tones, so
 * loudness and voice counts can be worked out by hand.
 */
namespace Nodewalk.Game.Tests;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Flow;
using Nodewalk.Game.Persistence;
using static Nodewalk.Game.Tests.CoreServicesKit;

public class SoundControllerTests
{
    /// <summary>
    /// Each sample has the same value, so the peak of a mix equals the level times the gains
    /// applied to it. The length is cut down to whole samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float level = 1f)
    {
        var samples = new float[(int)(seconds * AudioClip.DefaultSampleRate)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples);
    }

    /// <summary>
    /// The labels are assigned inside the callback, so LoadMain has to run it before the return
    /// line reads them. With no store given, the settings start out missing.
    /// </summary>
    private static (Harness h, SoundController sfx, Text label, Text arcadeLabel) Start(PreferenceStore? store = null)
    {
        var h = NewHarness(store);
        Text? label = null, arcade = null;
        LoadMain(h, () =>
        {
            GameServices.CreateSaveManager();
            var canvas = UiFactory.CreateCanvas("Settings");
            label = UiFactory.CreateText("SoundVolume", canvas.Transform, "");
            arcade = UiFactory.CreateText("ArcadeSoundVolume", canvas.Transform, "");
            GameServices.CreateSoundPlayer(label, arcade);
        });
        return (h, h.World.FindObjectOfType<SoundController>()!, label!, arcade!);
    }

    /// <summary>
    /// Only soundVolume is set; the other settings keep the defaults of SettingsState.
    /// </summary>
    private static PreferenceStore WithSoundVolume(float v) =>
        Store(("gameSettings", Serializer.Serialize(new SettingsState { soundVolume = v })));

    [Fact]
    public void FirstLaunchLogsTheMissingSettingsShowsFiveAndStoresHalfVolume()
    {
        var (h, sfx, label, arcade) = Start();
        // A deconstructed variable cannot be declared with using, so a second variable takes over
        // disposing the harness when the test ends.
        using var _ = h;

        Assert.Contains("Sound settings not found", h.Log.Lines);
        Assert.Equal(("5", "5"), (label.Content, arcade.Content));
        Assert.Equal(0.5f, sfx.audioSource.Volume);
        Assert.Contains("<soundVolume>0.5</soundVolume>", h.World.Prefs.GetString("gameSettings"));
    }

    /// <summary>
    /// The labels count in tenths: 0.5 + 0.1 shows 6, while 1.0 + 0.1 is held at 1.0 and shows 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 0.6f, "6")]
    [InlineData(1.0f, 0.1f, 1.0f, "10")]
    [InlineData(0.0f, -0.1f, 0.0f, "0")]
    [InlineData(0.75f, 0f, 0.75f, "8")] // half way between two tenths shows the even one
    public void VolumeStepsAreClampedShownAndStored(float start, float step, float expected, string shown)
    {
        var store = WithSoundVolume(start);
        var (h, sfx, label, arcade) = Start(store);
        using var _ = h;

        sfx.ModifyVolume(step);

        // Adding floats may leave a rounding error, so the sum is compared to five places. The
        // audio source and the stored value must match the controller's volume exactly.
        Assert.Equal(expected, sfx.volume, 5);
        Assert.Equal(sfx.volume, sfx.audioSource.Volume);
        Assert.Equal((shown, shown), (label.Content, arcade.Content));
        Assert.Equal(sfx.volume, Serializer.Deserialize<SettingsState>(store.GetString("gameSettings")).soundVolume);
    }

    [Fact]
    public void AnObjectsLoudnessFactorAndTheSoundVolumeMultiply()
    {
        var (h, _, _, _) = Start(WithSoundVolume(0.8f));
        using var __ = h;
        var player = new GameObject("Crate").AddComponent<AudioPlayer>();
        player.audioClips = [Tone("push", 1f)];
        player.volumeScale = 0.5f;

        player.PlayOne();
        var buffer = new float[256];
        // PeakLastMix describes the latest mix, so a block has to be mixed before it is read. The
        // tone's level is 1, which leaves 1 × 0.5 × 0.8 = 0.4.
        h.World.Audio.Mix(buffer, 1);

        Assert.Equal(0.4f, h.World.Audio.PeakLastMix, 3);
    }

    [Fact]
    public void WithoutASoundPlayerAnObjectIsMutedAndPlaysNothing()
    {
        using var h = NewHarness();
        LoadMain(h, () => GameServices.CreateSaveManager());
        var player = new GameObject("Crate").AddComponent<AudioPlayer>();
        player.audioClips = [Tone("push", 1f)];

        player.PlayOne();
        player.PlayOneRandomly();
        player.PlaySelected(0);

        Assert.True(player.muted);
        // The whole log is compared: three play calls together may leave only one warning.
        Assert.Equal(["SFX audiosource is missing."], h.Log.Lines);
        Assert.Equal(0, h.World.Audio.ActiveVoices);
    }

    [Fact]
    public void ClipsOfAnObjectPlayOverEachOther()
    {
        var (h, _, _, _) = Start();
        using var _ = h;
        var player = new GameObject("Switch").AddComponent<AudioPlayer>();
        player.audioClips = [Tone("a", 1f), Tone("b", 1f)];

        player.PlayOne();
        player.PlaySelected(1);
        // Whichever of the two clips is drawn, it adds one voice, so the count stays predictable.
        player.PlayOneRandomly();

        Assert.Equal(3, h.World.Audio.ActiveVoices);
        Assert.Throws<IndexOutOfRangeException>(() => player.PlaySelected(2));
    }

    /// <summary>
    /// The bell lasts 5 s, longer than any of these tests runs, so no voice ends early and
    /// ActiveVoices equals the number of times it has played.
    /// </summary>
    private static PlaySoundOnTrigger Trigger(bool disposable, float delay)
    {
        var go = new GameObject("Bell");
        go.AddComponent<AudioPlayer>().audioClips = [Tone("bell", 5f)];
        var t = go.AddComponent<PlaySoundOnTrigger>();
        t.isDisposable = disposable;
        t.delay = delay;
        return t;
    }

    [Fact]
    public void DisposableTriggerPlaysOnceUntilTheNextRestore()
    {
        var (h, _, _, _) = Start();
        using var _ = h;
        var t = Trigger(disposable: true, delay: 0.2f);

        t.Play();
        t.Play();
        h.RunFor(0.3f);
        Assert.Equal(1, h.World.Audio.ActiveVoices);

        t.LoadOriginState();
        t.Play();
        h.RunFor(0.3f);
        // The first bell is still sounding, so two voices mean exactly one new play after the
        // restore.
        Assert.Equal(2, h.World.Audio.ActiveVoices);
    }

    [Fact]
    public void PlainTriggerPlaysOncePerEntryAfterItsDelay()
    {
        var (h, _, _, _) = Start();
        using var _ = h;
        var t = Trigger(disposable: false, delay: 0.5f);

        t.Play();
        t.Play();
        t.Play();
        // Each call waits out its own delay: nothing sounds at 0.4 s, and all three have started
        // by 0.6 s.
        h.RunFor(0.4f);
        Assert.Equal(0, h.World.Audio.ActiveVoices);
        h.RunFor(0.2f);
        Assert.Equal(3, h.World.Audio.ActiveVoices);
    }

    [Fact]
    public void RestoreDuringTheDelayDropsTheWaitingSound()
    {
        var (h, _, _, _) = Start();
        using var _ = h;
        var t = Trigger(disposable: true, delay: 0.5f);

        t.Play();
        h.RunFor(0.2f);
        t.LoadOriginState();
        // The sound was due at 0.5 s and the restore came at 0.2 s, so running on to 1.2 s would
        // reveal a wait that had survived.
        h.RunFor(1f);

        Assert.Equal(0, h.World.Audio.ActiveVoices);
        Assert.False(t.wasUsed);
    }

    [Fact]
    public void AnythingEnteringTheTriggerVolumePlaysTheSound()
    {
        var (h, _, _, _) = Start();
        using var _ = h;
        var t = Trigger(disposable: true, delay: 0f);
        t.GameObject.AddComponent<BoxCollider>().IsTrigger = true;
        // The rock carries nothing but a collider, so the trigger cannot depend on the player
        // entering. It starts 5 units off to show that the bell stays silent until the two
        // overlap.
        var rock = new GameObject("Rock");
        rock.AddComponent<SphereCollider>();
        rock.Transform.Position = new Vector3(5, 0, 0);
        h.RunFor(0.1f);
        Assert.Equal(0, h.World.Audio.ActiveVoices);

        rock.Transform.Position = Vector3.Zero;
        h.RunFor(0.1f);

        Assert.Equal(1, h.World.Audio.ActiveVoices);
        Assert.True(t.wasUsed);
    }
}
