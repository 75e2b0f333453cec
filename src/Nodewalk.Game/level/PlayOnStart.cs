namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>Plays its sound once when its object appears (a warning marker's beep).</summary>
public class PlayOnStart : Behaviour
{
    public AudioPlayer? player;

    protected override void Start()
    {
        if (!EngineObject.IsNull(player) && player!.audioClips.Length > 0) player.PlayOne();
    }
}
