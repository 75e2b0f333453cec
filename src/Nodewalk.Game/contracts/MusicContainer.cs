using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>A music collection the music player asks for clips.</summary>
public interface MusicContainer
{
    string GetCollectionName();
    AudioClip GetNextClip();
}
