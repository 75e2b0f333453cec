namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>On a restore, destroys whatever active objects carry <see cref="tag"/> then (leftovers of a fight).</summary>
public class EventDestroyAllWithTag : Behaviour, ILoadable
{
    public string tag = "";

    public void LoadOriginState()
    {
        foreach (var o in GameObject.FindGameObjectsWithTag(tag)) Destroy(o);
    }
}
