namespace Nodewalk.Game.Level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Camera;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>
/// Fits the campaign camera to the window's shape: a fixed sector view is drawn moved and, where it must be,
/// wider until the whole sector shows clear of the HUD (a portrait or square window would crop a view framed for
/// a wide one, and the HUD's top band and the item box would cover its edges); a following camera keeps at
/// least half the reference width around the player. The game's own camera size is left as it is.
/// </summary>
public class ViewFitter : Behaviour
{
    /// <summary>The narrowest share of the reference view's width a following camera shows.</summary>
    public const float FOLLOW_WIDTH_SHARE = 0.5f;

    /// <summary>How quickly a view eases to a new fit within one sector (the item box coming up), per second.</summary>
    public const float EASE_RATE = 6f;

    private Engine.Camera cam = null!;
    private CameraFollowPlayer? follow;
    private GameObject? equipmentOf;
    private Equipment? equipment;
    private int fittedSector = -1;
    private SceneSettings? fittedScene;

    protected override void Awake()
    {
        cam = GetComponent<Engine.Camera>()!;
        follow = GetComponent<CameraFollowPlayer>();
    }

    protected override void OnDisable()
    {
        fittedSector = -1;
        if (cam is null) return;
        cam.ViewScale = 1f;
        cam.ViewShift = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        float aspect = cam.Aspect;
        var settings = SceneSettings.currentSceneSettings;
        bool following = follow is not null && follow.Enabled;
        if (following || EngineObject.IsNull(settings) || settings.indexWaypoint < 0 || settings.indexWaypoint >= settings.viewExtents.Length)
        {
            fittedSector = -1;
            cam.ViewScale = following ? Math.Max(1f, LevelViews.ReferenceAspect * FOLLOW_WIDTH_SHARE / Math.Max(aspect, 1e-3f)) : 1f;
            cam.ViewShift = Vector2.Zero;
            return;
        }
        // The sector's nodes stay clear of the HUD across the top and, while it shows, of the item box.
        float band = SectorExtents.BandShare(settings.hasBoss ? LevelViews.BossHudTop : LevelViews.HudTop, aspect);
        var (boxMin, boxMax) = ItemBoxShows(settings) ? ItemDisplay.ScreenArea(cam.PixelWidth, cam.PixelHeight) : (Vector2.Zero, Vector2.Zero);
        var fit = SectorExtents.Fit(settings.viewExtents[settings.indexWaypoint], cam.OrthographicSize, aspect, band, boxMin, boxMax);
        if (fittedSector == settings.indexWaypoint && fittedScene == settings && !DisplaySettings.ReducedMotion)
        {
            // Within a sector the view eases to a new fit; a new sector or scene is framed at once.
            float t = Math.Clamp(Time.DeltaTime * EASE_RATE, 0f, 1f);
            fit = new ViewFit(cam.ViewScale + (fit.Scale - cam.ViewScale) * t, Vector2.Lerp(cam.ViewShift, fit.Shift, t));
        }
        fittedSector = settings.indexWaypoint;
        fittedScene = settings;
        cam.ViewScale = fit.Scale;
        cam.ViewShift = fit.Shift;
    }

    /// <summary>Whether the item box is up: the player carries more than the empty hand.</summary>
    private bool ItemBoxShows(SceneSettings settings)
    {
        var player = settings.playerObject;
        if (EngineObject.IsNull(player)) return false;
        if (!ReferenceEquals(player, equipmentOf))
        {
            equipmentOf = player;
            equipment = player!.GetComponent<Equipment>();
        }
        return !EngineObject.IsNull(equipment) && ItemDisplay.Shows(equipment!);
    }
}
