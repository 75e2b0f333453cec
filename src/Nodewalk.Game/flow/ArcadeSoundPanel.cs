namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Level;

/// <summary>
/// The arcade's settings screen (child 2 of the arcade panel): opening it pauses the run through the UI manager
/// and stops the clock, so the map does not shrink under a player who is choosing a volume.
/// </summary>
public class ArcadeSoundPanel : Behaviour
{
    public UIManagement uIManagement = null!;
    public GameObject panel = null!;

    private bool frozen;
    private float frozenScale = 1f;

    public void Open()
    {
        if (panel.ActiveSelf) return;
        if (SceneSettings.currentSceneSettings is ArcadeSettings { playerAlive: false }) return;
        if (uIManagement.IsChangingScene) return;
        uIManagement.PauseArcade();
        panel.SetActive(true);
        frozenScale = Time.TimeScale;
        Time.TimeScale = 0f;
        frozen = true;
    }

    public void Close()
    {
        if (!panel.ActiveSelf) return;
        panel.SetActive(false);
        Thaw();
        uIManagement.UnPauseArcade();
    }

    private void Thaw()
    {
        if (!frozen) return;
        frozen = false;
        Time.TimeScale = frozenScale;
    }

    /// <summary>Closes the screen and leaves for the menu.</summary>
    public void BtnExitToMenu()
    {
        Close();
        uIManagement.BtnExitToMenu();
    }

    // Closed by the end of the run or the way back to the menu: the clock runs again.
    protected override void Update()
    {
        if (frozen && !panel.ActiveInHierarchy) Thaw();
    }

    protected override void OnDisable() => Thaw();
}
