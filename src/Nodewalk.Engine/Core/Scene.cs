namespace Nodewalk.Engine;

/// <summary>A loaded (or loading) scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>Kept when another scene is loaded in replacing mode.</summary>
    public bool Persistent { get; set; }

    internal Scene(string name) => Name = name;

    public int RootCount => Roots.Count;
    public GameObject GetRoot(int index) => Roots[index];
    public void GetRootObjects(List<GameObject> results) => results.AddRange(Roots);

    internal void AddRoot(GameObject go) { if (!Roots.Contains(go)) Roots.Add(go); }
    internal void RemoveRoot(GameObject go) => Roots.Remove(go);
    internal int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        Roots.Remove(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress, polled by routines.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName, bool isLoad) { SceneName = sceneName; IsLoad = isLoad; }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    internal int RequestFrame;
    internal LoadSceneMode Mode;
    internal Scene? Target;

    /// <summary>Runs once the operation is done; if it is already done, runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else completed += value; }
        remove => completed -= value;
    }

    private Action<AsyncOperation>? completed;

    // Each waiting callback runs even when an earlier one throws; the scene pass goes on either way.
    internal void Finish(World world)
    {
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null) return;
        foreach (var d in c.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)d)(this); }
            catch (Exception e) { world.ReportFault(e, FaultKind.SceneLoad, "completed", null, $"completion of scene '{SceneName}'"); }
        }
    }
}
