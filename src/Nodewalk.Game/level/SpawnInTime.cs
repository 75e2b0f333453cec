namespace Nodewalk.Game.Level;

using Nodewalk.Engine;

/// <summary>Places one copy of a template where it stands, <see cref="timeDelay"/> seconds after its start.</summary>
public class SpawnInTime : Behaviour
{
    public Template spawnTemplate = null!;
    public float timeDelay;

    protected override void Start()
    {
        Invoke(Spawn, timeDelay);
    }

    public void Spawn() => GameObject.Instantiate(spawnTemplate, Transform.Position, Transform.Rotation);
}
