namespace Nodewalk.Game.Player;

using System.Text;
using Nodewalk.Engine;

/// <summary>What a prompt can ask the player to do; level texts name them as tokens such as "{action}".</summary>
public enum ControlAction { Step, Action, Second, Use, Items, Menu }

/// <summary>
/// The name of each control on the device the player is using, so a prompt never says "press A" to someone
/// whose A key walks left. Texts carry tokens in braces ("{step}", "{action}", "{second}", "{use}", "{items}",
/// "{menu}") that <see cref="Expand(string)"/> fills in; anything else in braces is left as written. Keys are
/// named as they are bound now.
/// </summary>
public static class ControlNames
{
    public static readonly string[] Tokens = ["step", "action", "second", "use", "items", "menu"];

    public static string Name(ControlAction action, InputDevice device) => device switch
    {
        InputDevice.Keyboard => KeyBindings.Current.PromptName(action),
        InputDevice.Gamepad => action switch
        {
            ControlAction.Step => "the d-pad",
            ControlAction.Action => "the pad's A button",
            ControlAction.Second => "the pad's B button",
            ControlAction.Use => "the pad's X button",
            ControlAction.Items => "the shoulder buttons",
            _ => "Start",
        },
        _ => action switch
        {
            ControlAction.Step => "the arrow buttons",
            ControlAction.Action => "the A button",
            ControlAction.Second => "the B button",
            ControlAction.Use => "Use in the item box",
            ControlAction.Items => "the item box arrows",
            _ => "the menu button",
        },
    };

    public static bool TryParseToken(string token, out ControlAction action)
    {
        int i = Array.IndexOf(Tokens, token);
        action = (ControlAction)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>The text with its control tokens named for the device in use now.</summary>
    public static string Expand(string text) => Expand(text, World.Current.Input.LastDevice);

    public static string Expand(string text, InputDevice device)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(text, at, text.Length - at);
                break;
            }
            sb.Append(text, at, open - at);
            var token = text.Substring(open + 1, close - open - 1);
            if (TryParseToken(token, out var action)) sb.Append(Name(action, device));
            else sb.Append(text, open, close - open + 1);
            at = close + 1;
        }
        return sb.ToString();
    }
}
