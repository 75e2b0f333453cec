namespace Nodewalk.Game.Flow;

using Nodewalk.Engine;
using Nodewalk.Game.Player;

/// <summary>
/// The card shown after a season's last exit: the season complete and its stars. The action key, the menu key
/// or its button go back to the menu; so does waiting (the scene's <see cref="ReturnToMenuAfterTime"/>).
/// </summary>
public class SeasonEndCard : Behaviour
{
    /// <summary>Where the season's stars are told, filled in when the card starts.</summary>
    public Text? stars;
    /// <summary>The keys that go back, named by the bindings in use.</summary>
    public Text? hint;

    private bool leaving;

    protected override void Start()
    {
        if (hint is not null) hint.Content = ControlNames.Expand("{action} or {menu}: back to the menu");
        if (stars is null || UIManagement.Find() is not { } ui) return;
        int owned = 0, places = 0;
        foreach (var season in ui.gameProgress.levels)
            foreach (var level in season)
            {
                owned += level.starNumber;
                places += 3;
            }
        stars.Content = $"{owned} of {places} stars";
    }

    protected override void Update()
    {
        if (KeyCapture.Busy) return;
        if (KeyBindings.Pressed(BoundAction.Action) || KeyBindings.Pressed(BoundAction.Menu)) Back();
    }

    /// <summary>Back to the menu, once.</summary>
    public void Back()
    {
        if (leaving || UIManagement.Find() is not { } ui) return;
        leaving = true;
        ui.BtnExitToMenu();
    }
}
