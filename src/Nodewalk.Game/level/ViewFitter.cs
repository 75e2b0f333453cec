namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Player;

/// <summary>
/// Fits the campaign camera to the window's shape: a fixed sector view is drawn moved and, where it must be,
/// wider until the whole sector shows clear of the HUD (a portrait or square window would crop a view framed for
/// a wide one, and the HUD's top band and item box would cover its edges); a following camera keeps at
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
        if (cam is null) return;
        cam.ViewScale = 1f;
        cam.ViewShift = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        float aspect = cam.Aspect;
        float scale = 1f;
        var shift = Vector2.Zero;
        var settings = SceneSettings.currentSceneSettings;
        bool following = follow is not null && follow.Enabled;
        if (following)
        {
            scale = Math.Max(1f, LevelViews.ReferenceAspect * FOLLOW_WIDTH_SHARE / Math.Max(aspect, 1e-3f));
        }
        else if (!EngineObject.IsNull(settings) && settings.indexWaypoint >= 0 && settings.indexWaypoint < settings.viewExtents.Length)
        {
            // The sector's nodes stay clear of the HUD across the top and of the item box. The box is kept clear
            // whether or not it shows, so the view does not jump when the player picks up a second item.
            float band = SectorExtents.BandShare(settings.hasBoss ? LevelViews.BossHudTop : LevelViews.HudTop, aspect);
            var (boxMin, boxMax) = ItemDisplay.ScreenArea(cam.PixelWidth, cam.PixelHeight);
            var fit = SectorExtents.Fit(settings.viewExtents[settings.indexWaypoint], cam.OrthographicSize, aspect, band, boxMin, boxMax);
            scale = fit.Scale;
            shift = fit.Shift;
        }
        cam.ViewScale = scale;
        cam.ViewShift = shift;
    }
}
