namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// A plate pressed only by the player or by an object whose name contains <see cref="keyWord"/>; anything
/// leaving releases it. It makes no sound. Pressed or released as <see cref="PressurePlate"/> is.
/// </summary>
public class PressurePlateTyped : PlateBase
{
    public string keyWord = "";

    /// <summary>Whether this collider's object may press the plate.</summary>
    public bool Accepts(GameObject other)
        => other.CompareTag(LevelTags.Unit) || other.Name.Contains(keyWord, StringComparison.Ordinal);

    protected override void OnTriggerEnter(Collider other)
    {
        if (isPressed || !Accepts(other.GameObject)) return;
        Press();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isPressed) Release();
    }
}
