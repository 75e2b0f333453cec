namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// Starts the run when the arcade scene is loaded on its own (a test, the window's scene option): the menu
/// flow, when one is registered in <see cref="LevelEvents.Flow"/>, otherwise does that (portrait view, then
/// <see cref="SceneSettings.StartScene"/>). Its start step runs after every other one of the scene.
/// </summary>
public class ArcadeStandaloneStart : Behaviour
{
    public ArcadeSettings settings = null!;

    /// <summary>True when this component started the run.</summary>
    public bool startedHere;

    protected override void Start()
    {
        if (LevelEvents.Flow is not null) return;
        var scene = GameObject.Scene;
        if (scene is { IsLoaded: true }) SceneManager.SetActiveScene(scene);
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.Orientation = ScreenOrientation.Portrait;
        settings.MakeCurrent();
        settings.StartScene(null);
        startedHere = true;
    }
}
