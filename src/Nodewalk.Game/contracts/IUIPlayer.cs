namespace Nodewalk.Game.Contracts;

using Nodewalk.Engine;

/// <summary>A health bar.</summary>
public interface IUIPlayer
{
    /// <summary>Sets the bar up; <paramref name="number"/> is the maximum hit points, <paramref name="defaultHealth"/> the fill image template or null.</summary>
    void Initialize(float number, Template? defaultHealth);
    void DecreaseHitPointsUI(float value);
    void IncreaseHitPointsUI(float value);
    void HideUI();
    void ShowUI();
    void DeactiveUI();
    void ActiveUI();
}
