namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Persistence;

/// <summary>The first-launch notice: a short series of pictures over the main menu, shown once.</summary>
public class Notifier : Behaviour
{
    public UIManagement uIManagement = null!;
    public Picture[] textImages = [];
    public Image image = null!;
    public int notifyIterator = 2;
    /// <summary>The notice's buttons, shown with the first picture; optional.</summary>
    public GameObject? controls;
    /// <summary>The next button's text: it says the notice ends on the last picture.</summary>
    public Text? nextLabel;
    public const string NextText = "Next";
    public const string LastText = "Let's go";

    protected override void Start()
    {
        if (SaveManager.saveManager.GetFirstLaunch(out _))
        {
            Stop();
            return;
        }
        notifyIterator = -1;
        SaveManager.saveManager.SaveFirstLaunch(true);
        StartRoutine(ShowNotification());
    }

    public IEnumerator<Wait> ShowNotification()
    {
        yield return Wait.Seconds(0.5f);
        uIManagement.SetVisibilityOfMainMenuButtons(false);
        Next();
    }

    /// <summary>The next picture, or the end of the notice after the last.</summary>
    public void Next()
    {
        notifyIterator++;
        if (notifyIterator < textImages.Length)
        {
            textImages[notifyIterator].ApplyTo(image);
            if (nextLabel is not null) nextLabel.Content = notifyIterator == textImages.Length - 1 ? LastText : NextText;
            if (controls is not null && !controls.ActiveSelf) controls.SetActive(true);
        }
        else
        {
            Stop();
        }
    }

    public void Stop()
    {
        Transform.Parent!.GameObject.SetActive(false);
        uIManagement.SetVisibilityOfMainMenuButtons(true);
    }
}
