namespace Nodewalk.Game.Level;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;

/// <summary>
/// The sector memory of a level: one child per sector, in sector order, whose direct children are the sector's
/// restorable objects. A restore puts the current sector's objects back one after the other over one second.
/// </summary>
public class UsableObjectsStateMemory : Behaviour
{
    /// <summary>The restorable objects of the current sector, in child order.</summary>
    public List<ILoadable> loadables = new();

    /// <summary>The running restore, or null.</summary>
    public Routine? loading;

    protected override void Awake()
    {
        loadables = GetLoadables(Transform.GetChild(0));
    }

    /// <summary>For each direct child of <paramref name="root"/>, its first restorable component, if it has one.</summary>
    public List<ILoadable> GetLoadables(Transform root)
    {
        var list = new List<ILoadable>(root.ChildCount);
        for (int i = 0; i < root.ChildCount; i++)
        {
            var loadable = root.GetChild(i).GameObject.GetComponent<ILoadable>();
            if (loadable is not null) list.Add(loadable);
        }
        return list;
    }

    public void SetArea(int areaID)
    {
        loadables = GetLoadables(Transform.GetChild(areaID));
    }

    /// <summary>Starts the restore of the current sector; ignored while one runs.</summary>
    public void RestoreObjects()
    {
        if (loading is { IsRunning: true }) return;
        loading = StartRoutine(loadOriginOfObjects());
        if (!loading.IsRunning) loading = null;
    }

    private IEnumerator<Wait> loadOriginOfObjects()
    {
        var objects = loadables;
        // A whole sector takes one second, whatever its size.
        float pause = 1f / Math.Max(1, objects.Count);
        foreach (var o in objects)
        {
            o.LoadOriginState();
            yield return Wait.Seconds(pause);
        }
        loading = null;
    }
}
