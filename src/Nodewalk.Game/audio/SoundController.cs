namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Persistence;

/// <summary>
/// The one sound effect player (on the object tagged "SFX", next to its audio source); every one-shot of the
/// game goes through it. Owns the sound volume setting.
/// </summary>
public class SoundController : Behaviour
{
    public const string SfxTag = "SFX";

    public AudioSource audioSource = null!;

    /// <summary>Volume displays of the campaign and the arcade settings screens.</summary>
    public Text? text, arcadeText;

    /// <summary>The sound volume setting, 0 to 1.</summary>
    public float volume = 0.5f;

    // Taken at creation too, so a collection or sound handed over before this player's start step finds it.
    protected override void Awake() => audioSource = GetComponent<AudioSource>()!;

    protected override void Start()
    {
        var saves = SaveManager.saveManager;
        volume = StoredVolume.Read(saves.GetSoundSettings, saves.SaveSoundSettings, "Sound settings not found");
        audioSource = GetComponent<AudioSource>()
            ?? throw new NullReferenceException($"The sound player on '{Name}' has no audio source");
        audioSource.Volume = volume;
        ShowVolume();
    }

    /// <summary>One step of the volume buttons; kept within 0..1 and stored.</summary>
    public void ModifyVolume(float value)
    {
        volume = Math.Clamp(volume + value, 0f, 1f);
        audioSource.Volume = volume;
        ShowVolume();
        SaveManager.saveManager.SaveSoundSettings(volume);
    }

    public void PlayOneShot(AudioClip clip) => audioSource.PlayOneShot(clip);

    /// <summary>Plays at <paramref name="volumeScale"/> of full loudness; the sound volume applies on top.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale) => audioSource.PlayOneShot(clip, volumeScale);

    private void ShowVolume()
    {
        VolumeLabel.Show(text, volume);
        VolumeLabel.Show(arcadeText, volume);
    }
}
