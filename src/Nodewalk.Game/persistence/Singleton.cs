namespace Nodewalk.Game.Persistence;

using Nodewalk.Engine;

/// <summary>
/// Keeps a scene object unique: a copy created while a live one is registered destroys its own object.
/// A destroyed instance counts as absent, so the next copy takes its place.
/// </summary>
public class Singleton : Behaviour
{
    public static Singleton? singleton;

    static Singleton()
    {
        World.Resetting += () => singleton = null;
    }

    protected override void Awake()
    {
        if (!EngineObject.IsNull(singleton) && singleton != this)
        {
            Destroy(GameObject);
            return;
        }
        singleton = this;
    }
}
