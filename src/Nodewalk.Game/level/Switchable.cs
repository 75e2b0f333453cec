namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;

/// <summary>
/// A lever or target: used by the player or hit by a shot, it flips and toggles its linked objects. The switch
/// shows its state by facing the other way (180° about the vertical axis when on).
/// </summary>
public class Switchable : Behaviour, IActivable, ILoadable
{
    /// <summary>The linked objects.</summary>
    public GameObject[] obj = [];
    /// <summary>On after an odd number of flips.</summary>
    public bool state;
    public AudioPlayer? audioPlayer;

    protected override void Start() => audioPlayer = GetComponent<AudioPlayer>();

    public void Active() => Flip();

    public void Active(GameObject activator) => Flip();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(LevelTags.Bullet)) Flip();
    }

    private void Flip()
    {
        state = !state;
        ToggleRule.Toggle(obj, this);
        audioPlayer?.PlayOne();
        Face(state);
    }

    public void LoadOriginState()
    {
        if (!state) return;
        ToggleRule.Toggle(obj, this);
        Face(false);
        state = false;
    }

    private void Face(bool on)
    {
        var e = Transform.EulerAngles;
        e.Y = on ? 180f : 0f;
        Transform.EulerAngles = e;
    }
}
