namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>
/// The in-level menu behind the overlay's menu button: continue, reload, exit to the menu. The game stands
/// still while it is open, and the on-screen controls are put away.
/// </summary>
public class InGameMenu : Behaviour
{
    public UIManagement uIManagement = null!;
    public GameObject panel = null!;

    private bool inputWasVisible;
    private bool paused;

    public bool IsOpen => panel.ActiveSelf;

    public void Open()
    {
        if (IsOpen) return;
        // A reload or exit already on its way waits on game time; pausing now would hold it (and the mask) for good.
        if (uIManagement.IsChangingScene) return;
        inputWasVisible = uIManagement.inputCanvas.ActiveSelf;
        uIManagement.SetVisibilityOfInputButtons(false);
        panel.SetActive(true);
        paused = true;
        Time.TimeScale = 0f;
    }

    public void Close()
    {
        if (paused)
        {
            paused = false;
            Time.TimeScale = 1f;
        }
        if (!IsOpen) return;
        panel.SetActive(false);
        if (inputWasVisible) uIManagement.SetVisibilityOfInputButtons(true);
    }

    public void BtnContinue() => Close();

    public void BtnReload()
    {
        CloseForSceneChange();
        uIManagement.BtnReloadLevel();
    }

    public void BtnExit()
    {
        CloseForSceneChange();
        uIManagement.BtnExitToMenu();
    }

    // The flow that follows shows the controls again when the level starts.
    private void CloseForSceneChange()
    {
        inputWasVisible = false;
        Close();
    }

    // Hidden with the overlay (the summary): unpaused, and the controls stay as the flow left them.
    protected override void OnDisable() => CloseForSceneChange();
}
