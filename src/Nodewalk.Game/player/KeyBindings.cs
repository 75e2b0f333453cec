namespace Nodewalk.Game.Player;

/// <summary>The keyboard's names for the campaign's controls, as the prompts say them.</summary>
public static class KeyBindings
{
    public const string StepNames = "the arrow keys or WASD";
    public const string ItemNames = "[ and ]";

    public static string NameOf(ControlAction action) => action switch
    {
        ControlAction.Action => "E",
        ControlAction.Second => "Q",
        ControlAction.Use => "Space",
        ControlAction.Menu => "Esc",
        ControlAction.Step => StepNames,
        _ => ItemNames,
    };
}
