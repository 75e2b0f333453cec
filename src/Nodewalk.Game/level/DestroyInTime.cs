namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>Removes its own object <see cref="time"/> seconds after its start.</summary>
public class DestroyInTime : Behaviour
{
    public float time = 1f;

    protected override void Start() => Destroy(GameObject, time);
}
