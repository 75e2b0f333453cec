namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Player;

/// <summary>The arcade character's health: any hit ends it. It tells no one anything.</summary>
public class ArcadeHealth : Health
{
    /// <summary>Not used.</summary>
    public AudioPlayer? audioPlayer;

    public override void SetInputValue(int value)
    {
        Debug.Log("END");
        GameObject.SetActive(false);
    }

    public override void UpdateObservers() { }

    public override void AddObserver(IObserver I) { }

    public override void RemoveObserver(IObserver I) { }
}
