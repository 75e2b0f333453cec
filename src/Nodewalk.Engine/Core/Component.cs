/*
 * Gives a component access to its scene object by forwarding nearly everything to the GameObject
 * set through Attach. Before that call the forwarding members throw, while Name tolerates the
 * missing object.
 */
namespace Nodewalk.Engine;

/// <summary>Something attached to a scene object. Behaviours add the life cycle.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new NullReferenceException("Component is not attached to a scene object");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>
    /// Only stores the back reference; it does not add the component to the object, nor check for
    /// an earlier owner.
    /// </summary>
    internal void Attach(GameObject go) => gameObject = go;

    /// <summary>
    /// The name belongs to the scene object, so setting it here renames that object. Unattached, it
    /// reads as empty and a set is dropped.
    /// </summary>
    public override string Name
    {
        get => gameObject?.Name ?? "";
        set { if (gameObject is not null) gameObject.Name = value; }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
}
