namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>
/// While the advertising service shows a video, a full-screen layer takes every touch; a tap, Enter or Escape
/// closes the offline placeholder video.
/// </summary>
public class VideoCloser : Behaviour
{
    /// <summary>The full-screen layer with a button covering it; shown only while a video plays.</summary>
    public GameObject layer = null!;

    protected override void Update()
    {
        bool showing = World.Current.Ads.IsShowingVideo;
        if (layer.ActiveSelf != showing) layer.SetActive(showing);
        if (showing && (KeyBindings.Pressed(BoundAction.Menu) || KeyBindings.Pressed(BoundAction.Action) || KeyBindings.FreeKeyPressed(KeyCode.Return, BoundAction.Action)))
            Close();
    }

    public void Close()
    {
        if (World.Current.Ads is OfflineAdvertisingService offline) offline.CloseVideo();
    }
}
