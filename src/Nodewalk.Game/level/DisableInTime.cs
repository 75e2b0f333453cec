namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Grid;
using Nodewalk.Game.Player;
using Nodewalk.Game.Pool;

/// <summary>Switches its own object off <see cref="time"/> seconds after its start; only that once.</summary>
public class DisableInTime : Behaviour
{
    public float time = 1f;

    protected override void Start() => Invoke(TurnOff, time);

    public void TurnOff() => GameObject.SetActive(false);
}
