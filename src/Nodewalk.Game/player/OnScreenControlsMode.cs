namespace Nodewalk.Game.Player;

using Nodewalk.Engine;

/// <summary>When the touch pad and the A/B buttons are drawn: as the input in use asks, or always, or never.</summary>
public enum OnScreenControlsMode { Auto, On, Off }

/// <summary>The player's choice of <see cref="OnScreenControlsMode"/>, kept with the settings.</summary>
public static class OnScreenControlsSetting
{
    public const string Key = "OnScreenControls";

    public static OnScreenControlsMode Read()
    {
        var prefs = World.Current.Prefs;
        return prefs.TryGetString(Key, out var v) && Enum.TryParse<OnScreenControlsMode>(v, ignoreCase: true, out var mode)
            && Enum.IsDefined(mode) ? mode : OnScreenControlsMode.Auto;
    }

    /// <summary>Counts the writes, so the controls read the setting again only after it changed.</summary>
    public static int Revision { get; private set; }

    public static void Write(OnScreenControlsMode mode)
    {
        World.Current.Prefs.SetString(Key, mode.ToString());
        Revision++;
    }

    /// <summary>The next choice, as a settings button cycles them.</summary>
    public static OnScreenControlsMode Next(OnScreenControlsMode mode) => (OnScreenControlsMode)(((int)mode + 1) % 3);

    public static string Label(OnScreenControlsMode mode) => mode switch
    {
        OnScreenControlsMode.On => "Always",
        OnScreenControlsMode.Off => "Never",
        _ => "Auto",
    };
}
