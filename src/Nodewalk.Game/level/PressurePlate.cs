namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;

/// <summary>
/// A plate that toggles its linked objects while something stands on it, and tells its observers (the gates)
/// each press and release as a bool. Shots pass over it.
/// <para>
/// The plate is either pressed or released: an entry while pressed, or an exit while released, changes nothing.
/// A player who dies on the plate releases it through the restore of what they stood on, and then the engine
/// reports their collider leaving as well; counting both would toggle the linked objects back out of step
/// with the plate and drive the gates' counts below zero.
/// </para>
/// </summary>
public class PressurePlate : PlateBase
{
    public AudioPlayer? audioPlayer;

    protected override void Start() => audioPlayer = GetComponent<AudioPlayer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Bullet) || isPressed) return;
        audioPlayer?.PlaySelected(0);
        Press();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Bullet) || !isPressed) return;
        Release();
    }
}

