namespace Nodewalk.Game.Flow;

using System.Globalization;
using Nodewalk.Engine;

/// <summary>
/// The main menu's small print: "Play" until a level was finished (then "Continue"), the level it leads to and
/// the stars owned, refreshed each time it opens.
/// </summary>
public class MenuInfo : Behaviour
{
    public UIManagement uIManagement = null!;
    public Text? continueLabel;
    public Text? starsLabel;
    public Text? playLabel;
    public const string PlayText = "Play";
    public const string ContinueText = "Continue";

    private static bool AnythingPlayed(Persistence.GameProgressSaver table)
    {
        if (table.totalStarsCollected > 0) return true;
        foreach (var season in table.levels)
            foreach (var level in season)
                if (level.finished) return true;
        return false;
    }

    protected override void OnEnable()
    {
        var table = uIManagement.gameProgress;
        if (EngineObject.IsNull(table) || table.levels.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        if (!EngineObject.IsNull(continueLabel))
        {
            var level = uIManagement.LevelToContinue();
            continueLabel!.Content = string.Create(inv, $"Level {level.levelIndex + 1}  ·  Season {level.seasonIndex + 1}");
        }
        if (!EngineObject.IsNull(playLabel)) playLabel!.Content = AnythingPlayed(table) ? ContinueText : PlayText;
        if (!EngineObject.IsNull(starsLabel))
            starsLabel!.Content = "★ " + table.totalStarsCollected.ToString(inv);
    }
}
