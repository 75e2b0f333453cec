using Nodewalk.Engine;

namespace Nodewalk.Game;

/// <summary>
/// Keeps the in-level overlay out of sight and out of reach while the main menu is over it (the flow leaves the
/// overlay's own flag on when it returns to the menu).
/// </summary>
public class OverlayGate : Behaviour
{
    public GameObject menu = null!;
    public CanvasGroup group = null!;

    protected override void Awake() => group ??= GetComponent<CanvasGroup>()!;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        bool under = menu.ActiveInHierarchy;
        group.Alpha = under ? 0f : 1f;
        group.BlocksRaycasts = !under;
        group.Interactable = !under;
    }
}
