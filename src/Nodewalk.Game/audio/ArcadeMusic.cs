namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>The arcade scene's music: its tracks in a shuffled order, drawn anew once all have played.</summary>
public class ArcadeMusic : Behaviour, ILoadable, MusicContainer
{
    public string collectionName = "";
    public AudioClip[] musicClips = [];
    public MusicController? musicController;
    public List<int> musicIndexes = new();

    protected override void Start() => HandOver();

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
        if (musicIndexes.Count == 0) SetShuffledMusicIndexes();
        return Playlist.TakeFirst(musicIndexes, musicClips);
    }
}

/// <summary>The shuffled play order shared by the campaign and arcade collections.</summary>
internal static class Playlist
{
    /// <summary>A uniformly random order of 0 … count − 1.</summary>
    public static List<int> Shuffled(int count)
    {
        var source = new List<int>(count);
        for (int i = 0; i < count; i++) source.Add(i);
        var result = new List<int>(count);
        for (int n = 0; n < count; n++)
        {
            int i = Rand.Range(0, source.Count);
            result.Add(source[i]);
            source.RemoveAt(i);
        }
        return result;
    }

    /// <summary>The clip of the first remaining index, which is used up. An empty playlist fails (out of range).</summary>
    public static AudioClip TakeFirst(List<int> order, AudioClip[] clips)
    {
        int k = order[0];
        order.RemoveAt(0);
        return clips[k];
    }
}
