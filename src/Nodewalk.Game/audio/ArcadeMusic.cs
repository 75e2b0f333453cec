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

    public void SetShuffledMusicIndexes() => musicIndexes = Playlist.Shuffle(musicIndexes, musicClips.Length);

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

    /// <summary>
    /// <see cref="Shuffled"/>'s order written into <paramref name="into"/> (made when null), drawing the same
    /// random numbers, so a playlist that runs out refills without allocating.
    /// </summary>
    public static List<int> Shuffle(List<int>? into, int count)
    {
        into ??= new List<int>(count);
        into.Clear();
        for (int i = 0; i < count; i++) into.Add(i);
        // The indexes from n on are the ones not drawn yet, in order; the drawn one moves to place n.
        for (int n = 0; n < count; n++)
        {
            int j = n + Rand.Range(0, count - n);
            int picked = into[j];
            for (int k = j; k > n; k--) into[k] = into[k - 1];
            into[n] = picked;
        }
        return into;
    }

    /// <summary>The clip of the first remaining index, which is used up. An empty playlist fails (out of range).</summary>
    public static AudioClip TakeFirst(List<int> order, AudioClip[] clips)
    {
        int k = order[0];
        order.RemoveAt(0);
        return clips[k];
    }
}
