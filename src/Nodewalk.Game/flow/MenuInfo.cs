namespace Nodewalk.Game.Flow;

using System.Globalization;
using Nodewalk.Engine;

/// <summary>The main menu's small print: the level "continue" leads to and the stars owned, refreshed each time it opens.</summary>
public class MenuInfo : Behaviour
{
    public UIManagement uIManagement = null!;
    public Text? continueLabel;
    public Text? starsLabel;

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
        if (!EngineObject.IsNull(starsLabel))
            starsLabel!.Content = "★ " + table.totalStarsCollected.ToString(inv);
    }
}
