namespace Nodewalk.Game.Contracts;
/// <summary>One state of the game flow: its activation and one operation per kind of menu button.</summary>
public interface UIState
{
    void Activate();
    void BtnArcadeGame();
    void BtnLogicGame();
    void BtnRestore();
    void BtnExitToMenu();
    void BtnReloadLevel();
    void BtnContinueGame();
    void BtnNextLevel();
    void BtnLevelSelection();
}
