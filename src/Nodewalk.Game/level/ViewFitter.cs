namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Camera;

/// <summary>
/// Fits the campaign camera to the window's shape: a fixed sector view is drawn wider until the whole sector
/// shows (a portrait or square window would crop a view framed for a wide one); a following camera keeps at
/// least half the reference width around the player. The game's own camera size is left as it is.
/// </summary>
public class ViewFitter : Behaviour
{
    /// <summary>The narrowest share of the reference view's width a following camera shows.</summary>
    public const float FOLLOW_WIDTH_SHARE = 0.5f;

    private Engine.Camera cam = null!;
    private CameraFollowPlayer? follow;

    protected override void Awake()
    {
        cam = GetComponent<Engine.Camera>()!;
        follow = GetComponent<CameraFollowPlayer>();
    }

    protected override void OnDisable()
    {
        if (cam is not null) cam.ViewScale = 1f;
    }

    protected override void LateUpdate()
    {
        float aspect = cam.Aspect;
        float scale = 1f;
        var settings = SceneSettings.currentSceneSettings;
        bool following = follow is not null && follow.Enabled;
        if (following)
        {
            scale = Math.Max(1f, LevelViews.ReferenceAspect * FOLLOW_WIDTH_SHARE / Math.Max(aspect, 1e-3f));
        }
        else if (!EngineObject.IsNull(settings) && settings.indexWaypoint >= 0 && settings.indexWaypoint < settings.viewExtents.Length)
        {
            // The sector's nodes stay clear of the HUD across the top (and so of the item box at the bottom).
            float band = SectorExtents.BandShare(settings.hasBoss ? LevelViews.BossHudTop : LevelViews.HudTop, aspect);
            scale = SectorExtents.ViewScale(settings.viewExtents[settings.indexWaypoint], cam.OrthographicSize, aspect, band);
        }
        cam.ViewScale = scale;
    }
}
