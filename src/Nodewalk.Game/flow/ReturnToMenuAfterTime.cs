namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;

/// <summary>Goes back to the main menu a set time after it is first enabled (an ending scene, a credits roll).</summary>
public class ReturnToMenuAfterTime : Behaviour
{
    public const string MainMenuTag = "MainMenu";

    /// <summary>Seconds before returning.</summary>
    public float time;

    protected override void Start() => Invoke(Return, time);

    public void Return()
    {
        var menu = GameObject.FindWithTag(MainMenuTag)
            ?? throw new NullReferenceException($"No object tagged \"{MainMenuTag}\" to return to");
        var manager = menu.GetComponent<UIManagement>()
            ?? throw new NullReferenceException($"'{menu.Name}' has no UI manager");
        manager.BtnExitToMenu();
    }
}
