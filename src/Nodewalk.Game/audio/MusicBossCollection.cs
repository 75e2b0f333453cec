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

    public AudioClip GetNextClip() => musicClip;
}
