/*
 * Ties a scene node's flags, transform and component list together and leaves life-cycle work to
 * the current world. Construction attaches the transform, lists it and then announces the object;
 * AddComponent attaches, lists and announces in the same order. Each object stores only its own
 * active flag, and effective activity is worked out by walking up the parents. Component lookups
 * scan the list in order and skip destroyed entries, while child searches go depth first, parent
 * before children. Tag searches and instantiation are passed on to World.Current.
 */
namespace Nodewalk.Engine;

/// <summary>A node of a scene: name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    // The pose kept for the drawing pass that asked last (see Pose.TryGetOf).
    internal int posePass;
    internal Pose passPose;
    internal bool passPosed;

    /// <summary>
    /// The constructor adds the transform first and AddComponent appends, so lookups that return
    /// one match favour the component added earliest.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    private bool activeSelf = true;

    /// <summary>The scene this object belongs to, or null while it is still being built by a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>In a loaded scene: the life cycle applies.</summary>
    public bool IsLive { get; internal set; }

    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.AttachTo(this);
        Components.Add(Transform);
        World.Current.OnObjectCreated(this);
    }

    /// <summary>
    /// The parent is set after the main constructor has run, so the world is told of the object
    /// while it has no parent yet.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Worked out on each read, at a cost that grows with depth: one inactive ancestor makes it
    /// false whatever the own flag says.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so only the flag is stored and the world is not called.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        // The new flag is kept even here; an object outside a loaded scene just gets no activation
        // or deactivation pass.
        if (IsDestroyed || !IsLive) return;
        bool now = ActiveInHierarchy;
        if (was == now) return;
        if (now) World.Current.ActivateTree(this);
        else World.Current.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        // Checked before anything is changed, so a refused transform leaves the object as it was.
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform");
        component.Attach(this);
        Components.Add(component);
        World.Current.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>
    /// T need only be a class type, so an interface that components implement can be asked for too.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, so a caller that reuses its list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The ancestors are checked once here; further down, each child's own flag is enough
        // because the path to it is already known to be active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null) return own;
        var tr = go.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).GameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so an inactive object cuts off its whole
        // subtree.
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts with this object before its ancestors, and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object in the loaded scenes with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every active object in the loaded scenes with this tag, in hierarchy order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        World.Current.FindAllWithTag(tag, list);
        return list.ToArray();
    }

    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => World.Current.FindAllWithTag(tag, results);

    /// <summary>Builds a copy of a template at a position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => World.Current.Spawn(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null)
        => World.Current.Spawn(template, null, null, parent);
}
