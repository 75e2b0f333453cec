namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>Switches its own object off <see cref="time"/> seconds after its start; only that once.</summary>
public class DisableInTime : Behaviour
{
    public float time = 1f;

    protected override void Start() => Invoke(TurnOff, time);

    public void TurnOff() => GameObject.SetActive(false);
}
