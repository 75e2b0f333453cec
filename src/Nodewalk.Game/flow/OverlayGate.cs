namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// Keeps the in-level overlay out of sight and out of reach while the main menu or the death panel is over it.
/// The overlay is a later child than the death panel, so it would draw over its shade; and the flow leaves the
/// overlay's own flag on both when it returns to the menu and while the death panel shows.
/// </summary>
public class OverlayGate : Behaviour
{
    public GameObject menu = null!;
    /// <summary>The death panel; its own buttons stand in for the overlay's while it shows.</summary>
    public GameObject? death;
    public CanvasGroup group = null!;

    protected override void Awake() => group ??= GetComponent<CanvasGroup>()!;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        bool under = menu.ActiveInHierarchy || (!EngineObject.IsNull(death) && death!.ActiveInHierarchy);
        group.Alpha = under ? 0f : 1f;
        group.BlocksRaycasts = !under;
        group.Interactable = !under;
    }
}
