namespace Nodewalk.Game.Audio;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>A boss fight's music: one clip, over and over, woken by the level's event trigger.</summary>
public class MusicBossCollection : Behaviour, IEventActivable, MusicContainer
{
    public string collectionName = "";
    public AudioClip musicClip = null!;
    public MusicController? musicController;

    public void Active(GameObject activator)
    {
        musicController = MusicController.Find();
        musicController?.TrySetCollectionAndPlay(this);
    }

    public string GetCollectionName() => collectionName;

    // The track may still be rendering on a worker when the level is built; it is taken when first played.
    private SoundLibrary? library;
    private string? trackName;

    /// <summary>Plays the library's track of that name, taken from the library the first time it is needed.</summary>
    public void UseSound(SoundLibrary sounds, string name)
    {
        library = sounds;
        trackName = name;
    }

    public AudioClip GetNextClip()
    {
        if (library is not null)
        {
            musicClip = library.Get(trackName!);
            library = null;
        }
        return musicClip;
    }
}
