using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// While a video ad covers the game, the input is the ad's: a click, Enter or Escape closes it (once every one
/// of them held when it appeared has been let go), and the game sees nothing.
/// </summary>
public sealed class VideoAdGate
{
    private bool armed;

    /// <summary>True while the video is up, so the game must get a blank frame of input.</summary>
    public bool Blocks(IAdvertisingService ads, RawInput raw)
    {
        if (!ads.IsShowingVideo)
        {
            armed = false;
            return false;
        }
        bool closing = raw.Left || raw.Key(KeyboardKey.Escape) || raw.Key(KeyboardKey.Enter) || raw.Key(KeyboardKey.KpEnter);
        if (!closing)
        {
            armed = true;
        }
        else if (armed)
        {
            armed = false;
            ads.CloseVideo(watchedToEnd: true);
        }
        return true;
    }
}
