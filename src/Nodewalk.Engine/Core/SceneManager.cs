/*
 * Turns scene names into live scenes by running a builder and adopting the parentless objects it
 * made. Callers either load at once through LoadImmediate or queue an AsyncOperation, which
 * ProcessDue carries out when World.Step reaches it in a later frame. Both ways meet in Build,
 * which hands the finished roots to World.GoLive, and RunPendingStarts then runs their Start.
 * Unloading destroys the roots through the world and picks another active scene if needed. The
 * static class forwards to the scenes of World.Current.
 */
namespace Nodewalk.Engine;

/// <summary>
/// Scene names and their builders, and the loaded scenes. Loads and unloads are asynchronous: asked for
/// in one frame, done in the scene pass of a later frame. When a load reports done, the new scene's
/// components have all run Awake, OnEnable and Start.
/// </summary>
public sealed class SceneManagerService
{
    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<AsyncOperation> pending = new();
    /// <summary>
    /// Snapshot of pending for one ProcessDue call, so a builder or a completion callback may queue
    /// further operations while the loop runs.
    /// </summary>
    private readonly List<AsyncOperation> due = new();
    private Scene? active;

    /// <summary>Looked up when a name is not registered, so data-driven scenes (level files) can supply builders.</summary>
    public Func<string, Action<Scene>?>? Fallback { get; set; }

    internal SceneManagerService(World world) => this.world = world;

    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public int SceneCount => loaded.Count;
    public Scene? ActiveScene => active;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool Exists(string name) => builders.ContainsKey(name) || Fallback?.Invoke(name) is not null;

    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) is not null;

    /// <summary>
    /// The active scene receives objects created at run time and templates spawned without a
    /// parent, so it has to be loaded.
    /// </summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded");
        active = scene;
    }

    /// <summary>
    /// A registered builder wins over Fallback; null means neither knows the name.
    /// </summary>
    private Action<Scene>? Builder(string name)
        => builders.TryGetValue(name, out var b) ? b : Fallback?.Invoke(name);

    /// <summary>Builds and starts a scene right now (the main scene at start-up, tests).</summary>
    public Scene LoadImmediate(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        // Resolved before anything is unloaded, so an unknown name throws with the current scenes
        // untouched.
        var b = Builder(name) ?? throw new ArgumentException($"Scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single) UnloadAllExceptPersistent();
        var scene = Build(name, b);
        world.RunPendingStarts();
        return scene;
    }

    /// <summary>Starts loading; null (with a log line) when no scene of that name exists.</summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (Builder(name) is null)
        {
            world.Log.Write($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        // The builder was only checked above and is looked up again when the load runs. A request
        // made in frame 7 is carried out in frame 8.
        var op = new AsyncOperation(name, true) { RequestFrame = (int)world.Time.FrameCount, Mode = mode };
        pending.Add(op);
        return op;
    }

    /// <summary>Starts unloading; null (with a log line) when no loaded scene has that name.</summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            world.Log.Write($"Scene '{name}' is not loaded and cannot be unloaded");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            world.Log.Write($"Scene '{scene.Name}' is not loaded and cannot be unloaded");
            return null;
        }
        // Asking twice for the same scene yields the operation already waiting, so it is unloaded
        // once and both callers see the same completion.
        foreach (var p in pending)
            if (!p.IsLoad && p.Target == scene) return p;
        var op = new AsyncOperation(scene.Name, false) { RequestFrame = (int)world.Time.FrameCount, Target = scene };
        pending.Add(op);
        return op;
    }

    /// <summary>Runs the operations asked for in an earlier frame, in the order they were asked.</summary>
    internal void ProcessDue()
    {
        if (pending.Count == 0) return;
        due.Clear();
        long frame = world.Time.FrameCount;
        // Strictly earlier: an operation queued during this pass carries the current frame number
        // and waits for the next one.
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].RequestFrame < frame) due.Add(pending[i]);
        foreach (var op in due)
        {
            pending.Remove(op);
            try
            {
                if (op.IsLoad)
                {
                    var b = Builder(op.SceneName);
                    if (b is null) { world.Log.Write($"Scene '{op.SceneName}' disappeared before it loaded"); op.Finish(world); continue; }
                    if (op.Mode == LoadSceneMode.Single) UnloadAllExceptPersistent();
                    op.Target = Build(op.SceneName, b);
                    world.RunPendingStarts();
                }
                else if (op.Target is { IsLoaded: true } s)
                {
                    Unload(s);
                }
            }
            catch (Exception e)
            {
                string step = op.IsLoad ? "loading" : "unloading";
                world.ReportFault(e, FaultKind.SceneLoad, step, null, $"{step} scene '{op.SceneName}'");
            }
            // Reached after a caught exception too, so a routine polling IsDone does not wait
            // forever; a load whose builder threw leaves Target null.
            op.Finish(world);
        }
    }

    private Scene Build(string name, Action<Scene> builder)
    {
        var scene = new Scene(name);
        var built = new List<GameObject>();
        // Objects the builder creates land in this list instead of the active scene. The finally
        // pops it even when the builder throws, or later objects would be collected here too.
        world.BuildContexts.Push(built);
        try { builder(scene); }
        finally { world.BuildContexts.Pop(); }
        foreach (var go in built)
            if (go.Transform.Parent is null && !go.IsDestroyed) scene.AddRoot(go);
        // Listed and marked loaded before GoLive, so Awake code can already find the scene by
        // name. It becomes active only if no scene is.
        scene.IsLoaded = true;
        loaded.Add(scene);
        active ??= scene;
        world.GoLive(scene, new List<GameObject>(scene.Roots));
        return scene;
    }

    private void UnloadAllExceptPersistent()
    {
        // Backwards, because Unload removes the scene from this list.
        for (int i = loaded.Count - 1; i >= 0; i--)
            if (!loaded[i].Persistent) Unload(loaded[i]);
    }

    private void Unload(Scene scene)
    {
        // Copied because destroying a root takes it out of scene.Roots.
        var roots = new List<GameObject>(scene.Roots);
        foreach (var r in roots) world.DestroyNow(r);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        // Falls back to the scene loaded longest ago, or to none when this was the last.
        if (active == scene) active = loaded.Count > 0 ? loaded[0] : null;
    }

    internal void Clear()
    {
        loaded.Clear();
        pending.Clear();
        active = null;
    }
}

/// <summary>The current world's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Reading World.Current throws when no world exists, so these calls need a World first.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive) => World.Current.Scenes.LoadSceneAsync(name, mode);
    public static AsyncOperation? UnloadSceneAsync(string name) => World.Current.Scenes.UnloadSceneAsync(name);
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => World.Current.Scenes.UnloadSceneAsync(scene);
    public static Scene? GetActiveScene() => World.Current.Scenes.ActiveScene;
    public static void SetActiveScene(Scene scene) => World.Current.Scenes.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => World.Current.Scenes.GetSceneByName(name);
    public static int SceneCount => World.Current.Scenes.SceneCount;
    public static Scene GetSceneAt(int index) => World.Current.Scenes.LoadedScenes[index];
}
