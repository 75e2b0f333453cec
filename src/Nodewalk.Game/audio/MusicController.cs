namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Persistence;

/// <summary>
/// The one music player (on the object tagged "Music", next to its audio source). Plays the clips of one
/// collection in turn, each faded in and out; owns the music volume setting.
/// </summary>
public class MusicController : Behaviour
{
    public const string MusicTag = "Music";

    public AudioSource musicSource = null!;

    /// <summary>The collection playing, or null.</summary>
    public MusicContainer? collection;

    /// <summary>The running music loop.</summary>
    public Routine? musicLoop;

    /// <summary>Volume displays of the campaign and the arcade settings screens.</summary>
    public Text? text, arcadeText;

    /// <summary>The music volume setting, 0 to 1.</summary>
    public float volume = 0.5f;

    /// <summary>The volume a running fade goes to (fade-in) or returns to (fade-out).</summary>
    public float sourceVolTmp;

    public bool IsFading => volume != musicSource.Volume;

    public float MusicPlayBackTime
    {
        get => musicSource.Time;
        set => musicSource.Time = value;
    }

    public float currentMusicClipLength => musicSource.ClipLength;

    /// <summary>The music player of the loaded scenes, or null when there is none.</summary>
    public static MusicController? Find() => GameObject.FindWithTag(MusicTag)?.GetComponent<MusicController>();

    // Taken at creation too, so a collection or sound handed over before this player's start step finds it.
    protected override void Awake() => musicSource = GetComponent<AudioSource>()!;

    protected override void Start()
    {
        var saves = SaveManager.saveManager;
        volume = StoredVolume.Read(saves.GetMusicSettings, saves.SaveMusicSettings, "Music settings not found");
        musicSource = GetComponent<AudioSource>()
            ?? throw new NullReferenceException($"The music player on '{Name}' has no audio source");
        musicSource.Volume = volume;
        ShowVolume();
    }

    /// <summary>Switches to another collection; one with the playing collection's name changes nothing.</summary>
    public void TrySetCollectionAndPlay(MusicContainer newCollection)
    {
        ArgumentNullException.ThrowIfNull(newCollection);
        if (collection is not null && string.Equals(collection.GetCollectionName(), newCollection.GetCollectionName(), StringComparison.Ordinal))
            return;
        collection = newCollection;
        StopAllRoutines();
        musicLoop = null;
        ResetVolume();
        Play();
    }

    public void ResetVolume() => musicSource.Volume = volume;

    public void Play()
    {
        StopRoutine(musicLoop);
        musicLoop = StartRoutine(MusicLoop());
    }

    /// <summary>One step of the volume buttons; kept within 0..1 and stored.</summary>
    public void ModifyVolume(float value)
    {
        bool fading = IsFading;
        volume = Math.Clamp(volume + value, 0f, 1f);
        // During a fade the fade goes on from here, and ends at the new volume.
        if (fading) sourceVolTmp = volume;
        musicSource.Volume = volume;
        ShowVolume();
        SaveManager.saveManager.SaveMusicSettings(volume);
    }

    private void ShowVolume()
    {
        VolumeLabel.Show(text, volume);
        VolumeLabel.Show(arcadeText, volume);
    }

    // Half the volume per second, so every fade lasts about 2 s at any volume.
    private float FadeSpeed => volume * 4f * 0.125f;

    public IEnumerator<Wait> MusicLoop()
    {
        // The fades are written out here rather than run as FadeIn and FadeOut: a track change then makes
        // no new objects, however long the music plays.
        float speed;
        if (musicSource.IsPlaying)
        {
            speed = FadeSpeed;
            sourceVolTmp = musicSource.Volume;
            while (speed > 0f && musicSource.Volume > 0f)
            {
                musicSource.Volume -= Time.DeltaTime * speed;
                yield return Wait.NextFrame;
            }
            musicSource.Volume = sourceVolTmp;
            musicSource.Stop();
        }
        while (true)
        {
            // A level's tracks may still be rendering on a worker: wait for them without holding up the frame.
            if (collection is CampaignMusic campaign)
                while (!campaign.ClipsReady()) yield return Wait.NextFrame;
            var clip = collection!.GetNextClip();
            // Assigned as well as played, so the source tells which clip is on and how long it is.
            musicSource.Clip = clip;
            musicSource.PlayOneShot(clip);

            speed = FadeSpeed;
            sourceVolTmp = musicSource.Volume;
            musicSource.Volume = 0f;
            while (speed > 0f && musicSource.Volume < sourceVolTmp)
            {
                musicSource.Volume += Time.DeltaTime * speed;
                yield return Wait.NextFrame;
            }
            musicSource.Volume = sourceVolTmp;

            yield return Wait.Seconds(clip.Length);

            speed = FadeSpeed;
            sourceVolTmp = musicSource.Volume;
            while (speed > 0f && musicSource.Volume > 0f)
            {
                musicSource.Volume -= Time.DeltaTime * speed;
                yield return Wait.NextFrame;
            }
            musicSource.Volume = sourceVolTmp;
            musicSource.Stop();
        }
    }

    public IEnumerator<Wait> FadeIn(AudioSource source, float speedMod)
    {
        sourceVolTmp = source.Volume;
        source.Volume = 0f;
        // At speed 0 (volume 0) there is nothing to fade.
        while (speedMod > 0f && source.Volume < sourceVolTmp)
        {
            source.Volume += Time.DeltaTime * speedMod;
            yield return Wait.NextFrame;
        }
        source.Volume = sourceVolTmp;
    }

    public IEnumerator<Wait> FadeOut(AudioSource source, float speedMod)
    {
        sourceVolTmp = source.Volume;
        while (speedMod > 0f && source.Volume > 0f)
        {
            source.Volume -= Time.DeltaTime * speedMod;
            yield return Wait.NextFrame;
        }
        source.Volume = sourceVolTmp;
    }
}
