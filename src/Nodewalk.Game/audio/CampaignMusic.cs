using Nodewalk.Engine;

namespace Nodewalk.Game;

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

    public void SetShuffledMusicIndexes() => musicIndexes = Playlist.Shuffled(musicClips.Length);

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
