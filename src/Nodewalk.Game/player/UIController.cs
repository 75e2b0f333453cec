namespace Nodewalk.Game.Player;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// Owns a unit's health bar: spawns it from <see cref="uiObject"/> and forwards to it. The bar hides while
/// the unit is inactive and stands over the unit on screen.
/// </summary>
public class UIController : Behaviour, IUIPlayer
{
    public IUIPlayer? uiPlayer;
    /// <summary>The whole bar: a canvas holding a <see cref="UIplayer"/>.</summary>
    public Template? uiObject;
    /// <summary>The fill image handed to the bar.</summary>
    public Template? HealthBar;
    /// <summary>Off for a bar that keeps its place on screen (a boss bar along the top).</summary>
    public bool followUnit = true;

    // The healths set the bar up in their own start steps, so it is made at creation, not at start.
    protected override void Awake()
    {
        var bar = GameObject.Instantiate(uiObject!);
        uiPlayer = bar.GetComponentInChildren<IUIPlayer>(true);
        if (followUnit && uiPlayer is UIplayer standing) standing.target = Transform;
    }

    protected override void OnEnable() => ShowUI();

    protected override void OnDisable() => HideUI();

    protected override void OnDestroy()
    {
        // The bar has no parent; it goes with its unit.
        if (uiPlayer is Component c && !EngineObject.IsNull(c)) EngineObject.Destroy(c.Transform.Root.GameObject);
    }

    public void Initialize(float number, Template? defaultSprite) => uiPlayer!.Initialize(number, HealthBar);

    public void DecreaseHitPointsUI(float value) => uiPlayer!.DecreaseHitPointsUI(value);

    public void IncreaseHitPointsUI(float value) => uiPlayer!.IncreaseHitPointsUI(value);

    public void HideUI() => uiPlayer?.HideUI();

    public void ShowUI() => uiPlayer?.ShowUI();

    public void DeactiveUI() => uiPlayer!.DeactiveUI();

    public void ActiveUI() => uiPlayer!.ActiveUI();
}
