namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>A music collection the music player asks for clips.</summary>
public interface MusicContainer
{
    string GetCollectionName();
    AudioClip GetNextClip();
}
