namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>
/// An instant-death hazard: whatever enters is taken as the player dying (no tag test, so its volume or layer
/// must let only the player reach it). The player's health is left as it is.
/// </summary>
public class KillPlayerOnTouch : Behaviour
{
    /// <summary>Animation trigger set on the entering object first; empty for none.</summary>
    public string animName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!string.IsNullOrEmpty(animName))
            other.GameObject.GetComponentInChildren<Animator>(true)?.SetTrigger(animName);
        LevelLinks.Current.PlayerDied();
    }
}
