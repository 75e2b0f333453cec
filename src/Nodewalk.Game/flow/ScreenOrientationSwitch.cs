namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>The screen's orientation for each mode: landscape for the campaign and the menus, portrait for the arcade.</summary>
public class ScreenOrientationSwitch : Behaviour
{
    /// <summary>Landscape for the campaign and the menus.</summary>
    public void HorizontalView()
    {
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>Portrait for the arcade.</summary>
    public void VerticalView()
    {
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.AutorotateToPortrait = true;
        Screen.Orientation = ScreenOrientation.Portrait;
    }
}
