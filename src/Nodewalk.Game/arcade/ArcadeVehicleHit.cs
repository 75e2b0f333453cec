namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>
/// On a vehicle model's trigger volume: whatever enters it (only the character can, by its layer) ends the
/// run, and the character's body plays <see cref="animName"/>.
/// </summary>
public class ArcadeVehicleHit : Behaviour
{
    public string animName = "";

    protected override void OnTriggerEnter(Collider other)
    {
        // A run that has already ended is not ended again (nor its fall turned into a hit).
        if (SceneSettings.currentSceneSettings is ArcadeSettings { playerAlive: false }) return;
        if (animName.Length > 0) other.GetComponentInChildren<Animator>()?.SetTrigger(animName);
        SceneSettings.currentSceneSettings.PlayerDied();
    }
}
