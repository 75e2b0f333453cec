namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;

/// <summary>The clips an object plays, handed as one-shots to the sound player at this object's loudness.</summary>
public class AudioPlayer : Behaviour
{
    /// <summary>Index 0 is the object's main sound.</summary>
    public AudioClip[] audioClips = [];

    /// <summary>Loudness factor of this object's sounds.</summary>
    public float volumeScale = 1f;

    /// <summary>The sound player, found at creation.</summary>
    public SoundController? audioPlayer;

    /// <summary>No sound player was found at creation: this object stays silent.</summary>
    public bool muted;

    protected override void Awake()
    {
        audioPlayer = GameObject.FindWithTag(SoundController.SfxTag)?.GetComponent<SoundController>();
        if (audioPlayer is null)
        {
            Debug.Log("SFX audiosource is missing.");
            muted = true;
        }
    }

    public void PlayOne() => PlayOneShot(audioClips[0]);

    public void PlaySelected(int index) => PlayOneShot(audioClips[index]);

    public void PlayOneRandomly()
    {
        if (audioClips.Length == 0) throw new IndexOutOfRangeException("The object has no clips to play");
        PlayOneShot(audioClips[Rand.Range(0, audioClips.Length)]);
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (muted || EngineObject.IsNull(audioPlayer)) return;
        audioPlayer!.PlayOneShot(clip, volumeScale);
    }

    /// <summary>A short silent clip for a sound there is no library for (tests, tools): it plays as usual and nothing is heard.</summary>
    public static AudioClip SilentClip(string name) => new(name, new float[AudioClip.DefaultSampleRate / 10]);

    /// <summary>The named sounds from the library; without one, silent clips of those names keep the indices working.</summary>
    public void UseSoundsOrSilence(SoundLibrary? library, params string[] names)
    {
        if (library is not null)
        {
            UseSounds(library, names);
            return;
        }
        var clips = new AudioClip[names.Length];
        for (int i = 0; i < names.Length; i++) clips[i] = SilentClip(names[i]);
        audioClips = clips;
    }

    /// <summary>Fills <see cref="audioClips"/> from the game's sound library, in the order given.</summary>
    public void UseSounds(SoundLibrary library, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(library);
        var clips = new AudioClip[names.Length];
        for (int i = 0; i < names.Length; i++) clips[i] = library.Get(names[i]);
        audioClips = clips;
    }
}
