namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>A level's music: its tracks in a shuffled order, with the noise clip between two tracks.</summary>
public class CampaignMusic : Behaviour, ILoadable, MusicContainer
{
    public string collectionName = "";
    public AudioClip[] musicClips = [];
    public AudioClip noiseClip = null!;
    public MusicController? musicController;
    public List<int> musicIndexes = new();

    /// <summary>The next clip is the noise clip.</summary>
    public bool isNextNoise;

    // Tracks a worker is still rendering: musicClips and noiseClip are taken from these once all are done.
    private SoundLibrary? renderingIn;
    private string[] renderingTracks = [];
    private string? renderingNoise;

    /// <summary>The number of tracks, known before they are rendered.</summary>
    public int TrackCount => renderingTracks.Length > 0 ? renderingTracks.Length : musicClips.Length;

    /// <summary>
    /// Takes the tracks and the noise clip from the library: at once (rendering them here if need be) unless one of
    /// them is being rendered in the background, in which case the music player waits for <see cref="ClipsReady"/>.
    /// </summary>
    public void UseSounds(SoundLibrary library, IReadOnlyList<string> trackNames, string? noiseName)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(trackNames);
        bool rendering = noiseName is not null && library.IsRendering(noiseName);
        foreach (var name in trackNames) rendering |= library.IsRendering(name);
        renderingIn = library;
        renderingTracks = [.. trackNames];
        renderingNoise = noiseName;
        if (!rendering) ClipsReady();
    }

    /// <summary>True once every clip is there (taken from the library the first time); never blocks.</summary>
    public bool ClipsReady()
    {
        var library = renderingIn;
        if (library is null) return true;
        if (renderingNoise is not null && library.IsRendering(renderingNoise)) return false;
        foreach (var name in renderingTracks)
            if (library.IsRendering(name)) return false;
        if (renderingTracks.Length > 0)
        {
            var clips = new AudioClip[renderingTracks.Length];
            for (int i = 0; i < clips.Length; i++) clips[i] = library.Get(renderingTracks[i]);
            musicClips = clips;
        }
        if (renderingNoise is not null) noiseClip = library.Get(renderingNoise);
        renderingIn = null;
        renderingTracks = [];
        renderingNoise = null;
        return true;
    }

    protected override void Start() => HandOver();

    /// <summary>A restore reshuffles, and takes the music back from a boss if one took it.</summary>
    public void LoadOriginState() => HandOver();

    private void HandOver()
    {
        musicController = MusicController.Find();
        if (musicController is null) return;
        SetShuffledMusicIndexes();
        musicController.TrySetCollectionAndPlay(this);
    }

    public void SetShuffledMusicIndexes() => musicIndexes = Playlist.Shuffle(musicIndexes, TrackCount);

    public string GetCollectionName() => collectionName;

    public AudioClip GetNextClip()
    {
        if (isNextNoise)
        {
            isNextNoise = false;
            return noiseClip;
        }
        isNextNoise = true;
        if (musicIndexes.Count == 0) SetShuffledMusicIndexes();
        return Playlist.TakeFirst(musicIndexes, musicClips);
    }
}
